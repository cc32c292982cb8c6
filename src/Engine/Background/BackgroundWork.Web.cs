using System.Net.Http.Headers;
using System.Text;

namespace Engine;

// Web requests and downloads: the two kinds of background work the game's services need.
public sealed partial class BackgroundWork
{
    private HttpMessageHandler? _httpHandler;
    private HttpClient? _http;

    /// <summary>
    /// The handler every request goes through; null uses the system's sockets. Tests set one that routes the
    /// game's addresses to their loopback server. Set it before the first request; the caller keeps ownership.
    /// </summary>
    public HttpMessageHandler? HttpHandler
    {
        get => _httpHandler;
        set
        {
            if (_http != null) throw new InvalidOperationException("The HTTP handler is fixed once the first request has been made");
            _httpHandler = value;
        }
    }

    /// <summary>Longest text <see cref="GetText"/> accepts; metadata from outside is bounded before it is decoded.</summary>
    public long MaxTextBytes { get; set; } = 4 << 20;

    public static readonly TimeSpan DefaultTextTimeout = TimeSpan.FromSeconds(30);

    /// <summary>How long the system's sockets try to open a connection before the request fails.</summary>
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Redirects followed per request. More than a couple means a loop or a misconfigured host; five leaves room for
    /// a CDN's hops (http to https, host to edge).
    /// </summary>
    public const int MaxRedirects = 5;

    /// <summary>
    /// A request fails with <see cref="TimeoutException"/> once the server has sent nothing (no answer, no body byte)
    /// for this long, whatever its overall timeout; a stalled host never holds a download forever. Infinite turns it off.
    /// </summary>
    public TimeSpan StallTimeout { get; set; } = TimeSpan.FromSeconds(30);

    // Made on the main thread at the first request, so the handler in use is settled before any worker runs.
    // After shutdown no work runs, and no client is made that nothing would dispose.
    private HttpClient? ClientUnlessShutDown() => _shutDown ? null : _http ??= CreateClient();

    private HttpClient CreateClient()
    {
        // Redirects are followed by hand (see SendAsync): the same limit and scheme rule then hold for every hop and
        // a refused one says why. An injected handler that follows redirects itself does so by its own rules.
        var client = _httpHandler != null
            ? new HttpClient(_httpHandler, disposeHandler: false)
            : new HttpClient(new SocketsHttpHandler
            {
                AllowAutoRedirect = false,
                ConnectTimeout = ConnectTimeout,
                // A promotions host that moves to another address is picked up within minutes, not at the next start.
                PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            }, disposeHandler: true);
        // Our own timeouts per operation: a video download may rightly take longer than any fixed figure.
        client.Timeout = Timeout.InfiniteTimeSpan;
        client.DefaultRequestHeaders.UserAgent.TryParseAdd($"{_rt.Options.AppIdentifier}/{_rt.Options.AppVersion}");
        return client;
    }

    private void DisposeWeb()
    {
        _http?.Dispose();
        _http = null;
    }

    /// <summary>
    /// GETs <paramref name="url"/> as text (charset from the response, UTF-8 otherwise). A status other than 2xx
    /// fails with an <see cref="HttpRequestException"/> carrying the status code; a body over
    /// <see cref="MaxTextBytes"/> fails with <see cref="InvalidDataException"/>; no answer within
    /// <paramref name="timeout"/> (default <see cref="DefaultTextTimeout"/>) fails with <see cref="TimeoutException"/>.
    /// An address that is not http or https fails with <see cref="NotSupportedException"/> before any request.
    /// <paramref name="maxBytes"/> lowers the size limit for this request (never raises it past <see cref="MaxTextBytes"/>).
    /// </summary>
    public BackgroundJob<string> GetText(string url, Action<BackgroundResult<string>>? onDone, EngineObject? owner = null, TimeSpan? timeout = null,
        long? maxBytes = null)
    {
        string name = "GET " + url;
        if (RefuseAddress(url) is { } refused) return Run(name, _ => Task.FromException<string>(refused), onDone, owner);
        var http = ClientUnlessShutDown();
        long max = Math.Min(MaxTextBytes, maxBytes ?? long.MaxValue);
        var limits = new Limits(timeout ?? DefaultTextTimeout, StallTimeout);
        return Run(name, ctx => GetTextAsync(http!, url, max, limits, ctx), onDone, owner);
    }

    /// <summary>
    /// GETs <paramref name="url"/> and reads the whole body without keeping it; the value is its length in bytes.
    /// For checks that only need to know an address answers in full (a test download). Fails as
    /// <see cref="GetText"/> does, with no size limit.
    /// </summary>
    public BackgroundJob<long> GetAndDiscard(string url, Action<BackgroundResult<long>>? onDone, EngineObject? owner = null, TimeSpan? timeout = null)
    {
        string name = "GET " + url;
        if (RefuseAddress(url) is { } refused) return Run(name, _ => Task.FromException<long>(refused), onDone, owner);
        var http = ClientUnlessShutDown();
        var limits = new Limits(timeout ?? DefaultTextTimeout, StallTimeout);
        return Run(name, ctx => DiscardAsync(http!, url, limits, ctx), onDone, owner);
    }

    /// <summary>
    /// Downloads <paramref name="url"/> to <paramref name="fileInFolder"/>, a relative path inside
    /// <paramref name="folder"/> (a path that would leave the folder, also through a symbolic link, fails at once,
    /// before any request). The body goes to "file.part" beside the target and is renamed over it only when
    /// complete, so an interrupted download leaves neither a half file nor a damaged old one. The value is the file's
    /// full path; <see cref="BackgroundJob.Progress"/> counts bytes. No overall timeout unless one is given (the
    /// <see cref="StallTimeout"/> holds). Missing folders on the way are created unless <paramref name="createFolder"/>
    /// is false; then a missing one fails with <see cref="DirectoryNotFoundException"/> before any request. A body over
    /// <paramref name="maxBytes"/>, announced or counted, fails with <see cref="InvalidDataException"/> and leaves no file.
    /// </summary>
    public BackgroundJob<string> Download(string url, string folder, string fileInFolder, Action<BackgroundResult<string>>? onDone,
        EngineObject? owner = null, TimeSpan? timeout = null, bool createFolder = true, long? maxBytes = null)
    {
        string name = "download " + url;
        if (!TryResolveInside(folder, fileInFolder, out var target))
        {
            var refused = new UnauthorizedAccessException($"Download target '{fileInFolder}' is not a file inside '{folder}'");
            return Run(name, _ => Task.FromException<string>(refused), onDone, owner);
        }
        if (RefuseAddress(url) is { } notWeb) return Run(name, _ => Task.FromException<string>(notWeb), onDone, owner);
        var http = ClientUnlessShutDown();
        var limits = new Limits(timeout, StallTimeout);
        long max = maxBytes ?? long.MaxValue;
        return Run(name, ctx => DownloadAsync(http!, url, target, limits, createFolder, max, ctx), onDone, owner);
    }

    /// <summary>The full path of <paramref name="relative"/> under <paramref name="folder"/>, refusing rooted paths, folders and any that climb out.</summary>
    internal static bool TryResolveInside(string folder, string relative, out string fullPath)
    {
        fullPath = "";
        if (string.IsNullOrEmpty(relative) || Path.EndsInDirectorySeparator(relative)) return false;
        return InsidePath.TryResolve(folder, relative, out fullPath, out _);
    }

    /// <summary>Why <paramref name="url"/> is not fetched, or null when it is an absolute http or https address.</summary>
    private static NotSupportedException? RefuseAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && IsWeb(uri) ? null : new NotSupportedException($"GET {url}: only http and https addresses are fetched");

    private static bool IsWeb(Uri uri) => uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;

    private static async Task<string> GetTextAsync(HttpClient http, string url, long maxBytes, Limits limits, BackgroundContext ctx)
    {
        using var clock = new Deadlines(ctx, limits);
        try
        {
            using var response = await SendAsync(http, url, clock).ConfigureAwait(false);
            long? length = response.Content.Headers.ContentLength;
            if (length > maxBytes) throw TooLong(url, maxBytes);
            ctx.ReportProgress(0, length);

            await using var body = await response.Content.ReadAsStreamAsync(clock.Token).ConfigureAwait(false);
            using var bytes = new MemoryStream();
            var buffer = new byte[16384];
            int n;
            while ((n = await ReadAsync(body, buffer, clock, url, bytes.Length, length).ConfigureAwait(false)) > 0)
            {
                if (bytes.Length + n > maxBytes) throw TooLong(url, maxBytes);
                bytes.Write(buffer, 0, n);
                ctx.ReportProgress(bytes.Length, length);
            }
            if (length is long expected && bytes.Length != expected) throw ShortBody(url, bytes.Length, expected);
            bytes.Position = 0;
            using var reader = new StreamReader(bytes, EncodingOf(response.Content.Headers.ContentType), detectEncodingFromByteOrderMarks: true);
            return await reader.ReadToEndAsync(clock.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (clock.Expired(url, "no complete answer", e) is { } timedOut) { throw timedOut; }
    }

    private static async Task<long> DiscardAsync(HttpClient http, string url, Limits limits, BackgroundContext ctx)
    {
        using var clock = new Deadlines(ctx, limits);
        try
        {
            using var response = await SendAsync(http, url, clock).ConfigureAwait(false);
            long? length = response.Content.Headers.ContentLength;
            await using var body = await response.Content.ReadAsStreamAsync(clock.Token).ConfigureAwait(false);
            var buffer = new byte[81920];
            long done = 0;
            int n;
            while ((n = await ReadAsync(body, buffer, clock, url, done, length).ConfigureAwait(false)) > 0)
            {
                done += n;
                ctx.ReportProgress(done, length);
            }
            if (length is long expected && done != expected) throw ShortBody(url, done, expected);
            return done;
        }
        catch (Exception e) when (clock.Expired(url, "no complete answer", e) is { } timedOut) { throw timedOut; }
    }

    private static async Task<string> DownloadAsync(HttpClient http, string url, string target, Limits limits, bool createFolder, long maxBytes, BackgroundContext ctx)
    {
        using var clock = new Deadlines(ctx, limits);
        string part = target + ".part";
        string folder = Path.GetDirectoryName(target)!;
        bool partIsOurs = false;
        try
        {
            if (!createFolder && !Directory.Exists(folder))
                throw new DirectoryNotFoundException($"GET {url}: the folder '{folder}' to hold the file does not exist");
            using var response = await SendAsync(http, url, clock).ConfigureAwait(false);
            long? length = response.Content.Headers.ContentLength;
            if (length > maxBytes) throw TooLong(url, maxBytes);
            ctx.ReportProgress(0, length);
            if (createFolder) Directory.CreateDirectory(folder);

            long done = 0;
            // A link left under the part's name is never one of ours: writing through it would land wherever it
            // leads, so it goes, and the part is made afresh as a plain file.
            if (new FileInfo(part).LinkTarget != null) File.Delete(part);
            // FileShare.None: a second download of the same file fails here instead of writing into this one.
            await using (var file = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.Asynchronous))
            {
                partIsOurs = true;
                await using var body = await response.Content.ReadAsStreamAsync(clock.Token).ConfigureAwait(false);
                var buffer = new byte[81920];
                int n;
                while ((n = await ReadAsync(body, buffer, clock, url, done, length).ConfigureAwait(false)) > 0)
                {
                    if (done + n > maxBytes) throw TooLong(url, maxBytes);
                    await file.WriteAsync(buffer.AsMemory(0, n), clock.Token).ConfigureAwait(false);
                    done += n;
                    ctx.ReportProgress(done, length);
                }
                if (length is long expected && done != expected) throw ShortBody(url, done, expected);
                file.Flush(flushToDisk: true);
            }
            clock.Token.ThrowIfCancellationRequested();
            File.Move(part, target, overwrite: true);
            partIsOurs = false;
            return target;
        }
        catch (Exception e) when (clock.Expired(url, "not downloaded", e) is { } timedOut) { throw timedOut; }
        finally
        {
            if (partIsOurs)
            {
                try { File.Delete(part); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>
    /// Sends the GET and follows up to <see cref="MaxRedirects"/> redirects, each to an http or https address and
    /// never from https down to http. Returns a 2xx answer with its body unread; every failure says what went wrong
    /// in words (status and reason, an unknown host, a refused connection, a redirect refused).
    /// </summary>
    private static async Task<HttpResponseMessage> SendAsync(HttpClient http, string url, Deadlines clock)
    {
        var uri = new Uri(url);
        for (int hop = 0; ; hop++)
        {
            HttpResponseMessage response;
            using (var request = new HttpRequestMessage(HttpMethod.Get, uri))
            {
                try { response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, clock.Token).ConfigureAwait(false); }
                catch (HttpRequestException e) when (!clock.Token.IsCancellationRequested) { throw Transport(url, uri, e); }
            }
            clock.Alive();
            string via = uri.AbsoluteUri == new Uri(url).AbsoluteUri ? "" : $" (redirected to {uri})";
            if (response.IsSuccessStatusCode) return response;
            using (response)
            {
                int code = (int)response.StatusCode;
                var location = response.Headers.Location;
                if (code is not (301 or 302 or 303 or 307 or 308) || location == null)
                    throw new HttpRequestException($"GET {url}: {code} {response.ReasonPhrase}{via}", null, response.StatusCode);
                if (hop == MaxRedirects)
                    throw new HttpRequestException($"GET {url}: more than {MaxRedirects} redirects", null, response.StatusCode);
                var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                if (!IsWeb(next))
                    throw new HttpRequestException($"GET {url}: redirected to '{next}', which is not an http or https address", null, response.StatusCode);
                if (uri.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
                    throw new HttpRequestException($"GET {url}: redirected from https down to plain http ({next})", null, response.StatusCode);
                uri = next;
            }
        }
    }

    private static HttpRequestException Transport(string url, Uri uri, HttpRequestException e)
    {
        string what = e.HttpRequestError switch
        {
            HttpRequestError.NameResolutionError => $"the host name '{uri.Host}' could not be resolved",
            HttpRequestError.ConnectionError when SocketErrorOf(e) == System.Net.Sockets.SocketError.ConnectionRefused =>
                $"the connection to {uri.Authority} was refused",
            HttpRequestError.ConnectionError => $"could not connect to {uri.Authority}",
            HttpRequestError.SecureConnectionError => $"the secure connection to {uri.Authority} failed",
            HttpRequestError.ResponseEnded => $"{uri.Authority} closed the connection before answering",
            HttpRequestError.InvalidResponse => $"{uri.Authority} sent an answer that is not HTTP",
            _ => $"the request to {uri.Authority} failed",
        };
        return new HttpRequestException(e.HttpRequestError, $"GET {url}: {what} ({Innermost(e).Message})", e, e.StatusCode);
    }

    private static System.Net.Sockets.SocketError? SocketErrorOf(Exception e)
    {
        for (Exception? x = e; x != null; x = x.InnerException)
            if (x is System.Net.Sockets.SocketException s) return s.SocketErrorCode;
        return null;
    }

    private static Exception Innermost(Exception e)
    {
        while (e.InnerException != null) e = e.InnerException;
        return e;
    }

    /// <summary>Reads the body; a connection that breaks mid-way fails with the count of bytes that did arrive.</summary>
    private static async ValueTask<int> ReadAsync(Stream body, Memory<byte> buffer, Deadlines clock, string url, long done, long? length)
    {
        int n;
        try { n = await body.ReadAsync(buffer, clock.Token).ConfigureAwait(false); }
        catch (IOException e) when (!clock.Token.IsCancellationRequested)
        {
            throw new HttpIOException(HttpRequestError.ResponseEnded, $"GET {url}: the connection was cut after {Bytes(done, length)} ({Innermost(e).Message})", e);
        }
        clock.Alive();
        return n;
    }

    private static HttpIOException ShortBody(string url, long done, long expected) =>
        new(HttpRequestError.ResponseEnded, $"GET {url}: the body ended after {Bytes(done, expected)}");

    private static string Bytes(long done, long? length) => length is long l ? $"{done} of {l} bytes" : $"{done} bytes";

    private readonly record struct Limits(TimeSpan? Overall, TimeSpan Stall);

    /// <summary>
    /// The two clocks of one request: its overall timeout and the stall timeout, which every sign of life from the
    /// server resets. Both are timers, so nothing here reads the time.
    /// </summary>
    private sealed class Deadlines : IDisposable
    {
        private readonly CancellationToken _caller;
        private readonly CancellationTokenSource _overall, _stall, _either;
        private readonly Limits _limits;

        public Deadlines(BackgroundContext ctx, Limits limits)
        {
            _caller = ctx.Cancellation;
            _limits = limits;
            _overall = CancellationTokenSource.CreateLinkedTokenSource(_caller);
            if (limits.Overall is { } t && t != Timeout.InfiniteTimeSpan) _overall.CancelAfter(t);
            _stall = new CancellationTokenSource();
            _either = CancellationTokenSource.CreateLinkedTokenSource(_overall.Token, _stall.Token);
            Alive();
        }

        public CancellationToken Token => _either.Token;

        /// <summary>The server did something: the stall clock starts again.</summary>
        public void Alive()
        {
            if (_limits.Stall == Timeout.InfiniteTimeSpan || _stall.IsCancellationRequested) return;
            _stall.CancelAfter(_limits.Stall);
        }

        /// <summary>
        /// The timeout that <paramref name="e"/> came from, or null when it is a plain failure or the caller's
        /// cancel. A socket cut by the timeout may surface as an I/O error rather than a cancel; it is still the timeout.
        /// A cancel that no clock of ours made is the sockets' connect timeout.
        /// </summary>
        public TimeoutException? Expired(string url, string what, Exception e)
        {
            if (_caller.IsCancellationRequested || e is TimeoutException) return null;
            if (_stall.IsCancellationRequested)
                return new TimeoutException($"GET {url}: {what}: the server sent nothing for {Seconds(_limits.Stall)} s", e);
            if (_overall.IsCancellationRequested)
                return new TimeoutException($"GET {url}: {what} within {Seconds(_limits.Overall!.Value)} s", e);
            if (e is OperationCanceledException)
                return new TimeoutException($"GET {url}: {what}: no connection within {Seconds(ConnectTimeout)} s", e);
            return null;
        }

        private static string Seconds(TimeSpan t) => t.TotalSeconds.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture);

        public void Dispose()
        {
            _either.Dispose();
            _stall.Dispose();
            _overall.Dispose();
        }
    }

    private static Encoding EncodingOf(MediaTypeHeaderValue? type)
    {
        string? charset = type?.CharSet?.Trim('"');
        if (string.IsNullOrEmpty(charset)) return new UTF8Encoding(false);
        try { return Encoding.GetEncoding(charset); }
        catch (ArgumentException) { return new UTF8Encoding(false); }
    }

    private static InvalidDataException TooLong(string url, long maxBytes) => new($"GET {url}: the answer is longer than {maxBytes} bytes");
}
