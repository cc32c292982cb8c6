using Game.Launch;
using Game.Tests.Executable;
using Game.Tests.Support;

namespace Game.Tests.Tv;

/// <summary>
/// The television walk-through, keys only, from a fresh store: three bus levels won one after another through
/// the menus (each opens the next), the third (index 2) with a pause and a resume by Back, and home again.
/// </summary>
public sealed class TvWalkthroughTests : IDisposable
{
    private static readonly string Script = Path.Combine(AppContext.BaseDirectory, "walkthroughs", "tv-bus.input");
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tv-walk-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public async Task The_executable_plays_bus_level_3_by_remote_and_stores_the_result()
    {
        using var game = new GameProcess(["--tv", "--headless", "--print-prefs", "--data-dir", _dir, "--input-script", Script]);
        var (code, output, err) = await game.Exit();
        Assert.True(code == GameLauncher.ExitOk, $"exit {code}: {string.Join(" | ", err.TakeLast(5))}");
        var prefs = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('\t')).ToDictionary(p => p[0], p => p[2]);
        Assert.Equal("2", prefs["BusLevelID"]);
        Assert.Equal(("3", "3", "3"), (prefs["BusStars0"], prefs["BusStars1"], prefs["BusStars2"]));
        // Each win opened the next level and paid 100 coins on the first run's 1000.
        Assert.Equal(("4", "1300"), (prefs["BusLevelNum"], prefs["Coins"]));
        Assert.Contains("Disabling go for ftv PauseButton", err);
    }

    [Fact]
    public void On_the_way_the_pause_shows_the_pause_button_never_does_and_the_run_ends_on_the_home_screen()
    {
        var cl = CommandLine.Parse(["--tv", "--headless", "--input-script", Script]);
        using var host = new GameHost(withDataDir: true);
        GameLauncher.Prepare(host.Runtime, cl);
        int pausedFrames = 0, buttonFrames = 0, levels = 0;
        Scene? last = null;
        var result = FrameLoop.Run(host.Runtime, new FrameLoopOptions
        {
            FixedFrameSeconds = FrameLoopOptions.SimulatedFrameSeconds,
            Script = new InputScriptPlayer(InputScript.Load(Script)),
            Frames = 20000,
            AfterFrame = _ =>
            {
                var scene = SceneManager.GetActiveScene();
                if (scene != last && scene.Name == SceneNames.BusLevel) levels++;
                last = scene;
                if (PauseMen.pauseMenref is not { } menu || !menu.IsAlive()) return;
                if (menu.PauseMenu.IsAlive() && menu.PauseMenu.ActiveInHierarchy)
                {
                    pausedFrames++;
                    Assert.Equal(0f, Time.TimeScale);
                }
                if (menu.GamePause.IsAlive() && menu.GamePause.ActiveInHierarchy) buttonFrames++;
            },
        });
        Assert.Equal(FrameLoopStop.ScriptFinished, result.StoppedBy);
        host.Watch.ThrowIfUnexpected();
        // Three levels, each entered once: the chase camera loads each entry's scene a second time.
        Assert.Equal(6, levels);
        // Back at 0.30 s and again at 0.60 s: 18 frames paused.
        Assert.InRange(pausedFrames, 17, 19);
        Assert.Equal(0, buttonFrames);
        Assert.Equal([ScreenNames.Home], Frontend.HomeRun.Find<ScreenStack>().Path);
        Assert.Equal(2, PlayerPrefs.GetInt(PrefKeys.BusLevelID));
    }
}
