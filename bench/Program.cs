using System.Reflection;

namespace Bench;

/// <summary>
/// Runs every benchmark, or those with a figure whose name starts with one of the given prefixes, and
/// prints one "name: value unit" line per figure.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var prefixes = args.Where(a => !a.StartsWith('-')).ToArray();
        var benches = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Figures[0], StringComparer.Ordinal)
            .ToList();
        if (args.Contains("--list"))
        {
            foreach (var b in benches) foreach (var f in b.Figures) Console.WriteLine(f);
            return 0;
        }
        var report = new BenchReport(prefixes);
        int failures = 0;
        foreach (var b in benches)
        {
            if (prefixes.Length > 0 && !b.Figures.Any(report.Wants)) continue;
            try { b.Run(report); }
            catch (Exception e)
            {
                failures++;
                Console.Error.WriteLine($"{b.GetType().Name} failed: {e}");
            }
        }
        return failures == 0 ? 0 : 1;
    }
}

/// <summary>A measurement. <see cref="Figures"/> names what it reports, so a prefix can select it.</summary>
public interface IBenchmark
{
    string[] Figures { get; }
    void Run(BenchReport report);
}

public sealed class BenchReport
{
    private readonly string[] _prefixes;
    public BenchReport(string[] prefixes) { _prefixes = prefixes; }

    public bool Wants(string figure) => _prefixes.Length == 0 || _prefixes.Any(p => figure.StartsWith(p, StringComparison.Ordinal));

    public void Figure(string name, double value, string unit)
    {
        if (!Wants(name)) return;
        Console.WriteLine(FormattableString.Invariant($"{name}: {value:0.####} {unit}"));
    }
}

/// <summary>Small statistics helpers shared by the benchmarks.</summary>
public static class Stats
{
    public static double Median(IList<double> samples)
    {
        var sorted = samples.OrderBy(x => x).ToArray();
        if (sorted.Length == 0) return double.NaN;
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
