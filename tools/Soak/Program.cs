using System.Globalization;
using Engine;
using Engine.Desktop;
using Game;
using Game.Launch;

namespace Soak;

/// <summary>
/// Runs the game in this process, through the launcher and window the executable uses, while a sampler thread writes the process's
/// resident memory and the managed heap to a table every interval. In-process because the managed heap can only
/// be read from inside.
/// </summary>
/// <remarks>Usage: Soak --samples FILE [--interval SECONDS] -- GAME ARGUMENTS...</remarks>
public static class Program
{
    public static int Main(string[] args)
    {
        string? samples = null;
        double interval = 60;
        int split = Array.IndexOf(args, "--");
        if (split < 0) return Usage();
        for (int i = 0; i < split; i++)
        {
            switch (args[i])
            {
                case "--samples" when i + 1 < split: samples = args[++i]; break;
                case "--interval" when i + 1 < split: interval = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default: return Usage();
            }
        }
        if (samples == null || interval <= 0) return Usage();
        var gameArgs = args[(split + 1)..];

        using var output = new StreamWriter(samples) { AutoFlush = true };
        output.WriteLine("elapsed_s\trss_kb\thwm_kb\theap_after_gc_bytes\tpromoted_bytes\tallocated_total_bytes\tgen0\tgen1\tgen2\tlive_after_full_gc_bytes");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using var stop = new ManualResetEventSlim();
        var sampler = new Thread(() =>
        {
            do Sample(output, clock.Elapsed.TotalSeconds);
            while (!stop.Wait(TimeSpan.FromSeconds(interval)));
            Sample(output, clock.Elapsed.TotalSeconds);
        }) { IsBackground = true, Name = "soak sampler" };
        sampler.Start();
        int code = GameLauncher.Main(gameArgs, OpenBackend, Console.Out, Console.Error);
        stop.Set();
        sampler.Join();
        return code;
    }

    // The executable's choice of backend (tools don't reference the executable).
    private static IPlatformBackend OpenBackend(CommandLine cl) => cl.Headless
        ? new HeadlessBackend(cl.Width, cl.Height)
        : new DesktopBackend(new DesktopOptions
        {
            Title = GameInfo.Title,
            Width = cl.Width,
            Height = cl.Height,
            MinWidth = CommandLine.MinWidth,
            MinHeight = CommandLine.MinHeight,
            FullScreen = cl.FullScreen == true,
        });

    private static void Sample(StreamWriter output, double elapsed)
    {
        long rss = 0, hwm = 0;
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kb(line);
            else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) hwm = Kb(line);
        }
        var gc = GC.GetGCMemoryInfo();
        string row = string.Join('\t',
            elapsed.ToString("0", CultureInfo.InvariantCulture), rss, hwm, gc.HeapSizeBytes, gc.PromotedBytes,
            GC.GetTotalAllocatedBytes(), GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
        // A full collection once a sample: what is still reachable, the figure a leak shows in. It stalls the
        // game for a few milliseconds a minute, which a soak can afford.
        output.WriteLine(row + "\t" + GC.GetTotalMemory(forceFullCollection: true));
    }

    private static long Kb(string line) =>
        long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Soak --samples FILE [--interval SECONDS] -- GAME ARGUMENTS...");
        return 2;
    }
}
