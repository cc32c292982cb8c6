using Game.Launch;

namespace Game.Tests.Launch;

/// <summary>The whole run as the executable makes it, on a headless backend: options, script, exit code, output.</summary>
public class LauncherTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "launch-test-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter _out = new(), _err = new();
    private int _opened;

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private int Run(params string[] args) => GameLauncher.Main(args, cl =>
    {
        _opened++;
        return new HeadlessBackend(cl.Width, cl.Height);
    }, _out, _err);

    private static string Solution(string name) => Path.Combine(AppContext.BaseDirectory, "solutions", name);

    [Fact]
    public void A_scripted_level_plays_to_its_end_and_prints_the_stored_result()
    {
        int exit = Run("--level", "car", "0", "--headless", "--data-dir", _data, "--print-prefs", "--input-script", Solution("car-00.input"));
        Assert.True(exit == GameLauncher.ExitOk, _err.ToString());
        var lines = _out.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("Stars0\tint\t3", lines);
        Assert.Contains("Coins\tint\t100", lines);
        Assert.Equal(3, PrefsOnDisk().GetInt("Stars0"));
    }

    [Fact]
    public void A_fresh_start_runs_the_splash_into_the_home_scene_and_prints_the_first_run_defaults()
    {
        int exit = Run("--headless", "--frames", "120", "--print-prefs", "--data-dir", _data);
        Assert.True(exit == GameLauncher.ExitOk, _err.ToString());
        Assert.Equal(
            ["AmbientSound\tint\t3", "Bus0\tint\t3", "BusLevelNum\tint\t1", "Car0\tint\t3", "CarLevelNum\tint\t1", "Coins\tint\t1000",
             "FirstRun\tint\t3", "Sea\tint\t3", "Truck0\tint\t3", "TruckLevelNum\tint\t1"],
            _out.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Theory]
    [InlineData("play-car.input", "CarLevelID\tint\t0")]
    [InlineData("open-settings.input", "Resolution\tint\t720")]
    public void A_menu_walkthrough_clicks_its_way_by_button_names(string script, string stored)
    {
        int exit = Run("--headless", "--print-prefs", "--data-dir", _data, "--input-script", Path.Combine(AppContext.BaseDirectory, "walkthroughs", script));
        Assert.True(exit == GameLauncher.ExitOk, _err.ToString());
        Assert.Contains(stored, _out.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_walkthrough_whose_button_is_not_on_screen_fails_and_says_which()
    {
        Directory.CreateDirectory(_data);
        string script = Path.Combine(_data, "lost.input");
        File.WriteAllText(script, "1.0 click_button Nowhere\n1.5 end\n");
        int exit = Run("--headless", "--data-dir", _data, "--input-script", script);
        Assert.Equal(GameLauncher.ExitErrorsLogged, exit);
        Assert.Contains("no control named 'Nowhere' on screen", _err.ToString());
    }

    private PrefsStore PrefsOnDisk() => new(_data, new LogHub { WriteToConsole = false });

    [Fact]
    public void A_scripted_run_that_logs_an_error_fails()
    {
        Directory.CreateDirectory(_data);
        File.WriteAllText(Path.Combine(_data, "prefs.json"), "not a preference file");
        int exit = Run("--level", "car", "0", "--headless", "--data-dir", _data, "--input-script", Solution("car-00.input"));
        Assert.Equal(GameLauncher.ExitErrorsLogged, exit);
        Assert.Contains("logged 1 error line(s)", _err.ToString());
        Assert.Contains("is unreadable", _err.ToString());
    }

    [Theory]
    [InlineData("--frames x", "--frames expects")]
    [InlineData("--size 10x10 --headless", "--size 10x10 is too small")]
    [InlineData("--scene Nowhere --headless", "no scene named 'Nowhere'")]
    [InlineData("--input-script /nonexistent/run.input --headless", "run.input")]
    public void Bad_requests_exit_with_code_2_and_one_reason(string args, string reason)
    {
        Assert.Equal(GameLauncher.ExitUsage, Run([.. args.Split(' '), "--data-dir", _data]));
        Assert.Contains(reason, _err.ToString());
        Assert.Equal("", _out.ToString());
    }

    [Fact]
    public void A_backend_that_cannot_open_is_reported()
    {
        int exit = GameLauncher.Main(["--data-dir", _data], _ => throw new InvalidOperationException("no display"), _out, _err);
        Assert.Equal(GameLauncher.ExitFailed, exit);
        Assert.Contains("no display", _err.ToString());
        Assert.Equal(0, _opened);
    }
}
