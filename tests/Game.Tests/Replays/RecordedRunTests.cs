using Game.Replays;
using Game.Tests.Executable;

namespace Game.Tests.Replays;

/// <summary>A run recorded by the executable, played back by the executable: the same result, the same run.</summary>
[Collection(ReplayRun.Collection)]
public sealed class RecordedRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("recorded-run-test-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static async Task<string> Run(string data, string type, string index, string script)
    {
        using var game = new GameProcess(["--level", type, index, "--headless", "--print-prefs", "--data-dir", data, "--input-script", script]);
        var (code, output, err) = await game.Exit();
        Assert.True(code == 0, $"exit code {code}: {string.Join(" | ", err)}");
        // The service library's launch clock is the machine's: the only keys two runs may differ in.
        return string.Join('\n', output.Split('\n').Where(l => !l.Contains("LaunchTime", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("car", "1", VehicleType.Car)]
    [InlineData("bus", "0", VehicleType.Bus)]
    public async Task A_recorded_run_replayed_headless_stores_the_same_result_and_records_the_same_run(string type, string index, VehicleType vt)
    {
        string first = Path.Combine(_dir, "first"), second = Path.Combine(_dir, "second");
        string solution = Path.Combine(AppContext.BaseDirectory, "solutions", $"{type}-0{index}.input");
        string stored1 = await Run(first, type, index, solution);

        var store1 = new ReplayStore(first);
        int level = int.Parse(index, System.Globalization.CultureInfo.InvariantCulture);
        var best = ReplayStore.Load(store1.BestPath(vt, level));
        Assert.Null(best.Problem);
        // The run was won, so the fixture is worth replaying.
        Assert.Equal(RunOutcome.Finished, best.File!.Outcome);
        Assert.Equal(0, best.File.Hits);
        Assert.Contains("Stars", stored1, StringComparison.Ordinal);

        string stored2 = await Run(second, type, index, store1.BestPath(vt, level));
        Assert.Equal(stored1, stored2);
        // Recorded again while replayed, the run is the same file: the same input in the same frames, the same poses.
        Assert.Equal(File.ReadAllText(store1.BestPath(vt, level)), File.ReadAllText(new ReplayStore(second).BestPath(vt, level)));
    }
}
