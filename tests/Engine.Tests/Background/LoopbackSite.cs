using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Engine.Tests.Background;

/// <summary>
/// A Kestrel server on 127.0.0.1 at a port the system picks, serving a few fixed routes: metadata, a missing
/// page, a file, a body cut off mid-way, a body that stalls until the client goes away, a server that never
/// answers, a 50 MB body that pauses part-way, and redirects. Every wait on the server side is bounded, so it
/// always stops by itself.
/// </summary>
public sealed class LoopbackSite : IDisposable
{
    public const string MetaJson = "{\"title\":\"Café promo\",\"video\":\"promo.bin\"}";
    public const int BigTextBytes = 4096;
    public static readonly byte[] FileBody = MakeBody(300_000);
    public const int CutAfter = 100_000;
    public const int StallAfter = 50_000;
    public const long HugeBytes = 50L << 20;
    public const int HugePauseAfter = 4 << 20;

    private static readonly TimeSpan ServerWaitLimit = TimeSpan.FromSeconds(20);
    private readonly WebApplication _app;
    private int _requests;

    /// <summary>Set once a /stall request has sent its first bytes.</summary>
    public ManualResetEventSlim StallReached { get; } = new();
    /// <summary>Set when the client dropped a /stall request (the server saw the connection abort).</summary>
    public ManualResetEventSlim StallAborted { get; } = new();
    /// <summary>Set once a /huge.bin request has sent <see cref="HugePauseAfter"/> bytes; it then pauses until the client goes away.</summary>
    public ManualResetEventSlim HugeReached { get; } = new();
    /// <summary>Set when the client dropped a /huge.bin or a /silent request.</summary>
    public ManualResetEventSlim HugeAborted { get; } = new();
    public ManualResetEventSlim SilentAborted { get; } = new();

    public int Requests => Volatile.Read(ref _requests);
    public string BaseUrl { get; }
    public string Url(string path) => BaseUrl + path;

    public LoopbackSite()
    {
        _app = Start(Serve);
        BaseUrl = _app.Urls.Single();
    }

    /// <summary>
    /// A started Kestrel server on 127.0.0.1 at a port the system picks, quiet and quick to stop, answering every
    /// request with <paramref name="serve"/>: the one way the tests' sites come up.
    /// </summary>
    public static WebApplication Start(RequestDelegate serve)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.WebHost.UseShutdownTimeout(TimeSpan.FromSeconds(2));
        var app = builder.Build();
        app.Run(serve);
        app.StartAsync().GetAwaiter().GetResult();
        return app;
    }

    private async Task Serve(HttpContext ctx)
    {
        Interlocked.Increment(ref _requests);
        var response = ctx.Response;
        string path = ctx.Request.Path.Value ?? "";
        if (path.StartsWith("/hop/", StringComparison.Ordinal) && int.TryParse(path["/hop/".Length..], out int hops))
        {
            // /hop/N redirects N times (absolute and relative addresses in turn), then serves the metadata.
            if (hops == 0)
            {
                response.ContentType = "application/json; charset=utf-8";
                await response.WriteAsync(MetaJson);
                return;
            }
            response.StatusCode = hops % 2 == 0 ? StatusCodes.Status302Found : StatusCodes.Status307TemporaryRedirect;
            response.Headers.Location = hops % 2 == 0 ? Url("/hop/" + (hops - 1)) : "/hop/" + (hops - 1);
            return;
        }
        switch (path)
        {
            case "/to-ftp":
                response.StatusCode = StatusCodes.Status302Found;
                response.Headers.Location = "ftp://127.0.0.1/promo.bin";
                break;
            case "/silent":
                // Takes the request and never answers.
                try { await Task.Delay(ServerWaitLimit, ctx.RequestAborted); }
                catch (OperationCanceledException) { SilentAborted.Set(); }
                break;
            case "/huge.bin":
                response.ContentLength = HugeBytes;
                try
                {
                    var chunk = new byte[1 << 16];
                    for (long sent = 0; sent < HugeBytes; sent += chunk.Length)
                    {
                        if (sent == HugePauseAfter)
                        {
                            await response.Body.FlushAsync(ctx.RequestAborted);
                            HugeReached.Set();
                            await Task.Delay(ServerWaitLimit, ctx.RequestAborted);
                        }
                        await response.Body.WriteAsync(chunk, ctx.RequestAborted);
                    }
                }
                catch (Exception e) when (e is OperationCanceledException or IOException) { HugeAborted.Set(); }
                break;
            case "/meta.json":
                response.ContentType = "application/json; charset=utf-8";
                await response.WriteAsync(MetaJson);
                break;
            case "/big.txt":
                response.ContentType = "text/plain";
                await response.WriteAsync(new string('x', BigTextBytes));
                break;
            case "/promo.bin":
                response.ContentLength = FileBody.Length;
                await response.Body.WriteAsync(FileBody);
                break;
            case "/cut.bin":
                response.ContentLength = FileBody.Length;
                await response.Body.WriteAsync(FileBody.AsMemory(0, CutAfter));
                await response.Body.FlushAsync();
                ctx.Abort();
                break;
            case "/stall.bin":
                response.ContentLength = FileBody.Length;
                await response.Body.WriteAsync(FileBody.AsMemory(0, StallAfter));
                await response.Body.FlushAsync();
                StallReached.Set();
                try { await Task.Delay(ServerWaitLimit, ctx.RequestAborted); }
                catch (OperationCanceledException) { StallAborted.Set(); }
                break;
            default:
                response.StatusCode = StatusCodes.Status404NotFound;
                break;
        }
    }

    /// <summary>
    /// Clears the request count and the signals, for a site shared by the tests of one class (they run one at a
    /// time): one server start per class instead of one per test.
    /// </summary>
    public void Reset()
    {
        Interlocked.Exchange(ref _requests, 0);
        foreach (var signal in new[] { StallReached, StallAborted, HugeReached, HugeAborted, SilentAborted }) signal.Reset();
    }

    private static byte[] MakeBody(int length)
    {
        var bytes = new byte[length];
        for (int i = 0; i < length; i++) bytes[i] = (byte)(i * 31 + i / 251);
        return bytes;
    }

    public void Dispose()
    {
        _app.StopAsync().GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        StallReached.Dispose();
        StallAborted.Dispose();
        HugeReached.Dispose();
        HugeAborted.Dispose();
        SilentAborted.Dispose();
    }
}
