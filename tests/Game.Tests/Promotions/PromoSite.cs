using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Game.Tests.Promotions;

/// <summary>
/// A promotions host on 127.0.0.1 at a port the system picks, whose answers each test sets per path: a body, a
/// status, a body that lies about its length or stops half-way, or one that never comes. Requests are counted per
/// path. Every wait on the server side ends when the client goes away or after a bound.
/// </summary>
public sealed class PromoSite : IDisposable
{
    /// <summary>The application identifier a test runtime reports.</summary>
    public static readonly string AppId = new RuntimeOptions().AppIdentifier;

    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, Func<HttpContext, Task>> _routes = new();
    private readonly ConcurrentDictionary<string, int> _counts = new();

    public PromoSite()
    {
        _app = Engine.Tests.Background.LoopbackSite.Start(Serve);
        BaseUrl = _app.Urls.Single() + "/tesk_promos/";
    }

    /// <summary>The base address the game is given: the folder holding the platform folders.</summary>
    public string BaseUrl { get; }

    /// <summary>The address of a file of this game's folder.</summary>
    public string Url(string file) => BaseUrl + "gp/" + AppId + "/" + file;

    public int Requests(string file) => _counts.TryGetValue(file, out int n) ? n : 0;

    public void Reset()
    {
        _routes.Clear();
        _counts.Clear();
    }

    public void Text(string file, string body, int status = 200) => _routes[file] = async ctx =>
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        await ctx.Response.WriteAsync(body);
    };

    public void Bytes(string file, byte[] body) => _routes[file] = async ctx =>
    {
        ctx.Response.ContentLength = body.Length;
        await ctx.Response.Body.WriteAsync(body);
    };

    /// <summary>
    /// Announces <paramref name="announced"/> bytes and sends <paramref name="body"/>, then waits for the client to
    /// give up (at most 10 s) and drops the connection.
    /// </summary>
    public void Lying(string file, byte[] body, long announced) => _routes[file] = async ctx =>
    {
        ctx.Response.ContentLength = announced;
        try
        {
            await ctx.Response.Body.WriteAsync(body, ctx.RequestAborted);
            await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
            await Task.Delay(TimeSpan.FromSeconds(10), ctx.RequestAborted);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException) { }
        ctx.Abort();
    };

    /// <summary>
    /// Sends the length and the first half of <paramref name="body"/> at once, then the rest only once the test
    /// releases the returned hold (or after 10 s); every request of the file is held alike.
    /// </summary>
    public Hold Held(string file, byte[] body)
    {
        var hold = new Hold();
        _routes[file] = async ctx =>
        {
            ctx.Response.ContentLength = body.Length;
            int half = body.Length / 2;
            try
            {
                await ctx.Response.Body.WriteAsync(body.AsMemory(0, half), ctx.RequestAborted);
                await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
                hold.Arrived.TrySetResult();
                await hold.Released.Task.WaitAsync(TimeSpan.FromSeconds(10), ctx.RequestAborted);
                await ctx.Response.Body.WriteAsync(body.AsMemory(half), ctx.RequestAborted);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or TimeoutException) { ctx.Abort(); }
        };
        return hold;
    }

    /// <summary>A held answer: <see cref="WaitArrived"/> until a request has its first half, <see cref="Release"/> to send the rest.</summary>
    public sealed class Hold
    {
        internal readonly TaskCompletionSource Arrived = new(TaskCreationOptions.RunContinuationsAsynchronously);
        internal readonly TaskCompletionSource Released = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public bool WaitArrived() => Arrived.Task.Wait(TimeSpan.FromSeconds(10));
        public void Release() => Released.TrySetResult();
    }

    /// <summary>Answers nothing until the client gives up (at most 30 s).</summary>
    public void Silent(string file) => _routes[file] = async ctx =>
    {
        try { await Task.Delay(TimeSpan.FromSeconds(30), ctx.RequestAborted); }
        catch (OperationCanceledException) { }
    };

    private async Task Serve(HttpContext ctx)
    {
        string path = ctx.Request.Path.Value ?? "";
        // Any application's folder: a whole launcher run reports the test host's identifier, not the game's.
        string file = path.StartsWith("/tesk_promos/gp/", StringComparison.Ordinal) ? path[(path.LastIndexOf('/') + 1)..] : path;
        _counts.AddOrUpdate(file, 1, (_, n) => n + 1);
        if (_routes.TryGetValue(file, out var route)) await route(ctx);
        else ctx.Response.StatusCode = StatusCodes.Status404NotFound;
    }

    public void Dispose()
    {
        _app.StopAsync().GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
