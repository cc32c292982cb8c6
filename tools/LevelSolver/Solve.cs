using System.Diagnostics;
using System.Globalization;
using Engine;
using LevelSolver.Planning;

namespace LevelSolver;

/// <summary>
/// <c>solve CLASS RANGE</c>: plans each level, drives the plan in a headless run of the real level scene,
/// and keeps the recorded keys as the level's solution only if replaying the written script from a fresh
/// store finishes the level with three stars.
/// </summary>
public static class Solve
{
    public static int Run(VehicleType type, IEnumerable<int> indices, string outDir)
    {
        int failed = 0;
        var layouts = LevelDataLoader.LoadClass(type);
        foreach (int i in indices)
        {
            var sw = Stopwatch.StartNew();
            string name = LevelSession.ScriptName(type, i);
            string line = One(type, i, layouts[i], outDir, out bool ok);
            if (!ok) failed++;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-15} {line}  ({sw.Elapsed.TotalSeconds:0.0} s)"));
        }
        return failed == 0 ? 0 : 1;
    }

    private static string One(VehicleType type, int index, LevelLayout layout, string outDir, out bool ok)
    {
        ok = false;
        string why = "";
        int tried = 0;
        // The default plan first; then plans with more room to the obstacles or gentler turns, which forgive
        // the follower's tracking error.
        PlannerOptions[] plans = [new(), new() { Margin = 0.4 }, new() { RadiusFactor = 1.3 }, new() { Margin = 0.4, RadiusFactor = 1.3 }];
        foreach (var options in plans)
        {
            var plan = LevelPlanner.Plan(layout, options);
            if (!plan.Found) { why += $"\n      {options.Margin:0.00} m margin, radius x{options.RadiusFactor}: no plan ({plan.Reason})"; continue; }
            foreach (var tuning in FollowerTuning.Candidates(type))
            {
                tried++;
                string r = Drive(type, index, layout, plan, tuning, outDir, out ok);
                if (ok) return $"try {tried}: {r}";
                why += $"\n      try {tried}: {r}";
            }
        }
        return "FAILED" + why;
    }

    private static string Drive(VehicleType type, int index, LevelLayout layout, PlanResult plan, FollowerTuning tuning, string outDir, out bool ok)
    {
        ok = false;
        string header = string.Create(CultureInfo.InvariantCulture,
            $"# {LevelSession.ClassName(type)} level {index}, \"{layout.Name}\": written by LevelSolver solve (planned {plan.Length:0.0} m, {plan.GearChanges} gear changes; {tuning}).");
        var follower = new PathFollower(plan, tuning, header);
        LevelOutcome drive;
        using (var s = new LevelSession(type, index))
        {
            double cap = 20 + plan.DrivingSeconds(tuning.Speed * 0.3, 10);
            while (Time.UnscaledTime < cap && follower.Step(Time.UnscaledTime, s)) s.Runtime.RunFrame(LevelSession.FrameStep);
            drive = s.Outcome();
        }
        string detail = string.Create(CultureInfo.InvariantCulture, $"worst offset {follower.WorstOffset:0.00} m{follower.Log}");
        if (!drive.ThreeStars) return $"drive: {drive}; {detail}";
        var script = follower.Script;
        var replay = LevelSession.Replay(type, index, InputScript.Parse(script, LevelSession.ScriptName(type, index)));
        if (!replay.ThreeStars) return $"REPLAY DIFFERS: {replay}; drive was {drive}";
        File.WriteAllText(Path.Combine(outDir, LevelSession.ScriptName(type, index)), script);
        ok = true;
        return $"written: {replay}; {detail}";
    }

    /// <summary>"all", "N" or "A..B" within a class of <paramref name="count"/> levels.</summary>
    public static IEnumerable<int>? Range(string text, int count)
    {
        if (text == "all") return Enumerable.Range(0, count);
        var parts = text.Split("..");
        if (parts.Length is 1 or 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int a)
            && int.TryParse(parts[^1], NumberStyles.None, CultureInfo.InvariantCulture, out int b)
            && a <= b && b < count)
            return Enumerable.Range(a, b - a + 1);
        return null;
    }

    /// <summary>The solutions folder of the checkout the tool runs in.</summary>
    public static string SolutionsDir()
    {
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "ParkingGame.sln")))
                return Path.Combine(d.FullName, "src", "Game", "content", "solutions");
        throw new DirectoryNotFoundException("run the solver inside the game's checkout");
    }
}
