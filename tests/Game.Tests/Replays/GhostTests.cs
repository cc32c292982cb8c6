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
}
