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
/// <see cref="RetrySeconds"/> of real time; the newest <see cref="MaxPendingLines"/> lines wait meanwhile (older
/// ones are dropped, counted and said in the log). At
/// shutdown what is left gets one last try, cut short after <see cref="DefaultCloseLimit"/>. The file has every event
/// either way.
/// </remarks>
internal sealed class Collector : IDisposable
{
    public const int BatchLines = 500;
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);
    public static readonly TimeSpan DefaultCloseLimit = TimeSpan.FromSeconds(3);

    /// <summary>
    /// How long the run's end waits for the last send. A test that checks delivery through a whole run sets it for
    /// its own flow (it is per logical call flow): on a machine busy with parallel tests the pool threads the
    /// request needs can take longer than a player would ever wait.
    /// </summary>
    internal static TimeSpan CloseLimit
    {
        get => s_closeLimit.Value ?? DefaultCloseLimit;
        set => s_closeLimit.Value = value;
    }
    private static readonly AsyncLocal<TimeSpan?> s_closeLimit = new();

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
    // Lines leave the queue's head in order, sent or dropped: _headNumber is the number of the line at the head,
    // and the batch in flight is lines _sendingFrom.._sendingTo-1. A line dropped while it is in flight is lost
    // only if that send fails, so it is counted once the answer is in.
    private long _headNumber, _sendingFrom, _sendingTo;
    private long _dropped, _droppedInFlight, _droppedSaid;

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
                if (_headNumber >= _sendingFrom && _headNumber < _sendingTo) _droppedInFlight++;
                else _dropped++;
                _headNumber++;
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
                _sendingFrom = _headNumber;
                _sendingTo = _headNumber + batch.Length;
            }
            if (batch.Length > 0)
            {
                bool ok = Send(batch, last);
                lock (_gate)
                {
                    // Only what is left of the batch leaves: lines the cap pushed out meanwhile are gone already,
                    // and the lines behind them were never sent.
                    if (ok)
                        while (_headNumber < _sendingTo)
                        {
                            _pending.Dequeue();
                            _headNumber++;
                        }
                    else _dropped += _droppedInFlight;
                    _droppedInFlight = 0;
                    _sendingFrom = _sendingTo = 0;
                }
                if (ok) TellDropped(final: false);
                // At shutdown the rest goes in as many batches as it takes, until one fails or time runs out.
                if (last && ok && !_stop.IsCancellationRequested) continue;
            }
            if (last)
            {
                TellDropped(final: true);
                return;
            }
        }
    }

    /// <summary>
    /// Says how many lines the cap dropped unsent: once while the run goes on (with the recovery, or on its own
    /// when the collector never failed but fell behind), and at the end what was dropped after that.
    /// </summary>
    private void TellDropped(bool final)
    {
        long dropped;
        lock (_gate) dropped = _dropped;
        long more = dropped - _droppedSaid;
        if (more <= 0 || (!final && _droppedSaid > 0)) return;
        _droppedSaid = dropped;
        _log.Write(LogKind.Log, final && dropped > more
            ? $"Analytics: {more} more events waited too long for the collector and were not sent ({dropped} in all this run); the events file has them"
            : $"Analytics: {more} events waited too long for the collector and were not sent; the events file has them");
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
                _log.Write(LogKind.Log, $"Analytics: the collector at {_address.Host} takes events again");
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
            else if (last)
            {
                int left;
                lock (_gate) left = _pending.Count;
                _log.Write(LogKind.Log, $"Analytics: the last {left} events didn't reach the collector ({why}); the events file has them");
            }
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
