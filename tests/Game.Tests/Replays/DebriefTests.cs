using System.Numerics;
using Game.Replays;
using Game.Tests.Level;

namespace Game.Tests.Replays;

[Collection(ReplayRun.Collection)]
public class DebriefTests
{
    [Fact]
    public void The_debrief_draws_the_positions_the_vehicle_had_and_puts_the_hit_where_it_was()
    {
        using var run = new ReplayRun(VehicleType.Car, 0, "1 key_tap Return\n2 key_tap Return\n2.5 key_down UpArrow\n4 key_up UpArrow\n30 end\n");
        var layout = run.Level.Layout;
        var recorder = ReplayRun.Recorder;
        // Where the vehicle really was, by level time, read between frames right after the recorder looked.
        var seen = new Dictionary<double, Vector2>();
        void Look()
        {
            // Only a pose taken in the frame just run: the vehicle is still where it was then.
            if (recorder.Poses.Count > 0 && recorder.Poses[^1].Time == recorder.LevelTime) seen.TryAdd(Math.Round(recorder.Poses[^1].Time, 4), ReplayRun.Ground(run.Level.Player.Transform.Position));
        }
        run.LoopUntil(() => recorder.LevelTime > 5, 600, Look);
        var obstacle = layout.Obstacles[0];
        run.Level.Bump(obstacle);
        Assert.Equal(1, run.Level.Manager.CollisionCount);
        run.LoopUntil(() => recorder.LevelTime > 7, 600, Look);
        // Leaving the level keeps the run as left.
        SceneManager.LoadScene(SceneNames.MainMenuBuildIndex);
        run.Loop();
        var stored = new ReplayStore(run.Level.Host.DataDir!).LoadLatest(VehicleType.Car, 0);
        Assert.Null(stored.Problem);
        Assert.NotNull(stored.File);
        var file = stored.File;
        Assert.Equal(RunOutcome.Left, file.Outcome);

        var debrief = Debrief.Build(file, solver: null, layout);
        // Every point of the path is a position the vehicle had at that moment, exactly, and in order.
        Assert.Equal(file.Poses.Count, debrief.PlayerPath.Count);
        int compared = 0;
        for (int i = 0; i < file.Poses.Count; i++)
        {
            // The file keeps times to a ten-thousandth of a second and positions to the last bit.
            if (!seen.TryGetValue(Math.Round(file.Poses[i].Time, 4), out var there)) continue;
            Assert.Equal(there, debrief.PlayerPath[i]);
            compared++;
        }
        Assert.True(compared > 50, $"{compared} points compared");
        // The hit: one, nose first into the obstacle (the bump drives at it along its heading).
        var hit = Assert.Single(debrief.Hits);
        Assert.Equal(HitSide.Front, hit.Side);
        Assert.True(Vector2.Distance(hit.Position, ReplayRun.Ground(obstacle.Position)) < VehicleSize.Of(VehicleType.Car).Length, $"hit at {hit.Position}");
        // The map has the hit drawn where it was.
        var map = DebriefMap.Draw(debrief, layout);
        var px = DebriefMap.FrameFor(layout, map.Width, map.Height).ToPixel(hit.Position);
        Assert.Equal(DebriefMap.Hit, map.GetPixel((int)px.X, (int)px.Y));
    }

    [Fact]
    public void A_remote_opens_the_debrief_on_its_close_button_and_back_returns_to_the_button_that_opened_it()
    {
        using var run = new ReplayRun(VehicleType.Car, 0, ReplayRun.Solution("car-00.input"), prefs: () => Platform.DesktopDevice.RegisterAndroidBridge(true));
        run.PlayToKept();
        run.LoopUntil(() => LevelRun.FindObject("ResultPanel").ActiveInHierarchy, 600);
        var events = EventSystem.Current!;
        var keys = run.Level.Host.Runtime.Input.Virtual;
        events.SetSelectedGameObject(LevelRun.FindObject("Debrief"));
        run.Loop();
        keys.TapKey(KeyCode.Return);
        run.Loop();
        run.Loop();

        var panel = LevelRun.Find<DebriefPanel>();
        Assert.True(panel.GameObject.ActiveInHierarchy);
        Assert.Equal("Close", events.CurrentSelectedGameObject?.Name);
        run.Loop();
        var frame = panel.GetComponent<ButtonHighlighter>()!._rectTransform!;
        var close = LevelRun.FindObject("Close").GetComponent<RectTransform>()!;
        Game.Tests.Tv.FrameGeometry.AssertOver(frame, close);
        // The result panel's buttons still show behind the card: no arrow may take the selection (and the frame) there.
        foreach (var key in new[] { KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow })
        {
            keys.TapKey(key);
            run.Loop();
            run.Loop();
            Assert.True(events.CurrentSelectedGameObject?.Name == "Close", $"{key} on the debrief went to {events.CurrentSelectedGameObject?.Name}, behind the card");
            Game.Tests.Tv.FrameGeometry.AssertOver(frame, close);
        }

        keys.TapKey(KeyCode.Backspace);
        run.Loop();
        Assert.False(panel.GameObject.ActiveInHierarchy);
        Assert.True(LevelRun.FindObject("ResultPanel").ActiveInHierarchy, "Back left the result panel too");
        Assert.Equal("Debrief", events.CurrentSelectedGameObject?.Name);
        run.Loop();
        var resultFrame = LevelRun.FindObject("ResultPanel").GetComponent<ButtonHighlighter>()!._rectTransform!;
        Assert.True(resultFrame.GameObject.ActiveInHierarchy, "the result panel's frame stayed behind in the closed debrief");
        Game.Tests.Tv.FrameGeometry.AssertOver(resultFrame, LevelRun.FindObject("Debrief").GetComponent<RectTransform>()!);
    }

    private static RunPose P(double t, float x, float z, float yaw) => new(t, x, z, yaw);

    private static ReplayFile Run(IEnumerable<RunPose> poses, double duration, params RunPose[] hits) => new()
    {
        Type = VehicleType.Car, Level = 0, Outcome = RunOutcome.Finished, Duration = duration, Hits = hits.Length,
        Poses = poses.ToList(), HitPoses = hits, Script = "1 end\n",
    };

    /// <summary>Driving north (+Z, yaw 0) from z0 at a speed, then backing south, poses every 0.1 s.</summary>
    private static IEnumerable<RunPose> NorthThenBack(float x, float forward, float speed, double start = 0)
    {
        double t = start;
        for (float z = 0; z <= forward; z += speed * 0.1f, t += 0.1) yield return P(t, x, z, 0);
        for (float z = forward; z >= forward - 5; z -= 0.2f, t += 0.1) yield return P(t, x, z, 0);
    }

    [Theory]
    // The solver drives 12 m before reversing; this run 6 m.
    [InlineData("reverse-early", 0f, 6f, 1f)]
    // The same line 3 m over, away from the bay.
    [InlineData("wide-turn", -3f, 12f, 1f)]
    [InlineData("tight-turn", 3f, 12f, 1f)]
    // Into the bay's zone at 8 m/s.
    [InlineData("fast-at-bay", 0f, 12f, 8f)]
    [InlineData("close", 0f, 12f, 1f)]
    public void The_advice_comes_from_the_difference_with_the_solver(string rule, float offset, float forward, float speed)
    {
        var layout = LevelDataLoader.LoadClass(VehicleType.Car)[0];
        // The solver's line and the bay sit on a north-south line east of the run's; map x is the layout's own.
        var bayX = layout.Bay.Position.X;
        var bayZ = layout.Bay.Position.Z;
        IEnumerable<RunPose> Shift(IEnumerable<RunPose> ps, float dx) => ps.Select(p => p with { X = p.X + bayX + dx, Z = p.Z + bayZ - 12 });
        // The solver passes 4 m west of the bay; a run more to the west is wide of it, more to the east inside it.
        var solver = Run(Shift(NorthThenBack(0, 12, 1), -4), 20);
        var mine = Run(Shift(NorthThenBack(0, forward, speed), offset - 4), 20);
        Assert.Equal(rule, Debrief.Build(mine, solver, layout).Rule);
    }

    [Fact]
    public void Hits_all_on_one_side_say_so_first()
    {
        var layout = LevelDataLoader.LoadClass(VehicleType.Car)[0];
        var o = layout.Obstacles[0].Position;
        // Facing north with the obstacle a metre to the east: on the right.
        var hit = P(3, o.X - 1f, o.Z, 0);
        var run = Run([P(0, o.X - 1, o.Z - 5, 0), hit], 5, hit, hit with { Time = 4 });
        Assert.Equal(HitSide.Right, Debrief.SideOf(hit, layout));
        var d = Debrief.Build(run, null, layout);
        Assert.Equal("one-side", d.Rule);
        Assert.Contains("right", d.Advice, StringComparison.Ordinal);
    }
}
