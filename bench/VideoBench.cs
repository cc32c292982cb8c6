/*
 * Measures what playing a video costs, in two separate ways. Run makes a short test clip with
 * ffmpeg, opens the home screen in a real window and times frames with the video alternately
 * stopped and playing, then compares the medians. UploadMicros afterwards times the copy, flip and
 * upload steps on their own, with its own decoder and textures. Without a display or ffmpeg, Run
 * returns early and reports no figures.
 */
using System.Diagnostics;
using Engine;
using Raylib_cs;
using Tesk.CrossPromotions;

namespace Bench;

/// <summary>
/// The promotion video on the home screen. <c>video_frame_upload_us</c>: one decoded frame to the screen, that is
/// the player's copy out of the decoder's queue into its texture, the row flip and the texture upload the UI
/// renderer does for it. <c>home_frame_ratio_with_video</c>: the home frame with the promotion video playing in the
/// sample host's home placement beside the same frame without it, in alternating blocks.
/// </summary>
public sealed class VideoBench : IBenchmark
{
    public string[] Figures => ["home_frame_ratio_with_video", "video_frame_upload_us"];

    /// <summary>
    /// Counted in frames: 4 rounds of 120 give 480 samples for each side.
    /// </summary>
    private const int Warmup = 180, Block = 120, Rounds = 4;

    public void Run(BenchReport report)
    {
        if (!Home.HasDisplay)
        {
            Console.Error.WriteLine("VideoBench: no display, skipped (run under xvfb-run -a -s \"-screen 0 1920x1080x24\")");
            return;
        }
        if (FfmpegFrameSource.Program == null)
        {
            Console.Error.WriteLine("VideoBench: no ffmpeg, skipped (.ci/install-system-packages installs it)");
            return;
        }
        using var data = new TempDir();
        string clip = MakeClip(data.Path);
        var backend = Home.Window("Video bench");
        using var runtime = new Runtime(new RuntimeOptions { DataDir = data.Path, LogToConsole = false, LogToFile = false }, backend);
        Home.Open(runtime);

        var clock = Stopwatch.StartNew();
        double last = 0;
        // Runs one frame and returns its cost in milliseconds. The step passed to the engine is
        // the real time since the previous frame began, so engine time keeps pace with the clock
        // however fast frames run.
        double Frame()
        {
            long start = Stopwatch.GetTimestamp();
            double now = clock.Elapsed.TotalSeconds;
            runtime.RunFrame(now - last);
            last = now;
            return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        for (int i = 0; i < 10; i++) Frame();
        var manager = EngineObject.FindObjectOfType<PromotionManager>(includeInactive: true)
            ?? throw new InvalidOperationException("VideoBench: the home screen has no promotion layer");
        var video = manager.video!;
        var player = manager.videoPlayer!;
        // The sample host's home placement: 320 × 180 at the bottom right, above the advert button.
        video.Set(new System.Numerics.Vector2(1, 0), new System.Numerics.Vector2(1, 0), new System.Numerics.Vector2(1, 0),
            new System.Numerics.Vector2(-44, 190), new System.Numerics.Vector2(320, 180));
        // The address must be set before Show(true), which starts playback.
        player.Url = clip;

        void Show(bool on)
        {
            video.GameObject.SetActive(on);
            if (on) player.Play();
            else player.Stop();
        }

        Show(true);
        for (int i = 0; i < Warmup; i++) Frame();
        Home.CheckShown("VideoBench");
        // Stops here if nothing was decoded, since the ratio would then compare two frames without
        // video.
        if (player.FramesShown == 0) throw new InvalidOperationException("VideoBench: the video showed no frame");

        var with = new List<double>();
        var without = new List<double>();
        int shownBefore = player.FramesShown, framesWith = 0;
        // Alternating the blocks spreads slow changes in machine speed over both sides. The ten
        // untimed frames after each switch keep the cost of starting or stopping the player out of
        // the samples.
        for (int round = 0; round < Rounds; round++)
        {
            Show(false);
            for (int i = 0; i < 10; i++) Frame();
            for (int i = 0; i < Block; i++) without.Add(Frame());
            Show(true);
            for (int i = 0; i < 10; i++) Frame();
            // Read again after the settling frames, so that only video frames shown during the
            // timed block are added.
            shownBefore = player.FramesShown;
            for (int i = 0; i < Block; i++) with.Add(Frame());
            framesWith += player.FramesShown - shownBefore;
        }
        double ratio = Stats.Median(with) / Stats.Median(without);
        Console.Error.WriteLine(FormattableString.Invariant(
            $"VideoBench: home frame {Stats.Median(without):0.00} ms without the video, {Stats.Median(with):0.00} ms with it; {framesWith} video frames shown in {Rounds * Block} frames"));
        report.Figure("home_frame_ratio_with_video", ratio, "x");
        // Needs the window's graphics context, so it must run before the runtime is disposed at
        // the end of this method.
        report.Figure("video_frame_upload_us", UploadMicros(clip), "us");
    }

    /// <summary>The median of one frame's way from the decoder's queue to the GPU, as the player and the UI renderer take it.</summary>
    private static double UploadMicros(string clip)
    {
        const int W = VideoPlayer.DefaultWidth, H = VideoPlayer.DefaultHeight;
        // Looping is required: the clip holds 4 s × 30 = 120 frames, fewer than the 300 samples
        // taken below.
        using var source = FfmpegFrameSource.TryStart(new VideoSourceRequest(clip, W, H, 30, Loop: true))!;
        var texture = new Engine.Texture2D(W, H) { MipMaps = false };
        var image = Raylib.GenImageColor(W, H, new Raylib_cs.Color(0, 0, 0, 0));
        var gpu = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        var topDown = new byte[W * H * 4];
        var samples = new List<double>();
        while (samples.Count < 300)
        {
            long start = Stopwatch.GetTimestamp();
            // An empty queue discards this attempt and the clock restarts on the next pass, so
            // waiting for the decoder is never counted.
            if (!source.TryTakeFrame(texture.RawData)) { Thread.Yield(); continue; }
            texture.Apply();
            var src = texture.RawData;
            int row = W * 4;
            // Reverses the row order: row 0 lands in row H - 1, and each row is W × 4 bytes.
            for (int y = 0; y < H; y++) Buffer.BlockCopy(src, y * row, topDown, (H - 1 - y) * row, row);
            Raylib.UpdateTexture(gpu, topDown);
            Rlgl.DrawRenderBatchActive();
            samples.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
        }
        Raylib.UnloadTexture(gpu);
        return Stats.Median(samples);
    }

    private static string MakeClip(string dir)
    {
        Directory.CreateDirectory(dir);
        string clip = Path.Combine(dir, "bench.mp4");
        // Starts ffmpeg on a generated test pattern, so no video file has to be supplied; -y
        // overwrites an existing clip instead of refusing.
        using var make = Process.Start(FfmpegFrameSource.Program!, ["-hide_banner", "-loglevel", "error", "-nostdin", "-f", "lavfi",
            "-i", "testsrc2=size=480x270:rate=30", "-t", "4", "-pix_fmt", "yuv420p", "-y", clip])!;
        make.WaitForExit();
        if (make.ExitCode != 0) throw new InvalidOperationException("VideoBench: ffmpeg could not make the clip");
        return clip;
    }
}
