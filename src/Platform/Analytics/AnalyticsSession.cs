using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Engine;

namespace Platform.Analytics;

/// <summary>One logged event as the main thread hands it to the writer.</summary>
internal sealed class EventRecord
{
    public required string Name;
    public IReadOnlyDictionary<string, string>? Parameters;
    public long UtcTicks;
    public TimedPhase Timed;
    /// <summary>Seconds from the start of a timed event to its end (on the end record only).</summary>
    public double Duration;
}

internal enum TimedPhase : byte { None, Start, End }

/// <summary>
/// A started service: the main thread queues records, a writer thread turns them into JSON lines for the sink and
/// the collector. The queue is two lists swapped under a lock, so logging allocates nothing once they have grown.
/// </summary>
internal sealed class AnalyticsSession
{
    /// <summary>How long shutdown waits for the queue to reach the file before it gives up on the rest.</summary>
    public static readonly TimeSpan CloseLimit = TimeSpan.FromSeconds(5);

    private readonly object _gate = new();
    private List<EventRecord> _queue = new(64);
    private List<EventRecord> _spare = new(64);
    private long _queued, _handled;
    private bool _stopping;
    private readonly Thread _writer;
    private readonly Dictionary<string, (double Start, IReadOnlyDictionary<string, string>? Parameters)> _running = new(StringComparer.Ordinal);
    private readonly TimeProvider _clock;
    private readonly Runtime _runtime;
    private readonly ArrayBufferWriter<byte> _line = new(512);
    private Utf8JsonWriter? _json;
    private bool _closed;

    public string SessionId { get; } = Guid.NewGuid().ToString("N");
    /// <summary>The key the service was started with; it goes to the collector only.</summary>
    public string ApiKey { get; }
    public string Version { get; }
    public EventSink Sink { get; }
    public Collector? Collector { get; }

    public AnalyticsSession(string apiKey, string version, Runtime runtime, Uri? collector)
    {
        _runtime = runtime;
        ApiKey = apiKey;
        _clock = runtime.Options.RealClock ?? TimeProvider.System;
        Version = version;
        var log = runtime.Log;
        string? folder = runtime.Options.DataDir is { } dir ? Path.Combine(dir, "analytics") : null;
        Sink = new EventSink(folder, log, _clock);
        if (collector != null) Collector = new Collector(collector, apiKey, log, _clock);
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "Analytics writer" };
        _writer.Start();
        log.Write(LogKind.Log, Sink.FilePath != null
            ? $"Analytics: events go to {Sink.FilePath}" + (collector != null ? $" and to the collector at {collector.Host}" : "")
            : "Analytics: no data folder; events are kept in memory");
    }

    private static double RealTime => Time.RealtimeSinceStartupAsDouble;

    public void Log(string name, IReadOnlyDictionary<string, string>? parameters, bool timed)
    {
        if (timed) _running[name] = (RealTime, parameters);
        Enqueue(new EventRecord { Name = name, Parameters = parameters, UtcTicks = _clock.GetUtcNow().UtcTicks, Timed = timed ? TimedPhase.Start : TimedPhase.None });
    }

    public void EndTimed(string name)
    {
        if (!_running.Remove(name, out var started)) return;
        Enqueue(new EventRecord
        {
            Name = name, Parameters = started.Parameters, UtcTicks = _clock.GetUtcNow().UtcTicks,
            Timed = TimedPhase.End, Duration = Math.Max(0, RealTime - started.Start),
        });
    }

    private void Enqueue(EventRecord record)
    {
        lock (_gate)
        {
            if (_closed) return;
            _queue.Add(record);
            _queued++;
            Monitor.Pulse(_gate);
        }
    }

    public bool Flush(TimeSpan limit)
    {
        // The machine's clock, not the test's: the limit only guards against a writer that hangs.
        long since = TimeProvider.System.GetTimestamp();
        lock (_gate)
        {
            long target = _queued;
            while (_handled < target)
            {
                var left = limit - TimeProvider.System.GetElapsedTime(since);
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
        }
        return true;
    }

    /// <summary>The runtime's last step: the queue written out, the file closed, the collector given its last batch.</summary>
    public void Close()
    {
        bool flushed = Flush(CloseLimit);
        lock (_gate)
        {
            _closed = true;
            _stopping = true;
            Monitor.Pulse(_gate);
        }
        if (!flushed) _runtime.Log.Write(LogKind.Log, "Analytics: the events file didn't take the last events in time; they are lost");
        _writer.Join(CloseLimit);
        Sink.Close();
        Collector?.Dispose();
    }

    private void WriteLoop()
    {
        while (true)
        {
            List<EventRecord> batch;
            bool stop;
            lock (_gate)
            {
                // A sink or collector that failed retries on its own schedule, so the loop wakes now and then.
                if (_queue.Count == 0 && !_stopping) Monitor.Wait(_gate, TimeSpan.FromSeconds(1));
                batch = _queue;
                _queue = _spare;
                _spare = batch;
                stop = _stopping;
            }
            try
            {
                foreach (var record in batch)
                {
                    var line = Serialize(record);
                    Sink.Add(line);
                    Collector?.Add(line);
                }
                Sink.Write();
                Collector?.Wake();
            }
#pragma warning disable CA1031 // a fault here must not take the game down from a thread of its own; the sink and collector catch their own
            catch (Exception e) { _runtime.Log.Write(LogKind.Error, $"Analytics: a batch of {batch.Count} events was lost: {e}"); }
#pragma warning restore CA1031
            lock (_gate)
            {
                _handled += batch.Count;
                batch.Clear();
                Monitor.PulseAll(_gate);
            }
            if (stop) return;
        }
    }

    /// <summary>One JSON line: time, session, version, event, parameters; a timed event's phase and, at its end, its duration.</summary>
    private byte[] Serialize(EventRecord r)
    {
        _line.ResetWrittenCount();
        var w = _json ??= new Utf8JsonWriter(_line);
        w.Reset(_line);
        w.WriteStartObject();
        w.WriteString("time", new DateTime(r.UtcTicks, DateTimeKind.Utc).ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
        w.WriteString("session", SessionId);
        w.WriteString("version", Version);
        w.WriteString("event", r.Name);
        w.WriteStartObject("params");
        if (r.Parameters != null)
            foreach (var (k, v) in r.Parameters) w.WriteString(k, v);
        w.WriteEndObject();
        if (r.Timed != TimedPhase.None) w.WriteString("timed", r.Timed == TimedPhase.Start ? "start" : "end");
        if (r.Timed == TimedPhase.End) w.WriteNumber("duration_s", Math.Round(r.Duration, 3));
        w.WriteEndObject();
        w.Flush();
        return _line.WrittenSpan.ToArray();
    }
}
