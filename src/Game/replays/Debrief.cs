using System.Globalization;
using System.Numerics;

namespace Game.Replays;

/// <summary>Which side of the vehicle a hit was on.</summary>
public enum HitSide { Front, Rear, Left, Right }

/// <summary>A hit on the debrief's map: where the vehicle was and which of its sides met the obstacle.</summary>
public readonly record struct DebriefHit(Vector2 Position, HitSide Side);

/// <summary>
/// What the debrief says about a run, worked out from the recorded poses alone: the player's path (exactly the
/// recorded positions), the solver's path, the hits and their sides, the times, and one piece of advice from a
/// rule that can say why. Positions are on the ground: X, and Z as the map's second axis.
/// </summary>
public sealed class Debrief
{
    public required IReadOnlyList<Vector2> PlayerPath { get; init; }
    public required IReadOnlyList<Vector2> SolverPath { get; init; }
    public required IReadOnlyList<DebriefHit> Hits { get; init; }
    public required double PlayerTime { get; init; }
    public double? SolverTime { get; init; }
    public required RunOutcome Outcome { get; init; }
    public required string Advice { get; init; }
    /// <summary>Which rule gave the advice (for tests and the log).</summary>
    public required string Rule { get; init; }

    // Thresholds the rules use, in metres and metres a second.
    public const float EarlyReverse = 2f, WideTurn = 1.5f, FastAtBay = 2.5f, BayZone = 6f;

    public static Debrief Build(ReplayFile run, ReplayFile? solver, LevelLayout layout)
    {
        ArgumentNullException.ThrowIfNull(run);
        ArgumentNullException.ThrowIfNull(layout);
        var path = run.Poses.Select(p => new Vector2(p.X, p.Z)).ToList();
        var line = solver?.Poses.Select(p => new Vector2(p.X, p.Z)).ToList() ?? [];
        var hits = run.HitPoses.Select(h => new DebriefHit(new Vector2(h.X, h.Z), SideOf(h, layout))).ToList();
        var (rule, advice) = Advise(run, solver, layout, hits);
        return new Debrief
        {
            PlayerPath = path, SolverPath = line, Hits = hits, PlayerTime = run.Duration, SolverTime = solver?.Duration,
            Outcome = run.Outcome, Advice = advice, Rule = rule,
        };
    }

    /// <summary>"18.2 s against the solver's 15.6 s", or the time alone without a line.</summary>
    public string TimeLine => SolverTime is double s
        ? string.Create(CultureInfo.InvariantCulture, $"{PlayerTime:0.0} s against the solver's {s:0.0} s")
        : string.Create(CultureInfo.InvariantCulture, $"{PlayerTime:0.0} s");

    public static Vector2 Forward(float yawDegrees)
    {
        float r = yawDegrees * MathF.PI / 180f;
        return new Vector2(MathF.Sin(r), MathF.Cos(r));
    }

    private static Vector2 Right(float yawDegrees)
    {
        float r = yawDegrees * MathF.PI / 180f;
        return new Vector2(MathF.Cos(r), -MathF.Sin(r));
    }

    /// <summary>The side of the vehicle facing the nearest obstacle or parked vehicle at the moment of the hit.</summary>
    public static HitSide SideOf(RunPose hit, LevelLayout layout)
    {
        var at = new Vector2(hit.X, hit.Z);
        var centres = layout.Obstacles.Select(o => new Vector2(o.Position.X, o.Position.Z))
            .Concat(layout.ParkedCars.Select(c => new Vector2(c.Position.X, c.Position.Z))).ToList();
        if (centres.Count == 0) return HitSide.Front;
        var nearest = centres.MinBy(c => Vector2.DistanceSquared(c, at));
        var to = nearest - at;
        float ahead = Vector2.Dot(to, Forward(hit.Yaw)), aside = Vector2.Dot(to, Right(hit.Yaw));
        // Along the vehicle's length a small sideways offset still means its nose or tail.
        var size = layout.Vehicle;
        if (MathF.Abs(ahead) / (size.Length / 2f) > MathF.Abs(aside) / (size.Width / 2f)) return ahead >= 0 ? HitSide.Front : HitSide.Rear;
        return aside >= 0 ? HitSide.Right : HitSide.Left;
    }

    /// <summary>Metres driven forward before the first reverse; null when the run never backed up.</summary>
    public static float? ForwardBeforeReverse(IReadOnlyList<RunPose> poses)
    {
        float driven = 0;
        for (int i = 1; i < poses.Count; i++)
        {
            var step = new Vector2(poses[i].X - poses[i - 1].X, poses[i].Z - poses[i - 1].Z);
            float along = Vector2.Dot(step, Forward(poses[i - 1].Yaw));
            double dt = poses[i].Time - poses[i - 1].Time;
            // Backing up: more than a walking half-metre a second against the heading.
            if (dt > 0 && along < -0.5f * dt) return driven;
            if (along > 0) driven += along;
        }
        return null;
    }

    /// <summary>The fastest the run went within <see cref="BayZone"/> of the bay's centre, metres a second.</summary>
    public static float TopSpeedNearBay(IReadOnlyList<RunPose> poses, LevelLayout layout)
    {
        var bay = new Vector2(layout.Bay.Position.X, layout.Bay.Position.Z);
        float top = 0;
        for (int i = 1; i < poses.Count; i++)
        {
            var b = new Vector2(poses[i].X, poses[i].Z);
            double dt = poses[i].Time - poses[i - 1].Time;
            if (dt <= 0 || Vector2.Distance(b, bay) > BayZone) continue;
            top = MathF.Max(top, Vector2.Distance(new Vector2(poses[i - 1].X, poses[i - 1].Z), b) / (float)dt);
        }
        return top;
    }

    /// <summary>The farthest the run strayed from the solver's path, and whether it was on the outside (farther from the bay).</summary>
    public static (float Distance, bool Outside) WidestStray(IReadOnlyList<RunPose> poses, IReadOnlyList<RunPose> line, LevelLayout layout)
    {
        if (line.Count < 2) return (0, false);
        var bay = new Vector2(layout.Bay.Position.X, layout.Bay.Position.Z);
        float worst = 0;
        bool outside = false;
        foreach (var p in poses)
        {
            var at = new Vector2(p.X, p.Z);
            float best = float.MaxValue;
            Vector2 near = default;
            for (int i = 1; i < line.Count; i++)
            {
                var q = Nearest(at, new Vector2(line[i - 1].X, line[i - 1].Z), new Vector2(line[i].X, line[i].Z));
                float d = Vector2.Distance(at, q);
                if (d < best) (best, near) = (d, q);
            }
            if (best > worst) (worst, outside) = (best, Vector2.Distance(at, bay) > Vector2.Distance(near, bay));
        }
        return (worst, outside);
    }

    private static Vector2 Nearest(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        if (len < 1e-9f) return a;
        return a + ab * Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f);
    }

    private static (string Rule, string Advice) Advise(ReplayFile run, ReplayFile? solver, LevelLayout layout, List<DebriefHit> hits)
    {
        var sides = hits.Select(h => h.Side).Distinct().ToList();
        if (hits.Count >= 2 && sides.Count == 1)
            return ("one-side", $"Every hit was on your {sides[0].ToString().ToLowerInvariant()} side: give that side more room.");

        var line = solver?.Poses ?? [];
        float? mine = ForwardBeforeReverse(run.Poses), theirs = line.Count > 0 ? ForwardBeforeReverse(line) : null;
        if (mine is float m && theirs is float t && t - m > EarlyReverse)
            return ("reverse-early", string.Create(CultureInfo.InvariantCulture, $"You started reversing too early: drive on about {t - m:0} m further first."));

        float fast = TopSpeedNearBay(run.Poses, layout);
        float solverFast = line.Count > 0 ? TopSpeedNearBay(line, layout) : 0;
        if (fast > FastAtBay && fast > solverFast * 1.5f)
            return ("fast-at-bay", "You came into the bay too fast: creep in over the last few metres.");

        var (stray, outside) = WidestStray(run.Poses, line, layout);
        if (stray > WideTurn)
            return outside
                ? ("wide-turn", string.Create(CultureInfo.InvariantCulture, $"Your turn was too wide, up to {stray:0.0} m outside the solver's line: steer in sooner."))
                : ("tight-turn", string.Create(CultureInfo.InvariantCulture, $"You cut the corner, up to {stray:0.0} m inside the solver's line: turn in a little later."));

        if (hits.Count == 1)
            return ("one-hit", $"One touch, on your {hits[0].Side.ToString().ToLowerInvariant()} side: slow down where it gets narrow.");
        if (solver != null && run.Outcome == RunOutcome.Finished && run.Duration > solver.Duration * 1.5)
            return ("slow", string.Create(CultureInfo.InvariantCulture, $"A clean line, but {run.Duration - solver.Duration:0} s slower than the solver: keep a steady speed."));
        // Without a line there is nothing to be close to; the panel says why the line is missing instead.
        if (solver == null) return ("no-line", "");
        return ("close", "That was close to the solver's line: well driven.");
    }
}
