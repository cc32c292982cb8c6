using System.Diagnostics;

namespace Bench;

/// <summary>
/// Process start to the first drawn home frame: the game's own executable (this configuration's build of
/// src/ParkingGame, which building the bench builds) started afresh on an empty data folder in a 1280 × 720
/// window, timed from just before the process is created to the moment its standard error carries the line the
/// home scene writes once its first frame has been drawn and swapped ("Home screen drawn"). Between the two: the
/// .NET host, the window and GL context, the splash scene's frame and the home scene's build. One start first
/// that is not counted (it brings the files into the disk cache, as any earlier start of the game would have),
/// then the median of seven.
/// </summary>
public sealed class ColdStartBench : IBenchmark
{
    public string[] Figures => ["cold_start_to_home_ms"];

    private const int Starts = 7;
    private const string Shown = "Home screen drawn";

    public void Run(BenchReport report)
    {
        if (!Home.HasDisplay)
        {
            Console.Error.WriteLine("ColdStartBench: no display, skipped (run under xvfb-run -a -s \"-screen 0 1920x1080x24\")");
            return;
        }
        string exe = GameExecutable();
        Start(exe);
        var runs = new List<double>();
        for (int i = 0; i < Starts; i++) runs.Add(Start(exe));
        Console.Error.WriteLine(FormattableString.Invariant(
            $"cold_start_to_home_ms: {Path.GetFileName(exe)}, {Starts} starts on fresh data folders: {string.Join(", ", runs.Select(r => r.ToString("0", System.Globalization.CultureInfo.InvariantCulture)))} ms"));
        report.Figure("cold_start_to_home_ms", Stats.Median(runs), "ms");
    }

    /// <summary>The game's apphost (or its dll, run by dotnet) built in the bench's own configuration.</summary>
    internal static string GameExecutable()
    {
        // bench/bin/<Configuration>/net10.0/ → src/ParkingGame/bin/<Configuration>/net10.0/
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/'));
        string framework = output.Name, configuration = output.Parent!.Name;
        for (var d = output; d != null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "ParkingGame.sln"))) continue;
            string dir = Path.Combine(d.FullName, "src", "ParkingGame", "bin", configuration, framework);
            foreach (var name in new[] { "ParkingGame", "ParkingGame.dll" })
                if (File.Exists(Path.Combine(dir, name))) return Path.Combine(dir, name);
            throw new InvalidOperationException($"the game is not built in {dir}: build the bench (it builds the game too)");
        }
        throw new InvalidOperationException("the repository root (ParkingGame.sln) is not above " + AppContext.BaseDirectory);
    }

    /// <summary>One start: milliseconds from process creation to the home scene's line; the game then runs out its few frames.</summary>
    private static double Start(string exe)
    {
        using var data = new TempDir();
        var start = new ProcessStartInfo
        {
            FileName = exe.EndsWith(".dll", StringComparison.Ordinal) ? "dotnet" : exe,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (exe.EndsWith(".dll", StringComparison.Ordinal)) start.ArgumentList.Add(exe);
        // Enough frames to pass the splash; the run ends by itself soon after the home screen shows.
        foreach (var a in new[] { "--data-dir", data.Path, "--windowed", "--size", "1280x720", "--frames", "20" }) start.ArgumentList.Add(a);

        long t0 = Stopwatch.GetTimestamp();
        using var game = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
        _ = game.StandardOutput.ReadToEndAsync();
        double? shown = null;
        var lines = new List<string>();
        string? line;
        while ((line = game.StandardError.ReadLine()) != null)
        {
            if (shown == null && line.Contains(Shown, StringComparison.Ordinal)) shown = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            lines.Add(line);
        }
        if (!game.WaitForExit(60_000)) { game.Kill(); throw new InvalidOperationException("the game did not end after its frames"); }
        if (game.ExitCode != 0 || shown == null)
            throw new InvalidOperationException($"the game exited with code {game.ExitCode}{(shown == null ? " without drawing the home screen" : "")}:\n  " + string.Join("\n  ", lines.TakeLast(15)));
        return shown.Value;
    }
}
