/*
 * Checks the screenshot key from press to saved file: naming, the on-screen note, and a run that
 * can't capture. CapturingBackend stands in for a window by wrapping a headless backend and
 * writing a small file at the next Render after a capture request. The main test drives a Runtime
 * frame by frame with a clock the test holds, so file names are predictable. Each test gets its
 * own temporary folder, removed on Dispose.
 */
using Game.Scenes;
using Engine.Tests.Support;
using Game.Tests.Support;

namespace Game.Tests.Frontend;

/// <summary>F12: where the picture goes and what it is called, the note, and a run that draws nothing.</summary>
public sealed class ScreenshotKeyTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees another's
    /// pictures.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("shots-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>A headless backend that can capture: each asked-for frame becomes a small file, as the window's would.</summary>
    private sealed class CapturingBackend : IPlatformBackend, IScreenCapture
    {
        private readonly HeadlessBackend _inner = new();
        /// <summary>
        /// The path waiting for the next Render, or null when no picture was asked for.
        /// </summary>
        private string? _next;
        public List<string> Written { get; } = [];
        public bool IsHeadless => true;
        public int ScreenWidth => _inner.ScreenWidth;
        public int ScreenHeight => _inner.ScreenHeight;
        public bool IsFullScreen => false;
        public bool QuitRequested => false;
        public IAudioDevice? AudioDevice => null;
        public IScreenCapture ScreenCapture => this;
        public bool? LastCaptureSucceeded { get; private set; }
        public void RequestResolution(int width, int height, bool fullScreen) { }
        public void SetFullScreen(bool fullScreen) { }
        public void PollInput(InputSystem input) { }
        public void OpenUrl(string url) { }
        public void CaptureNextFrame(string path) => _next = path;
        /// <summary>Whether the note showed in each captured frame.</summary>
        public List<bool> NoteInPicture { get; } = [];
        public void Render(Runtime runtime)
        {
            if (_next == null) return;
            // The note is sampled at the moment of capture, since it may be shown again by the
            // time the test looks.
            NoteInPicture.Add(ScreenshotKey.Instance?.Note?.ActiveInHierarchy == true);
            Directory.CreateDirectory(Path.GetDirectoryName(_next)!);
            // Only the first four bytes of a PNG signature; the test checks paths and never
            // decodes the file.
            File.WriteAllBytes(_next, [0x89, (byte)'P', (byte)'N', (byte)'G']);
            Written.Add(_next);
            LastCaptureSucceeded = true;
            // Clearing the request makes each one yield a single file; otherwise every later frame
            // would write again.
            _next = null;
        }
        public void Dispose() { }
    }

    [Theory]
    [InlineData(2026, 12, 24, 3, 5, 9, 1, "2026-12-24_03-05-09.png")]
    [InlineData(2027, 1, 2, 23, 59, 59, 3, "2027-01-02_23-59-59-3.png")]
    public void A_picture_is_named_by_its_date_and_time_with_a_counter_on_a_clash(int y, int mo, int d, int h, int mi, int s, int counter, string name)
    {
        var when = new DateTime(y, mo, d, h, mi, s);
        // Marks the names with counters 1 to counter - 1 as taken. For counter 3 these are the
        // first two names, so "-3" must come out; for counter 1 the set is empty and the name has
        // no suffix.
        var taken = Enumerable.Range(1, counter - 1).Select(n => Path.Combine(_dir, ScreenshotKey.FileName(when, n))).ToHashSet();
        Assert.Equal(Path.Combine(_dir, name), ScreenshotKey.NextPath(_dir, when, taken.Contains));
    }

    [Fact]
    public void F12_saves_in_the_data_folder_never_over_an_earlier_picture_and_says_so()
    {
        // The test never moves this clock on, so both presses fall in the same second and the
        // second file name has to clash with the first.
        var clock = new ManualClock();
        var backend = new CapturingBackend();
        using var runtime = new Runtime(new RuntimeOptions { DataDir = _dir, LogToConsole = false, LogToFile = false, RealClock = clock }, backend);
        runtime.MakeCurrent();
        runtime.AddScene("Shots", _ => ScreenshotOverlay.Ensure());
        runtime.LoadSceneImmediately("Shots");
        var key = ScreenshotKey.Instance!;
        string expected = ScreenshotKey.FileName(clock.GetLocalNow().DateTime);

        for (int i = 0; i < 2; i++)
        {
            runtime.Input.Virtual.TapKey(KeyCode.F12);
            // Three frames per press leave room for the key to be seen, the picture to be taken
            // and the note to appear.
            for (int f = 0; f < 3; f++) runtime.RunFrame(1.0 / 60);
        }

        var folder = Path.Combine(_dir, ScreenshotKey.Folder);
        Assert.Equal([Path.Combine(folder, expected), Path.Combine(folder, expected.Replace(".png", "-2.png", StringComparison.Ordinal))], backend.Written);
        // The note names the file relative to the data folder, with a forward slash on every
        // platform.
        Assert.Equal("Screenshot saved: screenshots/" + Path.GetFileName(backend.Written[1]), key.LastNote);
        Assert.True(key.Note!.ActiveSelf);
        // The second press came while the first note showed; its picture has none.
        Assert.Equal([false, false], backend.NoteInPicture);
        // 180 frames of 1/60 s make three seconds, after which the note must have gone.
        for (int f = 0; f < 60 * 3; f++) runtime.RunFrame(1.0 / 60);
        Assert.False(key.Note.ActiveSelf);
    }

    [Fact]
    public void A_headless_run_says_in_one_line_that_it_takes_no_picture()
    {
        using var host = new GameHost(withDataDir: true).WithScene(_ => ScreenshotOverlay.Ensure());
        host.Runtime.Input.Virtual.TapKey(KeyCode.F12);
        host.Frames(3);
        Assert.Single(host.Lines, l => l.Message.Contains("no screenshot", StringComparison.Ordinal) && l.Message.Contains("headless", StringComparison.Ordinal));
        // The folder must not appear either, so a refused press leaves nothing on disk.
        Assert.False(Directory.Exists(Path.Combine(host.DataDir!, ScreenshotKey.Folder)));
        Assert.Equal("", ScreenshotKey.Instance!.LastNote);
    }
}
