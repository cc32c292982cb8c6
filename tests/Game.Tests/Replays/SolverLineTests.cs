using System.Numerics;
using Game.Replays;
using Game.Tests.Level;
using Game.Tests.Support;

namespace Game.Tests.Replays;

[Collection(ReplayRun.Collection)]
public class SolverLineTests
{
    private static bool IsTv() => Platform.DeviceBridge.Create(Platform.DesktopDevice.AndroidBridgeClass).Call<bool>("isTV");

    private static string KeptPath(VehicleType type, int level) =>
        Path.Combine(ReplayStore.ForGame().LevelFolder(type, level), SolverLine.FileName);

    [Fact]
    public void The_line_is_the_solution_driven_in_a_runtime_of_its_own_answered_a_frame_later_and_kept()
    {
        ReplayFile played;
        using (var run = new ReplayRun(VehicleType.Car, 1, ReplayRun.Solution("car-01.input")))
            played = run.PlayToKept();

        // The asking game is a television box; the solution is driven with the standard keys all the same.
        using var host = new GameHost(withDataDir: true, tv: true);
        host.Runtime.MakeCurrent();
        Assert.True(IsTv());
        var owner = new GameObject("Asker");
        var answers = new List<SolverLineAnswer>();
        SolverLine.Ask(VehicleType.Car, 1, owner, answers.Add);
        // A second ask joins the first: one piece of work, both answered.
        SolverLine.Ask(VehicleType.Car, 1, owner, answers.Add);
        Assert.Equal(1, host.Runtime.Background.Outstanding);
        Assert.Empty(answers);
        host.Frame();

        Assert.Equal(2, answers.Count);
        Assert.Same(answers[0], answers[1]);
        var line = answers[0].Line;
        Assert.NotNull(line);
        Assert.Equal(SolverLineStatus.Ready, answers[0].Status);
        // The runtime that asked is current again: its bridge still says television and its store saw nothing of the run.
        Assert.Same(host.Runtime, Runtime.Current);
        Assert.True(IsTv());
        Assert.False(PlayerPrefs.HasKey(PrefKeys.Coins));
        // Driven from the same fresh start, it is the run the solution drives in the level itself, pose for pose.
        Assert.Equal(played.Poses, line.Poses);
        Assert.Equal((RunOutcome.Finished, 0), (line.Outcome, line.Hits));
        Assert.Equal(line.Format(), File.ReadAllText(KeptPath(VehicleType.Car, 1)));
        Assert.False(SolverLine.IsPending(VehicleType.Car, 1));
    }

    [Fact]
    public void A_kept_line_is_loaded_not_worked_out_again_and_the_ghost_drives_it_where_the_run_is()
    {
        // A line no solution drives: west to east at a metre a second for a minute.
        var kept = new ReplayFile
        {
            Type = VehicleType.Car, Level = 1, Outcome = RunOutcome.Finished, Duration = 60, Hits = 0, Script = "1 end\n",
            Poses = Enumerable.Range(0, 61).Select(i => new RunPose(i, -30 + i, 4, 90)).ToList(),
        };
        using var run = new ReplayRun(VehicleType.Car, 1, "30 end\n", prefs: () =>
        {
            PlayerPrefs.SetInt(ReplaySettings.GhostLineKey, 1);
            Directory.CreateDirectory(Path.GetDirectoryName(KeptPath(VehicleType.Car, 1))!);
            File.WriteAllText(KeptPath(VehicleType.Car, 1), kept.Format());
        });
        // The level asked in its first frames and the answer has come: it is the file, not a compute of the solution.
        var offers = LevelRun.Find<ReplayOffers>();
        Assert.Equal(SolverLineStatus.Ready, offers.Line?.Status);
        var ghost = LevelRun.Find<GhostCar>();
        Assert.Equal(kept.Poses, ghost.Poses);
        run.LoopUntil(() => ReplayRun.Recorder.LevelTime > 2.5, 600);
        var want = ghost.PoseAt(ReplayRun.Recorder.LevelTime);
        Assert.True(Vector2.Distance(ReplayRun.Ground(ghost.Body!.Transform.Position), new Vector2(want.X, want.Z)) < 0.05f);
        Assert.InRange(want.X, -28f, -27f);
    }

    [Fact]
    public void The_debrief_shows_at_once_and_fills_in_when_the_line_arrives_a_frame_later()
    {
        using var run = new ReplayRun(VehicleType.Car, 0, ReplayRun.Solution("car-00.input"));
        var played = run.PlayToKept();
        // Headless, the level didn't ask when it started: the debrief's ask is the first.
        Assert.False(SolverLine.IsPending(VehicleType.Car, 0));
        Assert.False(File.Exists(KeptPath(VehicleType.Car, 0)));
        var panel = LevelRun.Find<DebriefPanel>();
        LevelRun.Find<ReplayOffers>().ShowDebrief();

        // The frame it was asked in: the panel is up with the player's path, and the line is on its way.
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.True(panel.WaitingForLine);
        Assert.Equal(SolverLine.WorkingOut, panel.Advice!.Value);
        Assert.Equal("Parked in " + played.Duration.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s", panel.TimeLine!.Value);
        Assert.Equal(played.Poses.Count, panel.Shown!.PlayerPath.Count);
        Assert.Empty(panel.Shown.SolverPath);
        Assert.True(SolverLine.IsPending(VehicleType.Car, 0));
        var map = panel.Map!.Sprite;
        // Opened again before the line comes: still one request, filled in once.
        panel.Close();
        LevelRun.Find<ReplayOffers>().ShowDebrief();
        Assert.Equal(1, run.Level.Host.Runtime.Background.Outstanding);

        run.Loop();
        Assert.False(panel.WaitingForLine);
        Assert.Equal(played.Poses.Count, panel.Shown.SolverPath.Count);
        Assert.Contains("against the solver's", panel.TimeLine.Value, StringComparison.Ordinal);
        Assert.Equal(panel.Shown.Advice, panel.Advice.Value);
        Assert.NotSame(map, panel.Map.Sprite);
        Assert.Single(run.Level.Host.Lines, l => l.Message == $"Debrief: {panel.Shown.Rule}: {panel.Shown.Advice}");
        Assert.True(File.Exists(KeptPath(VehicleType.Car, 0)));
    }

    [Fact]
    public void Asked_when_the_level_starts_the_line_is_there_by_the_end_of_the_run()
    {
        using var run = new ReplayRun(VehicleType.Car, 0, ReplayRun.Solution("car-00.input"), prefs: () => SolverLine.AskAtLevelStart = true);
        var played = run.PlayToKept();
        var offers = LevelRun.Find<ReplayOffers>();
        Assert.Equal(played.Poses, offers.Line?.Line?.Poses);
        var panel = LevelRun.Find<DebriefPanel>();
        offers.ShowDebrief();
        Assert.False(panel.WaitingForLine);
        Assert.Contains("against the solver's", panel.TimeLine!.Value, StringComparison.Ordinal);
        Assert.Equal(0, run.Level.Host.Runtime.Background.Outstanding);
    }

    [Fact]
    public void Leaving_the_level_before_the_line_arrives_answers_nobody_and_logs_no_error()
    {
        using var run = new ReplayRun(VehicleType.Car, 0, "30 end\n");
        var offers = LevelRun.Find<ReplayOffers>();
        bool answered = false;
        SolverLine.Ask(VehicleType.Car, 0, offers, _ => answered = true);
        SceneManager.LoadScene(SceneNames.MainMenuBuildIndex);
        for (int i = 0; i < 5; i++) run.Loop();
        Assert.False(offers.IsAlive());
        Assert.False(answered);
        Assert.Null(offers.Line);
        Assert.False(SolverLine.IsPending(VehicleType.Car, 0));
        Assert.Equal(0, run.Level.Host.Runtime.Background.Outstanding);
        Assert.Empty(run.Level.Host.Errors);
    }

    [Fact]
    public void A_cancelled_compute_stops_its_level_at_once_and_gives_the_caller_its_runtime_back()
    {
        using var host = new GameHost();
        host.Runtime.MakeCurrent();
        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();
        var e = Assert.Throws<OperationCanceledException>(() => SolverLine.Compute(VehicleType.Car, 0, [], cancelled.Token));
        // One frame, not the twelve seconds of the solution.
        Assert.Contains("after 1 frame", e.Message, StringComparison.Ordinal);
        Assert.Same(host.Runtime, Runtime.Current);
    }

    [Fact]
    public void Shutting_down_with_the_line_on_its_way_keeps_nothing_and_answers_nobody()
    {
        string dir = Path.Combine(Path.GetTempPath(), "game-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            bool answered = false;
            using (var host = new GameHost(dataDir: dir))
            {
                host.Runtime.MakeCurrent();
                SolverLine.Ask(VehicleType.Car, 0, new GameObject("Asker"), _ => answered = true);
            }
            Assert.False(answered);
            Assert.False(File.Exists(Path.Combine(new ReplayStore(dir).LevelFolder(VehicleType.Car, 0), SolverLine.FileName)));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Without_a_solution_the_debrief_says_why_it_has_no_solver_line()
    {
        using var run = new ReplayRun(VehicleType.Car, 0, "30 end\n");
        // A level past the shipped ones plays a layout again but has no solution of its own.
        const int level = 99;
        Assert.Null(SolverLine.Script(VehicleType.Car, level));
        var mine = new ReplayFile
        {
            Type = VehicleType.Car, Level = level, Outcome = RunOutcome.Finished, Duration = 20, Hits = 0, Script = "1 end\n",
            Poses = [new RunPose(0, 0, 0, 0), new RunPose(20, 0, 10, 0)],
        };
        var panel = LevelRun.Find<DebriefPanel>();
        panel.Show(mine, null);
        SolverLine.Ask(VehicleType.Car, level, panel, answer => panel.LineArrived(mine, answer));
        Assert.True(panel.WaitingForLine);
        run.Loop();
        Assert.False(panel.WaitingForLine);
        Assert.Equal("No solver's line: this level has no solution to drive.", panel.Advice!.Value);
        Assert.Equal("Parked in 20.0 s", panel.TimeLine!.Value);
        Assert.Contains(run.Level.Host.Lines, l => l.Message.Contains("car-99 has no solution", StringComparison.Ordinal));
    }
}
