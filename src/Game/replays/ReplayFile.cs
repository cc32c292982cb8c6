using System.Globalization;
using System.Text;

namespace Game.Replays;

/// <summary>How a recorded run ended.</summary>
public enum RunOutcome { Finished, Failed, Left }

/// <summary>
/// Where the vehicle was at a moment of the run: ground position and heading (degrees about Y), and a rig's trailer
/// heading (null for a vehicle without one, and in files written before trailers were recorded).
/// </summary>
public readonly record struct RunPose(double Time, float X, float Z, float Yaw, float? TrailerYaw = null);

/// <summary>
/// One recorded run: the input as a script the game replays (<see cref="Script"/>) and, in comment lines the
/// script reader skips, what the run was (level, outcome, time, hits) with the vehicle's poses sampled as it
/// drove and where each hit happened. So the file is itself a replayable input script:
/// <c>--level car 3 --input-script best.input</c> plays it. The poses drive the ghost and the debrief without
/// simulating anything again.
/// </summary>
public sealed class ReplayFile
{
    public const string Magic = "# replay 1";

    public required VehicleType Type { get; init; }
    public required int Level { get; init; }
    public required RunOutcome Outcome { get; init; }
    /// <summary>Seconds from the level's first frame to the finish or failure.</summary>
    public required double Duration { get; init; }
    public required int Hits { get; init; }
    /// <summary>The vehicle chosen for the run (the class's vehicle index).</summary>
    public int Vehicle { get; init; }
    /// <summary>The level reloaded itself in its first frame (its load guard): a replay loads it the same way.</summary>
    public bool Reloaded { get; init; }
    public IReadOnlyList<RunPose> Poses { get; init; } = [];
    public IReadOnlyList<RunPose> HitPoses { get; init; } = [];
    /// <summary>The input script's lines (times from the level's first frame), ending with its end line.</summary>
    public required string Script { get; init; }

    /// <summary>A finish beats a failure; among finishes fewer hits, then less time.</summary>
    public bool IsBetterThan(ReplayFile? other)
    {
        if (other == null) return Outcome == RunOutcome.Finished;
        if (Outcome != RunOutcome.Finished) return false;
        if (other.Outcome != RunOutcome.Finished) return true;
        if (Hits != other.Hits) return Hits < other.Hits;
        return Duration < other.Duration;
    }

    public string Format()
    {
        var sb = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        sb.Append(Magic).Append('\n');
        sb.Append(c, $"# level {Type.ToString().ToLowerInvariant()} {Level}\n");
        sb.Append(c, $"# vehicle {Vehicle}\n");
        sb.Append(c, $"# start {(Reloaded ? "reloaded" : "once")}\n");
        sb.Append(c, $"# outcome {Outcome.ToString().ToLowerInvariant()} {Duration:0.0000} {Hits}\n");
        foreach (var p in Poses) Line(sb, "pose", p);
        foreach (var p in HitPoses) Line(sb, "hit", p);
        sb.Append(Script);
        return sb.ToString();
    }

    private static void Line(StringBuilder sb, string kind, RunPose p)
    {
        var c = CultureInfo.InvariantCulture;
        sb.Append(c, $"# {kind} {p.Time:0.0000} {p.X:R} {p.Z:R} {p.Yaw:R}");
        if (p.TrailerYaw is float trailer) sb.Append(c, $" {trailer:R}");
        sb.Append('\n');
    }

    /// <summary>Reads a recording; anything off (a missing header, a bad number, a script that doesn't read) throws <see cref="ReplayFormatException"/>.</summary>
    public static ReplayFile Parse(string text, string name)
    {
        ArgumentNullException.ThrowIfNull(text);
        var lines = text.Split('\n');
        if (lines.Length == 0 || lines[0].TrimEnd('\r') != Magic) throw new ReplayFormatException($"{name}: not a recording (no '{Magic}' first line)");
        VehicleType? type = null;
        int level = -1, vehicle = 0, hits = 0;
        bool reloaded = false;
        RunOutcome? outcome = null;
        double duration = 0;
        var poses = new List<RunPose>();
        var hitPoses = new List<RunPose>();
        var script = new StringBuilder();
        for (int i = 1; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (!line.StartsWith('#'))
            {
                if (line.Length > 0) script.Append(line).Append('\n');
                continue;
            }
            var f = line[1..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            ReplayFormatException Bad(string what) => new($"{name}:{i + 1}: {what}");
            if (f.Length == 0) continue;
            switch (f[0])
            {
                case "level" when f.Length == 3:
                    type = Enum.GetValues<VehicleType>().Where(t => string.Equals(t.ToString(), f[1], StringComparison.OrdinalIgnoreCase)).Cast<VehicleType?>().FirstOrDefault()
                        ?? throw Bad($"unknown vehicle class '{f[1]}'");
                    level = Int(f[2]) is int l and >= 0 ? l : throw Bad("bad level index");
                    break;
                case "start" when f.Length == 2:
                    reloaded = f[1] switch { "reloaded" => true, "once" => false, _ => throw Bad($"unknown start '{f[1]}'") };
                    break;
                case "vehicle" when f.Length == 2:
                    vehicle = Int(f[1]) is int v and >= 0 ? v : throw Bad("bad vehicle index");
                    break;
                case "outcome" when f.Length == 4:
                    outcome = Enum.GetValues<RunOutcome>().Where(o => string.Equals(o.ToString(), f[1], StringComparison.OrdinalIgnoreCase)).Cast<RunOutcome?>().FirstOrDefault()
                        ?? throw Bad($"unknown outcome '{f[1]}'");
                    duration = Num(f[2]) is double d and >= 0 ? d : throw Bad("bad duration");
                    hits = Int(f[3]) is int h and >= 0 ? h : throw Bad("bad hit count");
                    break;
                // A sixth field is a rig's trailer heading.
                case "pose" or "hit" when f.Length is 5 or 6:
                    if (Num(f[1]) is not double t || t < 0 || Num(f[2]) is not double x || Num(f[3]) is not double z || Num(f[4]) is not double yaw)
                        throw Bad($"bad {f[0]} line");
                    float? trailerYaw = null;
                    if (f.Length == 6) trailerYaw = Num(f[5]) is double ty ? (float)ty : throw Bad($"bad {f[0]} line");
                    var list = f[0] == "pose" ? poses : hitPoses;
                    if (list.Count > 0 && t < list[^1].Time) throw Bad($"{f[0]} times go backwards");
                    list.Add(new RunPose(t, (float)x, (float)z, (float)yaw, trailerYaw));
                    break;
                case "pose" or "hit" or "level" or "vehicle" or "outcome" or "start":
                    throw Bad($"'{f[0]}' line with the wrong number of fields");
            }
        }
        if (type == null) throw new ReplayFormatException($"{name}: no level line");
        if (outcome == null) throw new ReplayFormatException($"{name}: no outcome line");
        try { InputScript.Parse(script.ToString(), name); }
        catch (InputScriptException e) { throw new ReplayFormatException(e.Message); }
        return new ReplayFile
        {
            Type = type.Value, Level = level, Vehicle = vehicle, Reloaded = reloaded, Outcome = outcome.Value, Duration = duration, Hits = hits,
            Poses = poses, HitPoses = hitPoses, Script = script.ToString(),
        };

        static int? Int(string s) => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v : null;
        static double? Num(string s) => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v) ? v : null;
    }
}

public sealed class ReplayFormatException(string message) : Exception(message);
