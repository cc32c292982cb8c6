using System.Globalization;
using Game.Launch;

namespace Game.Tests.Launch;

/// <summary>How a replayed script's run ends: headless with the script, in a window when the player closes it.</summary>
public class ScriptEndTests
{
    /// <summary>A window stand-in: draws nothing and is closed by its player after <see cref="CloseAfter"/> frames.</summary>
    private sealed class ClosingWindow(int? closeAfter) : IPlatformBackend
    {
        private int _rendered;
        public bool IsHeadless => false;
        public int ScreenWidth => 1280;
        public int ScreenHeight => 720;
        public bool IsFullScreen => false;
        public bool QuitRequested => closeAfter is int n && _rendered >= n;
        public IAudioDevice? AudioDevice => null;
        public void RequestResolution(int width, int height, bool fullScreen) { }
        public void SetFullScreen(bool fullScreen) { }
        public void PollInput(InputSystem input) { }
        public void Render(Runtime runtime) => _rendered++;
        public void OpenUrl(string url) { }
        public void Dispose() { }
    }

    private const string Solution = "solutions/car-00.input";
    // The script's last event is at 12 s: frame 720 on the 1/60 s clock of a replay.
    private const int ScriptFrames = 720;

    [Theory]
    [InlineData(true, null, null, FrameLoopStop.ScriptFinished)]
    [InlineData(false, ScriptFrames + 300, null, FrameLoopStop.QuitRequested)]
    [InlineData(false, null, ScriptFrames + 200, FrameLoopStop.FrameLimit)]
    public void A_window_stays_on_the_result_after_the_script_until_it_closes(bool headless, int? closeAfter, int? frames, FrameLoopStop expected)
    {
        var path = Path.Combine(AppContext.BaseDirectory, Solution);
        string[] args = ["--level", "car", "0", "--input-script", path, .. frames is int f ? new[] { "--frames", f.ToString(CultureInfo.InvariantCulture) } : [], .. headless ? new[] { "--headless" } : []];
        var cl = CommandLine.Parse(args);
        var watch = new ErrorWatch();
        IPlatformBackend backend = headless ? new HeadlessBackend() : new ClosingWindow(closeAfter);
        using var runtime = new Runtime(new RuntimeOptions { LogToConsole = false, LogToFile = false, LogSink = watch.Record }, backend);
        GameLauncher.Prepare(runtime, cl);
        var result = GameLauncher.Play(runtime, cl, new InputScriptPlayer(InputScript.Load(path)));

        Assert.Equal(expected, result.StoppedBy);
        int expectedFrames = headless ? ScriptFrames : (closeAfter ?? frames!.Value) + (closeAfter != null ? 1 : 0);
        Assert.InRange(result.Frames, expectedFrames - 2, expectedFrames + 2);
        // Whichever way it ended, it ended on the result screen with its main button ready for Enter.
        var manager = EngineObject.FindObjectOfType<_ParkingManager>()!;
        Assert.True(manager.FinishMenu!.ActiveSelf);
        Assert.Equal("Next", EventSystem.Current?.CurrentSelectedGameObject?.Name);
        watch.ThrowIfUnexpected();
    }
}
