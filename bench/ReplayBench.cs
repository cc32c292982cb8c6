/*
 * Finds the solutions folder by walking up from the binary, replays each script there in turn, and
 * reports the elapsed time of the whole loop. Loading and parsing the scripts fall inside that
 * time; finding and sorting them do not.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;
using LevelSolver.Planning;

namespace Bench;

/// <summary>Every shipped level solution replayed headless from a fresh store, one after another: total wall-clock seconds.</summary>
public sealed class ReplayBench : IBenchmark
{
    public string[] Figures => new[] { "all_replays_s" };

    public void Run(BenchReport report)
    {
        string dir = SolutionsDir();
        var files = Directory.GetFiles(dir, "*.input").Order(StringComparer.Ordinal).ToList();
        int good = 0;
        var sw = Stopwatch.StartNew();
        foreach (var f in files)
        {
            // The file name carries the level: text before the first dash must match exactly one
            // class name, or Single throws, and the next part must be plain digits.
            var parts = Path.GetFileNameWithoutExtension(f).Split('-');
            var type = Enum.GetValues<VehicleType>().Single(t => LevelSession.ClassName(t) == parts[0]);
            var outcome = LevelSession.Replay(type, int.Parse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture), InputScript.Load(f));
            // A replay short of three stars is only logged; its time still counts.
            if (outcome.ThreeStars) good++;
            else Console.Error.WriteLine($"{Path.GetFileName(f)}: {outcome}");
        }
        double s = sw.Elapsed.TotalSeconds;
        Console.Error.WriteLine($"{files.Count} scripts replayed, {good} with three stars");
        report.Figure("all_replays_s", s, "s");
    }

    internal static string SolutionsDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string p = Path.Combine(d.FullName, "src", "Game", "content", "solutions");
            if (Directory.Exists(p)) return p;
        }
        throw new DirectoryNotFoundException("the game's solutions folder");
    }
}
