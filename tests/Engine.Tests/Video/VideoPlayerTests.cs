/*
 * Runs a video player in a test engine host and checks what it uploads, logs, shows and frees.
 * Build puts a decoder factory in the static VideoDecoding.Factory, then makes a scene with an
 * Image and a VideoPlayer on one object; the player tests build, draw frames through the host, and
 * read the player, the image and the recorded source. The fields _ready, _ends and _why are copied
 * into a source when the factory runs, so a test sets them before Build. The last two tests leave
 * the player out and poll the ffmpeg frame source directly, returning early when no ffmpeg is
 * found.
 */
using System.Diagnostics;
using Engine.Tests.Support;
using TestPictures;

namespace Engine.Tests.Video;

/// <summary>
/// The video player over a scripted frame source: frames taken on the real clock, at most one copy and upload
/// per drawn frame, nothing allocated per frame, and what shows when the machine has no decoder. One test decodes
/// a real clip with ffmpeg when the machine has it.
/// </summary>
public sealed class VideoPlayerTests : IDisposable
{
    private readonly EngineHost _host = new(withDataDir: true);
    private readonly List<ScriptedSource> _sources = [];
    private VideoPlayer _player = null!;
    /// <summary>
    /// The number of frames a new source may hand out before it runs dry; int.MaxValue is endless
    /// for runs as short as these.
    /// </summary>
    private int _ready = int.MaxValue;
    private bool _ends;
    private string? _why;
    private Image _image = null!;

    public void Dispose() => _host.Dispose();

    /// <summary>Hands out frames whose first byte counts up; <see cref="Ready"/> of them at a time unless endless.</summary>
    private sealed class ScriptedSource(VideoSourceRequest r) : IVideoFrameSource
    {
        public VideoSourceRequest Request => r;
        public int Ready = int.MaxValue;
        public bool Ends;
        public string? Why;
        private byte _n;
        public bool Disposed { get; private set; }
        public int Width => r.Width;
        public int Height => r.Height;
        public double FramesPerSecond => r.FramesPerSecond;
        /// <summary>
        /// Both conditions matter: an empty source with Ends false is only behind, and the player
        /// should wait for it, while with Ends true the same zero means the stream is over and
        /// Problem begins to return Why.
        /// </summary>
        public bool Finished => Ends && Ready == 0;
        public string? Problem => Finished ? Why : null;

        public bool TryTakeFrame(byte[] rgba)
        {
            if (Ready == 0) return false;
            Ready--;
            // Taken and skipped frames both raise the counter, so the first byte of a shown
            // picture is its place in the stream, counted from 1.
            rgba[0] = ++_n;
            return true;
        }

        public bool TrySkipFrame()
        {
            // A frame is dropped only when another is waiting behind it: with Ready at 2 one goes
            // and one is left to take, with Ready at 1 the skip is refused.
            if (Ready < 2) return false;
            Ready--;
            ++_n;
            return true;
        }

        public void Dispose() => Disposed = true;
    }

    private string Clip(string name = "clip.mp4")
    {
        string path = Path.Combine(_host.DataDir!, name);
        Directory.CreateDirectory(_host.DataDir!);
        // The scripted source never opens the file, so three arbitrary bytes serve as a clip.
        File.WriteAllBytes(path, [1, 2, 3]);
        return path;
    }

    private void Build(string url, Func<VideoSourceRequest, IVideoFrameSource?>? factory = null)
    {
        // Set before the scene is built, so that it is in place when the player asks for a
        // decoder. Each source is recorded, and Assert.Single on the list later proves that the
        // player asked just once.
        VideoDecoding.Factory = factory ?? (r => { var s = new ScriptedSource(r) { Ready = _ready, Ends = _ends, Why = _why }; _sources.Add(s); return s; });
        _host.WithScene(_ =>
        {
            var canvas = Canvas.Create("C");
            var rt = RectTransform.Create("Video", canvas.RectTransform);
            _image = rt.GameObject.AddComponent<Image>();
            _player = rt.GameObject.AddComponent<VideoPlayer>();
            _player.Width = 16;
            _player.Height = 8;
            _player.Url = url;
        });
    }

    /// <summary>
    /// In the first row 12 draws last 0.2 s, which is 6 periods of a 30 fps video; with the picture
    /// shown at once that makes 7.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60, 12, 7, 0)]   // a 30 fps video at 60 frames a second: a picture every other frame, the first at once
    [InlineData(1.0 / 30, 12, 12, 0)]
    [InlineData(1.0 / 10, 6, 6, 12)]   // drawing slower than the video: one picture per frame, the rest dropped unseen
    public void Frames_follow_the_real_clock_with_at_most_one_upload_per_drawn_frame(double dt, int frames, int shown, int skipped)
    {
        Build(new Uri(Clip()).AbsoluteUri);
        Assert.False(_image.Enabled);
        int uploads = 0;
        for (int i = 0; i < frames; i++)
        {
            // There is no texture before the first picture, so null counts as version 0 and the
            // first upload is still measured as a step.
            int before = _player.Texture?.Version ?? 0;
            _host.Frame(dt);
            int step = (_player.Texture?.Version ?? 0) - before;
            Assert.InRange(step, 0, 1);
            uploads += step;
        }

        Assert.Equal((shown, skipped), (_player.FramesShown, _player.FramesSkipped));
        Assert.Equal(shown, uploads);
        Assert.True(_image.Enabled);
        Assert.Same(_player.Texture, _image.Sprite!.Texture);
        // Proves that the newest due frame is on screen: in the last row 6 shown and 12 skipped
        // make 18, and the picture's first byte must be 18.
        Assert.Equal((byte)(shown + skipped), _player.Texture!.RawData[0]);
        // The file URL has to reach the decoder as a plain path. Build sets neither the rate nor
        // looping, so 30 and true are the player's own defaults.
        Assert.Equal(new VideoSourceRequest(Path.Combine(_host.DataDir!, "clip.mp4"), 16, 8, 30, true), Assert.Single(_sources).Request);
    }

    [Fact]
    public void Steady_playback_allocates_nothing_per_frame()
    {
        Build(Clip());
        // Ten frames first, so that one-off allocations such as the source and the texture fall
        // outside the measurement.
        _host.Frames(10);
        long bytes = AllocatedBytes.Fewest(() => _host.Frames(20));
        Assert.Equal(0, bytes);
        // Guards against an empty pass, since a stalled player would allocate nothing either.
        Assert.True(_player.FramesShown > 10);
    }

    /// <summary>
    /// The source is finished once Ready reaches 0: with 0 frames that is before any picture, with
    /// 2 it is after one was shown, and the image then stays on.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(2, true)]
    public void A_decoder_that_fails_stops_with_one_line_and_hides_the_picture_unless_it_showed_one(int frames, bool shown)
    {
        (_ready, _ends, _why) = (frames, true, "ffmpeg: moov atom not found");
        Build(Clip());
        _host.Frames(8);

        Assert.False(_player.IsPlaying);
        Assert.True(Assert.Single(_sources).Disposed);
        Assert.Equal(shown, _image.Enabled);
        // Eight frames were drawn, so a player that reported the same failure on each frame would
        // fail here.
        lock (_host.Lines) Assert.Single(_host.Lines, l => l.Message.Contains("moov atom not found", StringComparison.Ordinal));
    }

    [Fact]
    public void A_decoder_that_falls_behind_is_waited_for_and_the_picture_goes_on_from_there()
    {
        // _ends stays false, so the source is empty without being finished.
        _ready = 0;
        Build(Clip());
        _host.Frames(5);
        var src = Assert.Single(_sources);
        Assert.Equal(0, _player.FramesShown);
        Assert.False(_image.Enabled);

        // Frames arrive singly after five empty draws. The third draw below finds the source empty
        // again, and the player must still count as playing.
        src.Ready = 1;
        _host.Frame();
        src.Ready = 1;
        _host.Frame();
        _host.Frame();

        // Late frames are shown as they come, not dropped to catch up with the clock.
        Assert.Equal((2, 0), (_player.FramesShown, _player.FramesSkipped));
        Assert.True(_player.IsPlaying);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_decoder_the_cached_first_frame_shows_or_the_image_stays_hidden_with_one_line(bool posterCached)
    {
        string clip = Clip();
        // Written before Build so that the player can find it. Its 4 by 2 size differs from the
        // player's 16 by 8, so the size check below shows that the texture came from this file.
        if (posterCached) File.WriteAllBytes(VideoPlayer.PosterPath(clip), TinyPng.Rgba(4, 2, (_, _) => (255, 0, 0, 255)));
        // A factory that returns null plays the part of a machine without a decoder.
        Build(clip, _ => null);
        _host.Frames(3);

        Assert.Equal(posterCached, _image.Enabled);
        Assert.Equal(posterCached, _player.ShowingPoster);
        if (posterCached) Assert.Equal((4, 2), (_player.Texture!.Width, _player.Texture.Height));
        lock (_host.Lines) Assert.Single(_host.Lines, l => l.Message.StartsWith("VideoPlayer: ffmpeg is not installed", StringComparison.Ordinal));
    }

    [Fact]
    public void Stopping_frees_the_decoder_and_hides_the_picture()
    {
        Build(Clip());
        _host.Frames(4);
        _player.Stop();

        Assert.True(Assert.Single(_sources).Disposed);
        Assert.False(_image.Enabled);
    }

    /// <summary>Half a second of plain red at 10 fps, made by ffmpeg in <paramref name="dir"/>.</summary>
    private static string RedClip(string ffmpeg, string dir, string name)
    {
        Directory.CreateDirectory(dir);
        string clip = Path.Combine(dir, name);
        // Half a second at 10 fps gives the 5 frames the decoding test counts. Waiting for the
        // exit ensures that the file is complete before it is read.
        using (var make = Process.Start(ffmpeg, ["-hide_banner", "-loglevel", "error", "-nostdin", "-f", "lavfi", "-i", "color=c=red:size=64x32:rate=10",
                   "-t", "0.5", "-pix_fmt", "yuv420p", "-y", clip])!)
            make.WaitForExit();
        return clip;
    }

    [Fact]
    public void Ffmpeg_decodes_a_clip_into_whole_frames_of_the_asked_size_and_a_cut_file_ends_without_a_half_frame()
    {
        if (FfmpegFrameSource.Program is not { } ffmpeg) return; // the machine has no ffmpeg: the fallbacks above cover it
        string dir = _host.DataDir!;
        string clip = RedClip(ffmpeg, dir, "red.mp4");
        var bytes = File.ReadAllBytes(clip);
        string cut = Path.Combine(dir, "cut.mp4");
        // An mp4 written by ffmpeg normally has its index at the end, so the first third alone
        // cannot be decoded.
        File.WriteAllBytes(cut, bytes[..(bytes.Length / 3)]);

        var frame = new byte[16 * 8 * 4];
        int whole = 0;
        using (var src = FfmpegFrameSource.TryStart(new VideoSourceRequest(clip, 16, 8, 10, Loop: false))!)
        {
            // Frames arrive from another process, so a failed take means "not yet" and the loop
            // sleeps and retries until the deadline. The loop after it drains frames that came in
            // just before Finished turned true.
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (!src.Finished && DateTime.UtcNow < deadline)
            {
                if (src.TryTakeFrame(frame)) whole++;
                else Thread.Sleep(5);
            }
            while (src.TryTakeFrame(frame)) whole++;
            Assert.True(src.Finished);
            Assert.Null(src.Problem);
        }
        Assert.Equal(5, whole);
        // The clip passed through lossy YUV encoding, so red is checked as a range and not as
        // exactly 255, 0, 0.
        Assert.InRange(frame[0], 230, 255); // red, opaque
        Assert.InRange(frame[1], 0, 25);
        Assert.Equal(255, frame[3]);

        // Loop is on here to check that an unreadable file ends with a problem and is not
        // restarted for ever.
        using var broken = FfmpegFrameSource.TryStart(new VideoSourceRequest(cut, 16, 8, 10, Loop: true))!;
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!broken.Finished && DateTime.UtcNow < until) { broken.TrySkipFrame(); Thread.Sleep(5); }
        Assert.True(broken.Finished);
        Assert.NotNull(broken.Problem);
    }

    /// <summary>
    /// The same playlist is tried under a video's name too, because ffmpeg can recognise a format
    /// by its content whatever the extension says.
    /// </summary>
    [Theory]
    [InlineData("list.m3u8")]
    [InlineData("list.mp4")]
    public void A_downloaded_playlist_is_not_followed_to_the_files_it_lists(string name)
    {
        if (FfmpegFrameSource.Program is not { } ffmpeg) return; // the machine has no ffmpeg: nothing to follow anything
        string dir = _host.DataDir!;
        // A local clip the playlist points at: were it followed, its red frames would play.
        string target = RedClip(ffmpeg, dir, "elsewhere.mp4");
        string list = Path.Combine(dir, name);
        File.WriteAllText(list, $"#EXTM3U\n#EXT-X-TARGETDURATION:1\n#EXTINF:0.5,\nfile://{target}\n#EXT-X-ENDLIST\n");

        var frame = new byte[16 * 8 * 4];
        int frames = 0;
        using var src = FfmpegFrameSource.TryStart(new VideoSourceRequest(list, 16, 8, 10, Loop: false))!;
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!src.Finished && DateTime.UtcNow < deadline)
        {
            if (src.TryTakeFrame(frame)) frames++;
            else Thread.Sleep(5);
        }
        // Checked before the count, because zero frames would prove nothing if the source were
        // still working when the deadline passed.
        Assert.True(src.Finished);
        Assert.Equal(0, frames);
        Assert.NotNull(src.Problem);
    }
}
