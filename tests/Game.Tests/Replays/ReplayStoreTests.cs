/*
 * Checks that a recorded run survives being written and parsed, that unreadable recordings come
 * back as a problem message instead of an exception, and which runs the store keeps. Each test
 * works in its own temporary folder, either writing files there by hand for ReplayStore.Load or
 * pointing a ReplayStore at it. The runs are synthetic: one helper builds them from an outcome, a
 * duration and a hit count, so no level is played. The store tests rely on the order of their
 * saves, since both the best run and the file numbers depend on what was saved before.
 */
using Game.Replays;

namespace Game.Tests.Replays;

public sealed class ReplayStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so no case sees
    /// another's files and run numbering starts afresh.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("replay-store-test-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Padding goes in as one line of '#' between two events, which makes the file larger without
    /// adding an event. Any hit count above zero yields a single hit pose, so Hits and
    /// HitPoses.Count differ from two hits up.
    /// </summary>
    private static ReplayFile Run(RunOutcome outcome, double duration, int hits, int level = 2, int padding = 0) => new()
    {
        Type = VehicleType.Car, Level = level, Outcome = outcome, Duration = duration, Hits = hits,
        Poses = [new RunPose(0, 1, 2, 90), new RunPose(0.1, 1.5f, 2, 91)],
        HitPoses = hits > 0 ? [new RunPose(0.1, 1.5f, 2, 91)] : [],
        Script = "1.0000 key_down UpArrow\n" + new string('#', padding) + (padding > 0 ? "\n" : "") + "2.0000 key_up UpArrow\n2.5000 end\n",
    };

    [Fact]
    public void A_run_reads_back_as_written()
    {
        var run = Run(RunOutcome.Finished, 12.25, 1);
        var back = ReplayFile.Parse(run.Format(), "r");
        Assert.Equal((run.Type, run.Level, run.Outcome, run.Duration, run.Hits), (back.Type, back.Level, back.Outcome, back.Duration, back.Hits));
        Assert.Equal(run.Poses, back.Poses);
        // The run was built with one hit, so this compares a real entry and not two empty lists.
        Assert.Equal(run.HitPoses, back.HitPoses);
        // The file is a script the game replays as it stands.
        Assert.Equal(3, InputScript.Parse(run.Format(), "r").Events.Count);
    }

    [Theory]
    [InlineData("1.0 key_down UpArrow\n", "not a recording")]
    [InlineData("# replay 1\n# outcome finished 3 0\n1 end\n", "no level line")]
    [InlineData("# replay 1\n# level plane 1\n# outcome finished 3 0\n1 end\n", "unknown vehicle class 'plane'")]
    [InlineData("# replay 1\n# level car 1\n1 end\n", "no outcome line")]
    [InlineData("# replay 1\n# level car 1\n# outcome won 3 0\n1 end\n", "unknown outcome 'won'")]
    [InlineData("# replay 1\n# level car 1\n# outcome finished 3 0\n# pose 1 2 nan 4\n1 end\n", "bad pose line")]
    [InlineData("# replay 1\n# level car 1\n# outcome finished 3 0\n# pose 1 2 3 4\n# pose 0.5 2 3 4\n1 end\n", "pose times go backwards")]
    [InlineData("# replay 1\n# level car 1\n# outcome finished 3 0\n# pose 1 2\n1 end\n", "wrong number of fields")]
    [InlineData("# replay 1\n# level car 1\n# outcome finished 3 0\n1 key_down Up\n", "unknown KeyCode 'Up'")]
    [InlineData("# replay 1\n# level car 1\n# outcome finished 3 0\n", "no events")]
    public void A_corrupt_recording_is_refused_with_a_message(string text, string problem)
    {
        var path = Path.Combine(_dir, "bad.input");
        File.WriteAllText(path, text);
        var loaded = ReplayStore.Load(path);
        Assert.Null(loaded.File);
        Assert.Contains(problem, loaded.Problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// The big case starts with a valid recording, so only its length can get it refused.
    /// </summary>
    [Theory]
    [InlineData("big")]
    [InlineData("binary")]
    [InlineData("folder")]
    public void A_recording_that_is_no_readable_file_is_refused_before_it_is_read(string what)
    {
        var path = Path.Combine(_dir, "odd.input");
        switch (what)
        {
            case "big": File.WriteAllText(path, Run(RunOutcome.Finished, 1, 0).Format() + new string('#', ReplayStore.MaxFileBytes)); break;
            case "binary": File.WriteAllBytes(path, [0x23, 0x20, 0xff, 0xfe, 0x00, 0x0a]); break;
            case "folder": Directory.CreateDirectory(path); break;
        }
        var loaded = ReplayStore.Load(path);
        Assert.Null(loaded.File);
        Assert.NotNull(loaded.Problem);
        // A missing file is not a problem: Problem stays null, which tells "nothing recorded"
        // apart from "recorded but unreadable".
        Assert.Null(ReplayStore.Load(Path.Combine(_dir, "missing.input")).Problem);
    }

    [Fact]
    public void The_store_keeps_the_last_runs_and_the_best_one()
    {
        var store = new ReplayStore(_dir);
        // (outcome, seconds, hits, becomes the best)
        var runs = new (RunOutcome, double, int, bool)[]
        {
            (RunOutcome.Failed, 5, 3, false),      // a failure is never the best
            (RunOutcome.Finished, 30, 1, true),
            (RunOutcome.Finished, 20, 2, false),   // faster, but more hits
            (RunOutcome.Finished, 25, 1, true),    // as few hits, faster
            (RunOutcome.Left, 2, 0, false),
            (RunOutcome.Finished, 40, 0, true),    // no hit beats any time
            (RunOutcome.Finished, 40, 0, false),   // a tie keeps the first
        };
        // Each expected flag is judged against the best so far, so the rows can't be reordered: 25
        // s with 1 hit wins only because 30 s with 1 hit holds the place by then.
        foreach (var (outcome, seconds, hits, best) in runs)
        {
            var saved = store.Save(Run(outcome, seconds, hits));
            Assert.Null(saved.Problem);
            Assert.Equal(best, saved.IsBest);
        }
        var kept = store.RunPaths(VehicleType.Car, 2);
        Assert.Equal(ReplayStore.KeptRuns, kept.Count);
        // Newest first: the last run saved is the seventh.
        Assert.EndsWith("run-000007.input", kept[0], StringComparison.Ordinal);
        var bestRun = store.LoadBest(VehicleType.Car, 2).File!;
        // The sixth and seventh runs share these values, so it is the seventh's false IsBest above
        // that shows the tie was not taken.
        Assert.Equal((40.0, 0), (bestRun.Duration, bestRun.Hits));
    }

    [Fact]
    public void The_store_stays_under_its_cap_dropping_the_oldest_runs_of_the_fullest_level_first()
    {
        // Runs of about 10 KB, a cap of 65 KB: two runs of one level and the five kept of another are too many.
        var store = new ReplayStore(_dir, totalCap: 65 * 1024);
        for (int i = 0; i < 2; i++) store.Save(Run(RunOutcome.Left, i, 0, level: 1, padding: 10_000));
        for (int i = 0; i < 12; i++) store.Save(Run(RunOutcome.Left, i, 0, level: 2, padding: 10_000));
        long total = Directory.EnumerateFiles(store.Root, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        // Seven runs would come to over 70,000 bytes against a cap of 66,560, while six take about
        // 61,000. The lower bound catches a store that drops more than it must.
        Assert.InRange(total, 50 * 1024, 65 * 1024);
        // Level 2 had the most runs: its oldest went; level 1 keeps both.
        Assert.Equal(2, store.RunPaths(VehicleType.Car, 1).Count);
        var level2 = store.RunPaths(VehicleType.Car, 2).Select(Path.GetFileName).ToList();
        // Numbers keep counting up after old files are deleted: twelve saves end at 12 though four
        // files remain.
        Assert.Equal(["run-000012.input", "run-000011.input", "run-000010.input", "run-000009.input"], level2);
    }

    [Fact]
    public void A_run_too_large_for_a_file_is_not_kept()
    {
        var store = new ReplayStore(_dir);
        // The padding alone equals the limit, so the header and events push the file over it.
        var saved = store.Save(Run(RunOutcome.Finished, 1, 0, padding: ReplayStore.MaxFileBytes));
        Assert.Null(saved.RunPath);
        Assert.Contains("too large", saved.Problem, StringComparison.Ordinal);
        Assert.Empty(store.RunPaths(VehicleType.Car, 2));
    }
}
