/*
 * Runs the level planner from the command line. Main either hands a "solve" command to Solve.Run
 * and returns its result, or picks levels for "plan" and takes them one at a time: plan, time,
 * print, and draw if asked. Timings and results are collected per vehicle class for a summary
 * after the last level. For "plan" the exit code is 0 when every level has a path, 1 when some
 * have none and 2 for bad arguments.
 */
using System.Diagnostics;
using System.Globalization;
using LevelSolver.Planning;

namespace LevelSolver;

/// <summary>
/// Level solver. Usage:
///   LevelSolver plan [car|bus|truck|all] [INDEX|all] [--svg FILE] [--png FILE] [--pieces]
///   LevelSolver solve car|bus|truck all|N|A..B   (drives the plans and writes the levels' solution scripts)
/// Prints one line per level: found or not, path length, gear changes, clearance and planning time.
/// With one level, --svg / --png draw the layout and the path; with several, the level's file name is
/// inserted before the extension.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Needs exactly three arguments; "solve" with any other number falls through to the check
        // below and gets the usage line for "plan".
        if (args.Length == 3 && args[0] == "solve")
        {
            VehicleType? t = args[1] switch { "car" => VehicleType.Car, "bus" => VehicleType.Bus, "truck" => VehicleType.Truck, _ => null };
            // An unknown class leaves t null, so no level data is loaded and the usage line
            // follows.
            var range = t is { } vt ? Solve.Range(args[2], LevelDataLoader.LoadClass(vt).Count) : null;
            if (t == null || range == null) { Console.Error.WriteLine("usage: LevelSolver solve car|bus|truck all|N|A..B"); return 2; }
            return Solve.Run(t.Value, range, Solve.SolutionsDir());
        }
        if (args.Length < 1 || args[0] != "plan")
        {
            Console.Error.WriteLine("usage: LevelSolver plan [car|bus|truck|all] [INDEX|all] [--svg FILE] [--png FILE] [--pieces]");
            return 2;
        }
        // The second argument is always read as the class, so options must come after it: "plan
        // --pieces" ends as an unknown class.
        string cls = args.Length > 1 ? args[1] : "all";
        // An option in third place means no index was given, so "plan car --pieces" plans every
        // car level.
        string which = args.Length > 2 && !args[2].StartsWith("--", StringComparison.Ordinal) ? args[2] : "all";
        string? svg = Option(args, "--svg"), png = Option(args, "--png");

        VehicleType[] types = cls switch
        {
            "car" => [VehicleType.Car],
            "bus" => [VehicleType.Bus],
            "truck" => [VehicleType.Truck],
            "all" => Enum.GetValues<VehicleType>(),
            _ => [],
        };
        if (types.Length == 0) { Console.Error.WriteLine($"unknown class \"{cls}\""); return 2; }

        var levels = new List<LevelLayout>();
        foreach (var t in types)
        {
            var all = LevelDataLoader.LoadClass(t);
            // NumberStyles.None refuses signs and spaces, so i cannot be negative and only the
            // upper bound is tested. The index counts from 0 within each class: "plan all 3" takes
            // the fourth level of each, and stops before planning if a class has fewer.
            if (which == "all") levels.AddRange(all);
            else if (int.TryParse(which, NumberStyles.None, CultureInfo.InvariantCulture, out int i) && i < all.Count) levels.Add(all[i]);
            else { Console.Error.WriteLine($"no {cls} level {which}"); return 2; }
        }

        int failed = 0;
        var stats = new Dictionary<VehicleType, List<(PlanResult r, double ms)>>();
        foreach (var l in levels)
        {
            var sw = Stopwatch.StartNew();
            var r = LevelPlanner.Plan(l);
            // Read before printing and drawing, so the figure covers planning alone.
            double ms = sw.Elapsed.TotalMilliseconds;
            (stats.TryGetValue(l.Class, out var list) ? list : stats[l.Class] = []).Add((r, ms));
            string name = Path.GetFileNameWithoutExtension(l.FileName);
            if (r.Found)
            {
                double secs = r.DrivingSeconds(8 / 3.6);
                int allowed = (l.Minutes + 1) * 59;
                // The mark is only printed and does not count as a failure. With Minutes = 2 the
                // limit is 177 s, so a drive of more than 118 s is marked.
                string clock = l.TimeLimit ? $"  clock {allowed} s{(secs * 1.5 > allowed ? "  TOO TIGHT" : "")}" : "";
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{name,-9} found   length {r.Length,6:0.0} m  gears {r.GearChanges,2}  clearance {r.MinClearance,4:0.00} m  drive {secs,4:0} s  expanded {r.Expansions,6}  {ms,7:0} ms{clock}  {l.Name}"));
            }
            else
            {
                failed++;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-9} NOT FOUND  {r.Reason}  expanded {r.Expansions}  {ms:0} ms  {l.Name}"));
            }
            if (args.Contains("--pieces"))
                foreach (var p in r.Pieces)
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"    from ({p.From.X,7:0.00}, {p.From.Y,7:0.00}) yaw {Frame.YawOfPhi(p.From.Phi),7:0.0}  curvature {p.Curvature,6:0.000}  length {p.Length,7:0.00}"));
            // Runs for levels without a path too, so the layout of a failed one can be looked at.
            if (svg != null) File.WriteAllText(Target(svg, name, levels.Count), Drawing.Svg(l, r));
            if (png != null) Drawing.Png(l, r, Target(png, name, levels.Count));
        }
        if (levels.Count > 1)
            foreach (var (t, list) in stats)
            {
                // Lengths are averaged over solved levels only, while the times below include the
                // failed ones.
                var ok = list.Where(x => x.r.Found).ToList();
                // Average and Max throw on an empty sequence, so a class with nothing solved must
                // leave here.
                if (ok.Count == 0) { Console.WriteLine($"{t}: 0/{list.Count} solved"); continue; }
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{t}: {ok.Count}/{list.Count} solved, length mean {ok.Average(x => x.r.Length):0.0} m max {ok.Max(x => x.r.Length):0.0} m, time mean {list.Average(x => x.ms):0} ms max {list.Max(x => x.ms):0} ms total {list.Sum(x => x.ms):0} ms"));
            }
        return failed == 0 ? 0 : 1;
    }

    /// <summary>
    /// Gives null both when the option is missing and when it is the last argument with no value
    /// after it.
    /// </summary>
    private static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// Keeps several levels from overwriting one file: "out/plan.svg" with level "a1" becomes
    /// "out/plan-a1.svg", while a single level uses the path as given.
    /// </summary>
    private static string Target(string path, string level, int count)
    {
        if (count == 1) return path;
        string ext = Path.GetExtension(path);
        return Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path) + "-" + level + ext);
    }
}
