/*
 * Runs GameLauncher.Main in process and judges it from outside: exit code, the two captured
 * writers, and what is left in the data folder. Most tests go through Run, whose backend factory
 * also counts its calls, so a test can prove that a refused start never got as far as opening a
 * backend. Tests that need a closing window or a failing backend pass Main their own factory. Each
 * test case gets a new instance, and with it an unused folder name, empty writers and a zero
 * count.
 */
using Game.Tests.Support;
using Game.Launch;

namespace Game.Tests.Launch;

/// <summary>The whole run as the executable makes it, on a headless backend: options, script, exit code, output.</summary>
public class LauncherTests : IDisposable
{
    /// <summary>
    /// Only the name is chosen here. Tests that need the folder beforehand create it themselves,
    /// since several cases check what a refused start leaves on disk.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "launch-test-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter _out = new(), _err = new();
    /// <summary>
    /// Raised each time Run's factory is called; zero after a run means the launcher stopped before
    /// asking for a backend.
    /// </summary>
    private int _opened;

    public void Dispose()
    {
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException and is ignored here.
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
        // No frame limit is given: in a headless run the end of the script ends the run.
        int exit = Run("--level", "car", "0", "--headless", "--data-dir", _data, "--print-prefs", "--input-script", Solution("car-00.input"));
        Assert.True(exit == GameLauncher.ExitOk, _err.ToString());
        var lines = _out.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("Stars0\tint\t3", lines);
        Assert.Contains("Coins\tint\t100", lines);
        // The printed lines could come from memory, so the stars are also read back from the
        // folder through a newly opened store.
        Assert.Equal(3, PrefsOnDisk().GetInt("Stars0"));
    }

    [Fact]
    public void A_fresh_start_runs_the_splash_into_the_home_scene_and_prints_the_first_run_defaults()
    {
        // 120 frames are two seconds at 1/60 s a frame, enough to pass the splash and reach the
        // home scene.
        int exit = Run("--headless", "--frames", "120", "--print-prefs", "--data-dir", _data);
        Assert.True(exit == GameLauncher.ExitOk, _err.ToString());
        var lines = _out.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The comparison is exact and ordered, so a new default preference, or a changed print
        // order, fails here. Names starting with tesk_ are filtered out and counted separately
        // below.
        Assert.Equal(
            ["AmbientSound\tint\t3", "Bus0\tint\t3", "BusLevelNum\tint\t1", "Car0\tint\t3", "CarLevelNum\tint\t1", "Coins\tint\t1000",
             "FirstRun\tint\t3", "Sea\tint\t3", "Truck0\tint\t3", "TruckLevelNum\tint\t1"],
            lines.Where(l => !l.StartsWith("tesk_", StringComparison.Ordinal)));
        // And the service library's launch record (its own tests look at the times).
        Assert.Contains("tesk_LaunchCount\tint\t1", lines);
        Assert.Equal(7, lines.Count(l => l.StartsWith("tesk_", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Each script starts from an empty data folder and must leave its own trace in the printed
    /// preferences. The 1100 coins of the last row are 100 more than the 1000 that a fresh start
    /// stores.
    /// </summary>
    [Theory]
    [InlineData("play-car.input", "CarLevelID\tint\t0")]
    [InlineData("open-settings.input", "Resolution\tint\t720")]
    [InlineData("car-menu.input", "Coins\tint\t1100")]
    public void A_menu_walkthrough_clicks_its_way_by_button_names(string script, string stored)
    {
        int exit = Run("--headless", "--print-prefs", "--data-dir", _data, "--input-script", Path.Combine(AppContext.BaseDirectory, "walkthroughs", script));
        Assert.True(exit == GameLauncher.ExitOk, _err.ToString());
        Assert.Contains(stored, _out.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_walkthrough_whose_button_is_not_on_screen_fails_and_says_which()
    {
        // The script is written into the data folder before the launcher runs, so the folder has
        // to exist already.
        Directory.CreateDirectory(_data);
        string script = Path.Combine(_data, "lost.input");
        File.WriteAllText(script, "1.0 click_button Nowhere\n1.5 end\n");
        int exit = Run("--headless", "--data-dir", _data, "--input-script", script);
        // A missed click counts as a logged error, so the exit code is ExitErrorsLogged and not
        // the usage code.
        Assert.Equal(GameLauncher.ExitErrorsLogged, exit);
        Assert.Contains("no control named 'Nowhere' on screen", _err.ToString());
    }

    /// <summary>
    /// Opens a new store on every call, so it sees what the finished run wrote. Call it only after
    /// Main has returned.
    /// </summary>
    private PrefsStore PrefsOnDisk() => new(_data, new LogHub { WriteToConsole = false });

    [Fact]
    public void A_scripted_run_that_logs_an_error_fails()
    {
        Directory.CreateDirectory(_data);
        // Text that isn't JSON makes the store log one error. The level still plays, but the exit
        // code must show the error.
        File.WriteAllText(Path.Combine(_data, "prefs.json"), "not a preference file");
        int exit = Run("--level", "car", "0", "--headless", "--data-dir", _data, "--input-script", Solution("car-00.input"));
        Assert.Equal(GameLauncher.ExitErrorsLogged, exit);
        Assert.Contains("logged 1 error line(s)", _err.ToString());
        Assert.Contains("is unreadable", _err.ToString());
    }

    /// <summary>
    /// The rows mix faults found while parsing, such as "--frames x", with ones that need a lookup,
    /// such as an unknown scene or a missing script. All must end alike: the usage code, exactly
    /// one line on the error writer, nothing on the output writer.
    /// </summary>
    [Theory]
    [InlineData("--frames x", "--frames expects")]
    [InlineData("--size 10x10 --headless", "--size 10x10 is too small")]
    [InlineData("--scene Nowhere --headless", "no scene named 'Nowhere'")]
    [InlineData("--input-script /nonexistent/run.input --headless", "run.input")]
    [InlineData("--analytics-collector ftp://example.com/in --headless", "--analytics-collector expects an http or https address, not 'ftp://example.com/in'")]
    [InlineData("--analytics-collector collector.local/in --headless", "--analytics-collector expects an http or https address")]
    [InlineData("--analytics-collector http://collector.example.com/in --headless", "the collector must be an https address unless it is on this machine")]
    [InlineData("--promotions-host file:///srv/tesk_promos/ --headless", "--promotions-host expects an http or https address or localhost, not 'file:///srv/tesk_promos/'")]
    [InlineData("--promotions-host promos.local/tesk_promos/ --headless", "--promotions-host expects an http or https address or localhost")]
    [InlineData("--ad-networks X --headless", "ParkingGame: --ad-networks expects networks such as A,B,C or none, not 'X' (--help lists the options)")]
    [InlineData("--headless --wide", "ParkingGame: Unknown option '--wide' (--help lists the options)")]
    public void Bad_requests_exit_with_code_2_and_one_reason(string args, string reason)
    {
        Assert.Equal(GameLauncher.ExitUsage, Run([.. args.Split(' '), "--data-dir", _data]));
        var line = Assert.Single(_err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(reason, line);
        Assert.Equal("", _out.ToString());
    }

    /// <summary>Start problems with the data folder or the script: one line naming it, code 2, and nothing made on disk.</summary>
    [Theory]
    [InlineData("--data-dir", "", "--data-dir needs a value, not empty text")]
    [InlineData("--input-script", "", "--input-script needs a value, not empty text")]
    [InlineData("--data-dir", "/dev/null", "the data folder /dev/null is a device, not a folder")]
    [InlineData("--data-dir", "/proc/parking-test", "is in a system tree (/proc, /sys, /dev)")]
    [InlineData("--data-dir", "/sys/parking-test", "is in a system tree")]
    [InlineData("--data-dir", "/dev/parking-test", "is in a system tree")]
    [InlineData("--data-dir", "{tmp}/file/data", "can't be created: {tmp}/file is a file")]
    [InlineData("--data-dir", "{tmp}/file", "the data folder {tmp}/file is a file, not a folder")]
    [InlineData("--data-dir", "{tmp}/{name256}/data", "has a name longer than 255 bytes")]
    [InlineData("--data-dir", "{tmp}/{path4000}", "the data folder's path is too long")]
    [InlineData("--data-dir", "{tmp}/lockdir", "lock file {tmp}/lockdir/instance.lock is a folder: remove it")]
    [InlineData("--input-script", "/dev/zero", "the input script /dev/zero is a device, not a file")]
    [InlineData("--input-script", "{tmp}", "is a folder, not a file")]
    public void A_data_folder_or_script_that_cannot_work_stops_the_start_with_one_line(string option, string value, string reason)
    {
        // The obstacles sit inside the data folder, so Dispose removes them as well.
        var tmp = Directory.CreateDirectory(Path.Combine(_data, "cases")).FullName;
        File.WriteAllText(Path.Combine(tmp, "file"), "in the way");
        // A folder carrying the lock file's name keeps the lock from being created as a file.
        Directory.CreateDirectory(Path.Combine(tmp, "lockdir", DataFolderLock.FileName));
        // Fills in both the option's value and the expected reason, so messages can be matched
        // with real paths. The 256-character name is one over the 255-byte limit. The long path
        // joins 20 pieces of 200 with 19 slashes, 4019 characters in all, so each name is allowed
        // and only the total is too long.
        string Fill(string text) => text.Replace("{tmp}", tmp, StringComparison.Ordinal)
            .Replace("{name256}", new string('n', 256), StringComparison.Ordinal)
            .Replace("{path4000}", string.Join('/', Enumerable.Repeat(new string('p', 200), 20)), StringComparison.Ordinal);
        // Taken after the obstacles are in place and sorted, because the file system promises no
        // order; the same listing after the run must match it.
        var before = Directory.GetFileSystemEntries(tmp, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList();
        // Script rows also get a usable data folder, so the script is the only thing that can stop
        // the start.
        string[] args = option == "--data-dir" ? ["--headless", "--frames", "2", "--data-dir", Fill(value)] : ["--headless", "--frames", "2", "--data-dir", _data, option, Fill(value)];

        Assert.Equal(GameLauncher.ExitUsage, Run(args));
        var lines = _err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(Fill(reason), lines[0]);
        // "   at " begins a .NET stack trace line, so this rules out a raw exception dump.
        Assert.DoesNotContain(lines, l => l.Contains("   at ", StringComparison.Ordinal));
        Assert.Equal(0, _opened);
        Assert.Equal(before, Directory.GetFileSystemEntries(tmp, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal));
        Assert.False(Directory.Exists("/proc/parking-test") || Directory.Exists("/dev/parking-test"));
    }

    [Fact]
    public void A_second_copy_on_a_locked_folder_stays_out_and_a_later_one_gets_in()
    {
        Directory.CreateDirectory(_data);
        // The test itself plays the first copy. The lock lasts until the end of this block, which
        // is what lets the later run in.
        using (var held = DataFolderLock.TryTake(_data))
        {
            Assert.NotNull(held);
            // A returned lock object isn't proof enough; this confirms that no reason for not
            // holding it was recorded.
            Assert.Null(held.NotHeldBecause);
            Assert.Equal(GameLauncher.ExitUsage, Run("--headless", "--frames", "2", "--data-dir", _data));
            Assert.Equal($"ParkingGame: the game is already running with the data folder {_data}", _err.ToString().Trim());
            Assert.Equal(0, _opened);
            // The copy kept out touched nothing: no log of its own, no store.
            Assert.Equal([Path.Combine(_data, DataFolderLock.FileName)], Directory.GetFileSystemEntries(_data));
        }
        Assert.Equal(GameLauncher.ExitOk, Run("--headless", "--frames", "2", "--data-dir", _data));
        // The count covers both runs, so one means that only the second opened a backend.
        Assert.Equal(1, _opened);
    }


    /// <summary>
    /// The window closes at 900 frames, 180 frames or three seconds after the last scripted event,
    /// so the win must already be stored by then.
    /// </summary>
    [Fact]
    public void Closing_the_window_on_the_result_screen_keeps_the_win()
    {
        // The solution's last event is at 12 s (frame 720); the window stays on the result until it is closed.
        int exit = GameLauncher.Main(["--level", "car", "0", "--data-dir", _data, "--input-script", Solution("car-00.input")],
            _ => new ClosedWindow(900), _out, _err);
        Assert.True(exit == GameLauncher.ExitOk, _err.ToString());
        Assert.Equal(3, PrefsOnDisk().GetInt("Stars0"));
        Assert.Equal(100, PrefsOnDisk().GetInt("Coins"));
    }

    /// <summary>
    /// BackendUnavailableException is treated as a problem with the request: usage code, and just
    /// its message after the program name. The next test throws another exception type for a
    /// similar cause and gets ExitFailed.
    /// </summary>
    [Fact]
    public void A_backend_with_no_display_is_a_start_problem()
    {
        int exit = GameLauncher.Main(["--data-dir", _data], _ => throw new BackendUnavailableException("no display: set DISPLAY or use --headless"), _out, _err);
        Assert.Equal(GameLauncher.ExitUsage, exit);
        Assert.Equal("ParkingGame: no display: set DISPLAY or use --headless", _err.ToString().Trim());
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
