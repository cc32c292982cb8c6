using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Game.Tests.Services;

/// <summary>
/// An analytics collector on 127.0.0.1 at a port the system picks: it keeps the lines of every POST it takes and
/// answers with <see cref="Status"/> (or what <see cref="AnswerNext"/> says). While <see cref="Hold"/> is set it keeps requests waiting (bounded, so it always
/// stops by itself).
/// </summary>
public sealed class CollectorSite : IDisposable
{
    private static readonly TimeSpan ServerWaitLimit = TimeSpan.FromSeconds(20);
    private readonly WebApplication _app;
    private readonly List<string> _lines = [];
    private readonly List<string?> _keys = [];
    private readonly Queue<int> _answers = new();
    private int _requests;

    public int Status { get; set; } = StatusCodes.Status204NoContent;
    public ManualResetEventSlim Released { get; } = new(true);
    public bool Hold { get => !Released.IsSet; set { if (value) Released.Reset(); else Released.Set(); } }
    public string Url { get; }
    public int Requests => Volatile.Read(ref _requests);

    /// <summary>The next request that is answered gets <paramref name="status"/> instead of <see cref="Status"/>.</summary>
    public void AnswerNext(int status)
    {
        lock (_answers) _answers.Enqueue(status);
    }

    public IReadOnlyList<string> Lines { get { lock (_lines) return _lines.ToArray(); } }
    public IReadOnlyList<string?> Keys { get { lock (_lines) return _keys.ToArray(); } }

    public CollectorSite()
    {
        _app = Engine.Tests.Background.LoopbackSite.Start(Serve);
        Url = _app.Urls.Single() + "/collect";
    }

    private async Task Serve(HttpContext ctx)
    {
        Interlocked.Increment(ref _requests);
        if (!Released.IsSet)
        {
            try { await Task.Run(() => Released.Wait(ServerWaitLimit, ctx.RequestAborted)); }
            catch (OperationCanceledException) { return; }
        }
        using var reader = new StreamReader(ctx.Request.Body);
        string body = await reader.ReadToEndAsync();
        int status;
        lock (_answers) status = _answers.Count > 0 ? _answers.Dequeue() : Status;
        if (status / 100 == 2 && ctx.Request.Path == "/collect" && ctx.Request.Method == "POST" && ctx.Request.ContentType == "application/x-ndjson")
        {
            lock (_lines)
            {
                _lines.AddRange(body.Split('\n', StringSplitOptions.RemoveEmptyEntries));
                _keys.Add(ctx.Request.Headers["X-Analytics-Key"]);
            }
        }
        if (status is 301 or 302 or 307 or 308) ctx.Response.Headers.Location = "/collect";
        ctx.Response.StatusCode = status;
    }

    public void Dispose()
    {
        Released.Set();
        _app.StopAsync().GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Released.Dispose();
    }
}
