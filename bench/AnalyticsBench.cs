using System.Diagnostics;
using Engine;
using Platform.Analytics;
using Tesk;

namespace Bench;

/// <summary>
/// What one analytics event with parameters costs the main thread: the game's call through the service manager's
/// module (the list turned into its map, the service's record queued for the writer thread), with the writer
/// putting the lines into a real events file meanwhile. Median of rounds of 10,000 events; the writer catches up
/// between rounds, uncounted.
/// </summary>
public sealed class AnalyticsBench : IBenchmark
{
    public string[] Figures => ["analytics_event_us", "analytics_event_alloc_bytes"];

    public void Run(BenchReport report)
    {
        var dir = Directory.CreateTempSubdirectory("bench-analytics-").FullName;
        try
        {
            using var rt = new Runtime(new RuntimeOptions { DataDir = dir, LogToConsole = false, LogToFile = false });
            rt.AddScene("bench", _ => { });
            rt.LoadSceneImmediately("bench");
            TeskTemplate.Register();
            var analytics = TeskManager.Instance!.Analytics!;
            rt.RunFrame(1.0 / 60);
            string[] parameters = ["level", "3"];

            const int perRound = 10_000;
            var rounds = new List<double>();
            long allocated = 0;
            for (int round = 0; round < 12; round++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < perRound; i++) analytics.LogEvent("level_start", parameters);
                sw.Stop();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (!AnalyticsService.Flush(TimeSpan.FromSeconds(60))) throw new InvalidOperationException("the analytics writer fell behind by a minute");
                // The first rounds warm up the code paths and the queue.
                if (round < 2) continue;
                rounds.Add(sw.Elapsed.TotalMicroseconds / perRound);
                allocated = bytes / perRound;
            }
            rt.Shutdown();
            report.Figure("analytics_event_us", Stats.Median(rounds), "us");
            report.Figure("analytics_event_alloc_bytes", allocated, "bytes");
        }
        finally { Directory.Delete(dir, true); }
    }
}
