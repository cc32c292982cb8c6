using Game.Launch;

namespace Game.Tests.Executable;

/// <summary>The real executable, headless: how a run ends on a signal, a second copy on one folder, no display.</summary>
public sealed class ProcessTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("process-test-").FullName;
    private string Data => Path.Combine(_dir, "data");

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>A level's solution followed by a long wait on the result screen: the run only ends early if something ends it.</summary>
    private string SolutionThenWait()
    {
        var path = Path.Combine(_dir, "win-then-wait.input");
        File.WriteAllText(path, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "solutions", "car-00.input")) + "\n3600 end\n");
        return path;
    }

    private PrefsStore StoreOnDisk() => new(Data, new LogHub { WriteToConsole = false });

    [Theory]
    [InlineData(GameProcess.SIGTERM, "SIGTERM")]
    [InlineData(GameProcess.SIGINT, "SIGINT")]
    [InlineData(GameProcess.SIGHUP, "SIGHUP")]
    public async Task A_signal_after_a_win_ends_the_run_the_usual_way_with_the_win_on_disk(int signal, string name)
    {
        using var game = new GameProcess(["--level", "car", "0", "--headless", "--data-dir", Data, "--input-script", SolutionThenWait()],
            defaultSignals: "INT");
        // The level logs the new coin balance as it pays out the win.
        await game.WaitForErrorLine("100");
        // More while it shuts down repeat the request and cut nothing short. (One kind: the order in which the
        // runtime hands different signals over is not fixed.)
        for (int i = 0; i < 3; i++) game.Signal(signal);
        var (code, _, err) = await game.Exit();

        Assert.True(code == 0, $"exit code {code}: {string.Join(" | ", err)}");
        // The log file has the line whatever the signal (after SIGHUP the terminal is taken for gone and not written to).
        var log = File.ReadAllLines(Path.Combine(Data, "logs", "game.log"));
        Assert.True(log.Contains($"Ended on {name}"), string.Join(" | ", log));
        var store = StoreOnDisk();
        Assert.Equal(3, store.GetInt("Stars0"));
        Assert.Equal(100, store.GetInt("Coins"));
        // The quit closed the session before the analytics file was: its end is there with the time it ran.
        var session = Services.LoggedEvents.InFolder(Data).Where(e => e.Name == "GameSessionTime").ToList();
        Assert.Equal(["start", "end"], session.Select(e => e.Timed));
        Assert.True(session[1].Duration > 0);
    }

    [Fact]
    public async Task A_second_copy_on_the_same_folder_is_turned_away_without_touching_the_first_ones_files()
    {
        var wait = Path.Combine(_dir, "wait.input");
        File.WriteAllText(wait, "3600 end\n");
        using var first = new GameProcess(["--headless", "--data-dir", Data, "--input-script", wait]);
        // The log file opens once the folder is locked: from then on the first copy holds it.
        var log = Path.Combine(Data, "logs", "game.log");
        await WaitUntil(() => File.Exists(log));

        using (var second = new GameProcess(["--headless", "--frames", "5", "--data-dir", Data]))
        {
            var (code, output, err) = await second.Exit();
            Assert.Equal(GameLauncher.ExitUsage, code);
            Assert.Equal([$"ParkingGame: the game is already running with the data folder {Data}"], err);
            Assert.Equal("", output);
        }
        // A copy that got in would have set the first one's log aside as the previous run's.
        Assert.False(File.Exists(Path.Combine(Data, "logs", "game.previous.log")));

        first.Signal(GameProcess.SIGTERM);
        Assert.Equal(0, (await first.Exit()).Code);
        // The lock went with the process; its file stays and keeps nobody out.
        Assert.True(File.Exists(Path.Combine(Data, DataFolderLock.FileName)));
        using var third = new GameProcess(["--headless", "--frames", "5", "--data-dir", Data]);
        Assert.Equal(0, (await third.Exit()).Code);
    }

    private static async Task WaitUntil(Func<bool> condition)
    {
        var give = Task.Delay(GameProcess.HangGuard);
        while (!condition())
        {
            if (give.IsCompleted) throw new TimeoutException("the game did not get there");
            await Task.Delay(20);
        }
    }

    public static TheoryData<string?> Displays()
    {
        // A display number with no server behind it (its socket is missing), for "DISPLAY set, nobody home".
        int n = 5000;
        while (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) n++;
        return new TheoryData<string?> { null, "", $":{n}" };
    }

    [Theory]
    [MemberData(nameof(Displays))]
    public async Task Without_a_display_the_window_run_stops_with_one_line_and_code_2(string? display)
    {
        using var game = new GameProcess(["--data-dir", Data, "--frames", "5"],
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });
        var (code, output, err) = await game.Exit();
        Assert.True(code == GameLauncher.ExitUsage, $"exit code {code}: {string.Join(" | ", err)}");
        var line = Assert.Single(err);
        Assert.StartsWith("ParkingGame: no display: set DISPLAY or use --headless", line);
        Assert.Equal("", output);
    }
}
