using System.Diagnostics;

namespace Bench;

/// <summary>
/// Runs every benchmark, or those with a figure whose name starts with one of the given prefixes, and
/// prints one "name: value unit" line per figure. Each benchmark runs in a child process of its own: raylib
/// keeps one window per process and the native side did not survive a second one, and a fresh process also
/// keeps one benchmark's compiled code, heap and threads out of the next one's figures.
/// </summary>
public static class Program
{
    private const string RunOne = "--run";

    public static int Main(string[] args)
    {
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
        int at = Array.IndexOf(args, RunOne);
        if (at >= 0 && at + 1 < args.Length)
        {
            var prefixesOfChild = args.Where((a, i) => i != at && i != at + 1 && !a.StartsWith('-')).ToArray();
            var bench = benches.Single(b => b.GetType().Name == args[at + 1]);
            return RunHere(bench, new BenchReport(prefixesOfChild));
        }

        var prefixes = args.Where(a => !a.StartsWith('-')).ToArray();
        var report = new BenchReport(prefixes);
        int failures = 0;
        foreach (var b in benches)
        {
            if (prefixes.Length > 0 && !b.Figures.Any(report.Wants)) continue;
            if (!RunChild(b, prefixes)) failures++;
        }
        return failures == 0 ? 0 : 1;
    }

    private static int RunHere(IBenchmark bench, BenchReport report)
    {
        try
        {
            bench.Run(report);
            return 0;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"{bench.GetType().Name} failed: {e}");
            return 1;
        }
    }

    /// <summary>Runs one benchmark in a new process of this program and passes its figure lines on as they come.</summary>
    private static bool RunChild(IBenchmark bench, string[] prefixes)
    {
        var start = new ProcessStartInfo
        {
            FileName = Environment.ProcessPath ?? throw new InvalidOperationException("this process has no executable path"),
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Started as "dotnet Bench.dll": the child needs the program's own file too.
        if (Path.GetFileNameWithoutExtension(start.FileName) == "dotnet") start.ArgumentList.Add(typeof(Program).Assembly.Location);
        start.ArgumentList.Add(RunOne);
        start.ArgumentList.Add(bench.GetType().Name);
        foreach (var p in prefixes) start.ArgumentList.Add(p);

        using var child = Process.Start(start) ?? throw new InvalidOperationException($"{bench.GetType().Name}: the child process did not start");
        string? line;
        while ((line = child.StandardOutput.ReadLine()) != null)
        {
            Console.WriteLine(line);
            Console.Out.Flush();
        }
        child.WaitForExit();
        if (child.ExitCode == 0) return true;
        // On Linux a child killed by a signal exits with 128 + the signal's number (139: a segmentation fault).
        string how = child.ExitCode > 128 ? $"was killed by signal {child.ExitCode - 128}" : $"exited with code {child.ExitCode}";
        Console.Error.WriteLine($"{bench.GetType().Name} {how}");
        return false;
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
