using System.Numerics;
using Game.Replays;
using Game.Tests.Level;

namespace Game.Tests.Replays;

[Collection(ReplayRun.Collection)]
public class GhostTests
{
    private const string Script = "car-01.input";

    public enum GhostLine { None, OverThePlayer, ThroughEveryObstacle }

    private static IReadOnlyList<RunPose> Line(GhostLine kind, IReadOnlyList<RunPose> player, LevelLayout layout)
    {
        switch (kind)
        {
            case GhostLine.OverThePlayer: return player;
            case GhostLine.ThroughEveryObstacle:
                // A second at each obstacle and parked car in turn, from the first second on.
                var at = layout.Obstacles.Select(o => o.Position).Concat(layout.ParkedCars.Select(c => c.Position)).ToList();
                return at.SelectMany((p, i) => new[] { new RunPose(1 + i, p.X, p.Z, 0), new RunPose(1.9 + i, p.X, p.Z, 90) }).ToList();
            default: return [];
        }
    }

    [Theory]
    [InlineData(GhostLine.OverThePlayer)]
    [InlineData(GhostLine.ThroughEveryObstacle)]
    public void A_ghost_anywhere_touches_nothing_and_leaves_the_run_and_its_result_as_they_were(GhostLine kind)
    {
        ReplayFile alone;
        IReadOnlyList<string> storedAlone;
        using (var run = new ReplayRun(VehicleType.Car, 1, ReplayRun.Solution(Script)))
        {
            alone = run.PlayToKept();
            storedAlone = run.Stored();
        }
        // The baseline is a clean win: the comparison is with a result worth keeping.
        Assert.Equal((RunOutcome.Finished, 0), (alone.Outcome, alone.Hits));

        using var ghosted = new ReplayRun(VehicleType.Car, 1, ReplayRun.Solution(Script));
        var layout = ghosted.Level.Layout;
        var line = Line(kind, alone.Poses, layout);
        Assert.True(line.Count >= 4, "the layout gives the ghost somewhere to go");
        var ghost = LevelRun.Find<GhostCar>();
        ghost.Drive(line);
        var passed = new List<double>();
        var kept = ghosted.LoopUntil(() => ReplayRun.Recorder.Kept != null, 60 * 90, () =>
        {
            // The ghost is where its line says at the level's time, and it is made of meshes only.
            if (ghost.Body is not { } body || !body.ActiveSelf) return;
            var want = ghost.PoseAt(ReplayRun.Recorder.LevelTime);
            if (Vector2.Distance(ReplayRun.Ground(body.Transform.Position), new Vector2(want.X, want.Z)) < 0.3f) passed.Add(want.Time);
        });
        Assert.True(passed.Count > 60, $"the ghost was on its line in {passed.Count} frames");
        Assert.Empty(ghost.Body!.GetComponentsInChildren<Collider>(includeInactive: true));
        Assert.Null(ghost.Body.GetComponentInChildren<Rigidbody>(includeInactive: true));

        var withGhost = ReplayRun.Recorder.Kept!;
        Assert.Equal(0, ghosted.Level.Manager.CollisionCount);
        // The same run to the last digit of every pose, and the same stored result.
        Assert.Equal(alone.Format(), withGhost.Format());
        Assert.Equal(storedAlone.Where(l => !l.StartsWith(ReplaySettings.GhostKey, StringComparison.Ordinal)), ghosted.Stored());
    }

    /// <summary>A heading's difference from another, the short way round, in degrees.</summary>
    private static float Off(float a, float b) => MathF.Abs(((a - b) % 360 + 540) % 360 - 180);

    [Fact]
    public void A_rigs_ghost_folds_its_trailer_as_the_recorded_trailer_did()
    {
        ReplayFile recorded;
        using (var first = new ReplayRun(VehicleType.Truck, 1, ReplayRun.Solution("truck-01.input")))
            recorded = first.PlayToKept();
        Assert.Equal(RunOutcome.Finished, recorded.Outcome);
        Assert.All(recorded.Poses, p => Assert.NotNull(p.TrailerYaw));
        // The run folds the rig: the comparison is with a trailer that really turned against the tractor.
        float fold = recorded.Poses.Max(p => Off(p.TrailerYaw!.Value, p.Yaw));
        Assert.True(fold > 10, $"the trailer folded at most {fold:0.0}°");

        // The same run again with its ghost over it: the ghost's trailer is where the real one is, frame by frame.
        using var run = new ReplayRun(VehicleType.Truck, 1, ReplayRun.Solution("truck-01.input"));
        var ghost = LevelRun.Find<GhostCar>();
        ghost.Drive(recorded.Poses);
        var trailer = LevelRun.Find<Trailer>().Transform;
        var kingpin = trailer.GetComponent<HingeJoint>()!.Anchor;
        float worst = 0, apart = 0;
        int compared = 0, folded = 0;
        run.LoopUntil(() => ReplayRun.Recorder.Kept != null, 60 * 120, () =>
        {
            if (ghost.TrailerPart is not { } part || !ghost.Body!.ActiveSelf || ReplayRun.Recorder.Outcome != null) return;
            float real = trailer.EulerAngles.Y, copy = part.Transform.EulerAngles.Y;
            worst = MathF.Max(worst, Off(real, copy));
            // It turns about the kingpin: the copy's pivot is on the real one.
            apart = MathF.Max(apart, Vector2.Distance(ReplayRun.Ground(part.Transform.Position), ReplayRun.Ground(trailer.TransformPoint(kingpin))));
            compared++;
            if (Off(real, run.Level.Player.Transform.EulerAngles.Y) > 5) folded++;
        });
        Assert.True(compared > 300 && folded > 60, $"{compared} frames compared, {folded} with the trailer folded");
        Assert.True(worst < 0.5f, $"the ghost's trailer was {worst:0.00}° off the real one");
        Assert.True(apart < 0.1f, $"the ghost's kingpin was {apart:0.00} m off the real one");
    }

    [Fact]
    public void A_pose_line_reads_with_or_without_a_trailer_heading()
    {
        var run = new ReplayFile
        {
            Type = VehicleType.Truck, Level = 0, Outcome = RunOutcome.Finished, Duration = 2, Hits = 0,
            Poses = [new RunPose(0, 1, 2, 90, 90), new RunPose(0.1, 1.5f, 2, 91, 87.25f)], Script = "2.0000 end\n",
        };
        var text = run.Format();
        Assert.Contains("# pose 0.1000 1.5 2 91 87.25\n", text, StringComparison.Ordinal);
        Assert.Equal(run.Poses, ReplayFile.Parse(text, "r").Poses);
        // A file written before trailers were recorded has five fields: its trailer follows the tractor.
        var old = ReplayFile.Parse("# replay 1\n# level truck 0\n# outcome finished 2 0\n# pose 0 1 2 90\n2 end\n", "old");
        Assert.Null(Assert.Single(old.Poses).TrailerYaw);
    }
}
