using System.Diagnostics.Tracing;

namespace Bench;

/// <summary>
/// Names the types behind a non-zero allocation figure: the runtime reports a sampled allocation about
/// every 100 KB, with the type that crossed the mark. Its events allocate on the measured thread, so it
/// runs as a second pass, never during a measurement.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, int> _byType = new();
    private volatile bool _on;

    protected override void OnEventSourceCreated(EventSource source)
    {
        const EventKeywords gc = (EventKeywords)0x1;
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, gc);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) != true || e.PayloadNames == null) return;
        int i = e.PayloadNames.IndexOf("TypeName");
        var type = i >= 0 ? e.Payload?[i]?.ToString() ?? "?" : "?";
        lock (_byType) _byType[type] = _byType.GetValueOrDefault(type) + 1;
    }

    /// <summary>Runs <paramref name="work"/> and writes the most sampled types to the error stream.</summary>
    public static void Report(string figure, Action work)
    {
        using var sampler = new AllocationSampler();
        sampler._on = true;
        work();
        sampler._on = false;
        lock (sampler._byType)
        {
            Console.Error.WriteLine($"{figure}: sampled allocations (one per ~100 KB) by type:");
            foreach (var (type, n) in sampler._byType.OrderByDescending(p => p.Value).Take(12)) Console.Error.WriteLine($"  {n,6}  {type}");
        }
    }
}
