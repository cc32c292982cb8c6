using System.Net.Http.Headers;
using Engine;

namespace Platform.Analytics;

/// <summary>
/// Sends the event lines to an HTTP collector from a thread of its own: POST requests whose body is up to
/// <see cref="BatchLines"/> lines of JSON (<c>application/x-ndjson</c>), the application key in the
/// <c>X-Analytics-Key</c> header. A 2xx answer takes the batch; anything else keeps it for the next try.
/// </summary>
/// <remarks>
/// A collector that fails (no answer within <see cref="RequestTimeout"/>, a refused connection, an error status, a
/// redirect, which is never followed) is told once per run in the log and tried again after
/// <see cref="RetrySeconds"/> of real time; the newest <see cref="MaxPendingLines"/> lines wait meanwhile. At
/// shutdown what is left gets one last try, cut short after <see cref="CloseLimit"/>. The file has every event
/// either way.
/// </remarks>
internal sealed class Collector : IDisposable
{
    public const int BatchLines = 500;
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);
    public static readonly TimeSpan CloseLimit = TimeSpan.FromSeconds(3);

    public double RetrySeconds { get; set; } = 10;
    public int MaxPendingLines { get; set; } = 10_000;

    // One client for every run of the process: it pools the connections.
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        ConnectTimeout = TimeSpan.FromSeconds(5),
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    private readonly object _gate = new();
    private readonly Queue<byte[]> _pending = new();
    private readonly Uri _address;
    private readonly string _apiKey;
    private readonly LogHub _log;
    private readonly TimeProvider _clock;
    private readonly Thread _thread;
    private readonly CancellationTokenSource _stop = new();
    private bool _stopping;
    private long? _failedAt;
    private bool _failureTold, _recoveryTold;
    private long _dropped;

    public Collector(Uri address, string apiKey, LogHub log, TimeProvider clock)
    {
        _address = address;
        _apiKey = apiKey;
        _log = log;
        _clock = clock;
        _thread = new Thread(SendLoop) { IsBackground = true, Name = "Analytics collector" };
        _thread.Start();
    }

    public void Add(byte[] line)
    {
        lock (_gate)
        {
            _pending.Enqueue(line);
            if (_pending.Count > MaxPendingLines)
            {
                _pending.Dequeue();
                _dropped++;
            }
        }
    }

    public void Wake()
    {
        lock (_gate) Monitor.Pulse(_gate);
    }

    private bool Due => _failedAt is not long at || _clock.GetElapsedTime(at).TotalSeconds >= RetrySeconds;

    private void SendLoop()
    {
        while (true)
        {
            byte[][] batch;
            bool last;
            lock (_gate)
            {
                while (!_stopping && (_pending.Count == 0 || !Due)) Monitor.Wait(_gate, TimeSpan.FromSeconds(1));
                last = _stopping;
                batch = _pending.Take(BatchLines).ToArray();
            }
            if (batch.Length > 0)
            {
                bool ok = Send(batch, last);
                lock (_gate)
                {
                    if (ok)
                        for (int i = 0; i < batch.Length && _pending.Count > 0; i++) _pending.Dequeue();
                }
                // At shutdown the rest goes in as many batches as it takes, until one fails or time runs out.
                if (last && ok && !_stop.IsCancellationRequested) continue;
            }
            if (last) return;
        }
    }

    private bool Send(byte[][] batch, bool last)
    {
        int size = 0;
        foreach (var line in batch) size += line.Length + 1;
        var body = new byte[size];
        int at = 0;
        foreach (var line in batch)
        {
            line.CopyTo(body, at);
            at += line.Length;
            body[at++] = (byte)'\n';
        }
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        timeout.CancelAfter(RequestTimeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, _address) { Content = new ByteArrayContent(body) };
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-ndjson");
            request.Headers.Add("X-Analytics-Key", _apiKey);
            using var response = Client.Send(request, timeout.Token);
            if (!response.IsSuccessStatusCode) throw new HttpRequestException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            if (_failedAt != null && _failureTold && !_recoveryTold)
            {
                _recoveryTold = true;
                _log.Write(LogKind.Log, $"Analytics: the collector at {_address.Host} takes events again" + (_dropped > 0 ? $"; {_dropped} events waited too long and were not sent" : ""));
            }
            _failedAt = null;
            return true;
        }
#pragma warning disable CA1031 // whatever the network does, the game goes on and the events wait
        catch (Exception e)
        {
            _failedAt = _clock.GetTimestamp();
            string why = e is OperationCanceledException ? $"no answer within {RequestTimeout.TotalSeconds:0} s" : e.Message;
            if (!_failureTold)
            {
                _failureTold = true;
                _log.Write(LogKind.Log, $"Analytics: the collector at {_address.Host} can't be reached ({why}); events wait and are sent again every {RetrySeconds:0.#} s");
            }
            else if (last) _log.Write(LogKind.Log, $"Analytics: the last {_pending.Count} events didn't reach the collector ({why}); the events file has them");
            return false;
        }
#pragma warning restore CA1031
    }

    public void Close()
    {
        lock (_gate)
        {
            _stopping = true;
            Monitor.Pulse(_gate);
        }
        if (!_thread.Join(CloseLimit))
        {
            _stop.Cancel();
            _thread.Join(TimeSpan.FromSeconds(1));
        }
    }

    public void Dispose()
    {
        Close();
        _stop.Dispose();
    }
}
