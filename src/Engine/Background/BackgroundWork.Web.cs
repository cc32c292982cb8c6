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

    // Made on the main thread at the first request, so the handler in use is settled before any worker runs.
    // After shutdown no work runs, and no client is made that nothing would dispose.
    private HttpClient? ClientUnlessShutDown() => _shutDown ? null : _http ??= CreateClient();

    private HttpClient CreateClient()
    {
        var client = _httpHandler != null ? new HttpClient(_httpHandler, disposeHandler: false) : new HttpClient();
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
    /// </summary>
    public BackgroundJob<string> GetText(string url, Action<BackgroundResult<string>>? onDone, EngineObject? owner = null, TimeSpan? timeout = null)
    {
        var http = ClientUnlessShutDown();
        long max = MaxTextBytes;
        var limit = timeout ?? DefaultTextTimeout;
        return Run("GET " + url, ctx => GetTextAsync(http!, url, max, limit, ctx), onDone, owner);
    }

    /// <summary>
    /// Downloads <paramref name="url"/> to <paramref name="fileInFolder"/>, a relative path inside
    /// <paramref name="folder"/> (a path that would leave the folder fails at once, before any request). The body
    /// goes to "file.part" beside the target and is renamed over it only when complete, so an interrupted download
    /// leaves neither a half file nor a damaged old one. The value is the file's full path;
    /// <see cref="BackgroundJob.Progress"/> counts bytes. No timeout unless one is given.
    /// </summary>
    public BackgroundJob<string> Download(string url, string folder, string fileInFolder, Action<BackgroundResult<string>>? onDone,
        EngineObject? owner = null, TimeSpan? timeout = null)
    {
        string name = "download " + url;
        if (!TryResolveInside(folder, fileInFolder, out var target))
        {
            var refused = new UnauthorizedAccessException($"Download target '{fileInFolder}' is not a file inside '{folder}'");
            return Run(name, _ => Task.FromException<string>(refused), onDone, owner);
        }
        var http = ClientUnlessShutDown();
        return Run(name, ctx => DownloadAsync(http!, url, target, timeout, ctx), onDone, owner);
    }

    /// <summary>The full path of <paramref name="relative"/> under <paramref name="folder"/>, refusing rooted paths and any that climb out.</summary>
    internal static bool TryResolveInside(string folder, string relative, out string fullPath)
    {
        fullPath = "";
        if (string.IsNullOrEmpty(folder) || string.IsNullOrEmpty(relative) || Path.IsPathRooted(relative) || Path.EndsInDirectorySeparator(relative))
            return false;
        try
        {
            string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
            string full = Path.GetFullPath(Path.Combine(root, relative));
            var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
            if (!full.StartsWith(root + Path.DirectorySeparatorChar, comparison)) return false;
            fullPath = full;
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return false; }
    }

    private static async Task<string> GetTextAsync(HttpClient http, string url, long maxBytes, TimeSpan timeout, BackgroundContext ctx)
    {
        using var limit = Limit(ctx, timeout);
        try
        {
            using var response = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            EnsureSuccess(response, url);
            long? length = response.Content.Headers.ContentLength;
            if (length > maxBytes) throw TooLong(url, maxBytes);
            ctx.ReportProgress(0, length);

            await using var body = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
            using var bytes = new MemoryStream();
            var buffer = new byte[16384];
            int n;
            while ((n = await body.ReadAsync(buffer, limit.Token).ConfigureAwait(false)) > 0)
            {
                if (bytes.Length + n > maxBytes) throw TooLong(url, maxBytes);
                bytes.Write(buffer, 0, n);
                ctx.ReportProgress(bytes.Length, length);
            }
            bytes.Position = 0;
            using var reader = new StreamReader(bytes, EncodingOf(response.Content.Headers.ContentType), detectEncodingFromByteOrderMarks: true);
            return await reader.ReadToEndAsync(limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (TimedOut(ctx, limit)) { throw new TimeoutException($"GET {url}: no complete answer within {timeout.TotalSeconds:0.#} s"); }
    }

    private static async Task<string> DownloadAsync(HttpClient http, string url, string target, TimeSpan? timeout, BackgroundContext ctx)
    {
        using var limit = Limit(ctx, timeout);
        string part = target + ".part";
        bool partIsOurs = false;
        try
        {
            using var response = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            EnsureSuccess(response, url);
            long? length = response.Content.Headers.ContentLength;
            ctx.ReportProgress(0, length);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);

            long done = 0;
            // FileShare.None: a second download of the same file fails here instead of writing into this one.
            await using (var file = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.Asynchronous))
            {
                partIsOurs = true;
                await using var body = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
                var buffer = new byte[81920];
                int n;
                while ((n = await body.ReadAsync(buffer, limit.Token).ConfigureAwait(false)) > 0)
                {
                    await file.WriteAsync(buffer.AsMemory(0, n), limit.Token).ConfigureAwait(false);
                    done += n;
                    ctx.ReportProgress(done, length);
                }
                if (length is long expected && done != expected)
                    throw new HttpIOException(HttpRequestError.ResponseEnded, $"GET {url}: the body ended after {done} of {expected} bytes");
                file.Flush(flushToDisk: true);
            }
            limit.Token.ThrowIfCancellationRequested();
            File.Move(part, target, overwrite: true);
            partIsOurs = false;
            return target;
        }
        catch (OperationCanceledException) when (TimedOut(ctx, limit))
        {
            throw new TimeoutException($"GET {url}: not downloaded within {timeout!.Value.TotalSeconds:0.#} s");
        }
        finally
        {
            if (partIsOurs)
            {
                try { File.Delete(part); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
    }

    private static CancellationTokenSource Limit(BackgroundContext ctx, TimeSpan? timeout)
    {
        var limit = CancellationTokenSource.CreateLinkedTokenSource(ctx.Cancellation);
        if (timeout is { } t && t != Timeout.InfiniteTimeSpan) limit.CancelAfter(t);
        return limit;
    }

    private static bool TimedOut(BackgroundContext ctx, CancellationTokenSource limit) =>
        limit.IsCancellationRequested && !ctx.Cancellation.IsCancellationRequested;

    private static void EnsureSuccess(HttpResponseMessage response, string url)
    {
        if (response.IsSuccessStatusCode) return;
        throw new HttpRequestException($"GET {url}: {(int)response.StatusCode} {response.ReasonPhrase}", null, response.StatusCode);
    }

    private static InvalidDataException TooLong(string url, long maxBytes) => new($"GET {url}: the answer is longer than {maxBytes} bytes");

    private static Encoding EncodingOf(MediaTypeHeaderValue? type)
    {
        string? charset = type?.CharSet?.Trim('"');
        if (string.IsNullOrEmpty(charset)) return new UTF8Encoding(false);
        try { return Encoding.GetEncoding(charset); }
        catch (ArgumentException) { return new UTF8Encoding(false); }
    }
}
