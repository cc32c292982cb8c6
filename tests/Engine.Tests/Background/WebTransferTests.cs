/*
 * Runs the engine's background GetText and Download against a real loopback server, and against
 * scripted HTTP handlers for failures such a server can't stage. Complete is the usual path: it
 * starts a request, waits for the worker, steps one frame and returns the single result. Tests
 * that act in the middle of a transfer skip it and wait on the server's signals or the job's
 * reported byte count instead. Request counts show whether the network was touched, and folder
 * listings show what a download left behind.
 */
using System.Net;
using Engine.Tests.Support;

namespace Engine.Tests.Background;

public sealed class WebTransferTests : IDisposable
{
    private static readonly TimeSpan Hang = DeliveryTests.Hang;
    private readonly LoopbackSite _site = new();
    private readonly EngineHost _host = new(withDataDir: true);
    private BackgroundWork Bg => _host.Runtime.Background;
    /// <summary>
    /// Nothing creates this folder beforehand; several tests rely on it being absent at the start.
    /// </summary>
    private string Promos => Path.Combine(_host.DataDir!, "promos");

    public void Dispose()
    {
        // The host goes first: that cancels transfers still running and drops their connections,
        // so server handlers waiting for the client to leave can finish before the site stops.
        _host.Dispose();
        _site.Dispose();
    }

    /// <summary>Starts through <paramref name="start"/>, waits for the worker, then steps the one frame that delivers.</summary>
    private BackgroundResult<T> Complete<T>(Func<Action<BackgroundResult<T>>, BackgroundJob<T>> start)
    {
        // The callback must not have run when the worker is done, only after the frame. The helper
        // steps that frame itself, so it can't be called from inside a frame callback.
        var results = new List<BackgroundResult<T>>();
        var job = start(results.Add);
        Assert.True(Bg.WaitFor(job, Hang));
        Assert.Empty(results);
        _host.Frame();
        return Assert.Single(results);
    }

    private bool NoErrors() { lock (_host.Lines) return _host.Lines.TrueForAll(l => l.Kind != LogKind.Error); }

    /// <summary>
    /// A missing folder and an empty one both give an empty list, so a test that cares whether the
    /// folder was created checks that separately. Leftover .part files are listed too.
    /// </summary>
    private string[] FilesUnder(string folder) =>
        Directory.Exists(folder) ? Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f)).Order().ToArray() : [];

    [Theory]
    [InlineData("/meta.json", null, null)]
    [InlineData("/nothing-here", null, "404")]
    [InlineData("/big.txt", null, "longer than")]
    [InlineData("/stall.bin", 300, "timed out")]
    public void Getting_text(string path, int? timeoutMs, string? failure)
    {
        // The page is 4096 bytes and the limit 4095, so one byte too many is enough to fail.
        if (path == "/big.txt") Bg.MaxTextBytes = LoopbackSite.BigTextBytes - 1;
        // Null leaves the timeout at its default. The 300 ms case meets a body that stalls for up
        // to 20 s, so the timeout always comes first.
        var timeout = timeoutMs is int ms ? TimeSpan.FromMilliseconds(ms) : (TimeSpan?)null;
        var result = Complete<string>(done => Bg.GetText(_site.Url(path), done, timeout: timeout));

        if (failure == null)
        {
            Assert.Equal(BackgroundOutcome.Succeeded, result.Outcome);
            Assert.Equal(LoopbackSite.MetaJson, result.Value);
        }
        else
        {
            Assert.Equal(BackgroundOutcome.Failed, result.Outcome);
            switch (failure)
            {
                case "404": Assert.Equal(HttpStatusCode.NotFound, Assert.IsType<HttpRequestException>(result.Error).StatusCode); break;
                case "longer than": Assert.Contains(failure, Assert.IsType<InvalidDataException>(result.Error).Message); break;
                default: Assert.IsType<TimeoutException>(result.Error); break;
            }
        }
        Assert.True(NoErrors());
    }

    [Fact]
    public void A_download_lands_whole_inside_the_folder_with_its_progress_counted()
    {
        var result = Complete<string>(done => Bg.Download(_site.Url("/promo.bin"), Promos, "videos/promo.bin", done));

        Assert.True(result.Succeeded, result.ToString());
        Assert.Equal(Path.Combine(Promos, "videos", "promo.bin"), result.Value);
        Assert.Equal(LoopbackSite.FileBody, File.ReadAllBytes(result.Value!));
        // The videos subfolder was made on the way, and the listing proves that no .part file
        // stayed beside the result.
        Assert.Equal(new[] { Path.Combine("videos", "promo.bin") }, FilesUnder(Promos));
    }

    [Fact]
    public void Download_progress_changes_only_at_the_delivery_point()
    {
        var job = Bg.Download(_site.Url("/stall.bin"), Promos, "promo.bin", null);
        // The worker updates ReportedDone from its own thread, hence the volatile read. Once it
        // shows 50000 the bytes have arrived, yet Progress keeps its default until a frame copies
        // the count over.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref job.ReportedDone) == LoopbackSite.StallAfter, Hang));
        Assert.Equal(default, job.Progress);

        _host.Frame();
        Assert.Equal(new BackgroundProgress(LoopbackSite.StallAfter, LoopbackSite.FileBody.Length), job.Progress);
        job.Cancel();
        Assert.True(Bg.WaitFor(job, Hang));
    }

    [Theory]
    [InlineData("/nothing-here", false)]
    [InlineData("/nothing-here", true)]
    [InlineData("/cut.bin", false)]
    [InlineData("/cut.bin", true)]
    public void A_failed_download_leaves_no_file_and_keeps_the_old_one(string path, bool hadOldFile)
    {
        // An old file must survive a failure byte for byte, so a download may not touch its target
        // before the body is complete. The cut body tests this after 100000 of 300000 bytes have
        // come in.
        string target = Path.Combine(Promos, "promo.bin");
        byte[] old = [1, 2, 3];
        if (hadOldFile)
        {
            Directory.CreateDirectory(Promos);
            File.WriteAllBytes(target, old);
        }

        var result = Complete<string>(done => Bg.Download(_site.Url(path), Promos, "promo.bin", done));

        Assert.Equal(BackgroundOutcome.Failed, result.Outcome);
        if (path == "/nothing-here") Assert.Equal(HttpStatusCode.NotFound, Assert.IsType<HttpRequestException>(result.Error).StatusCode);
        else Assert.IsAssignableFrom<IOException>(result.Error is HttpRequestException { InnerException: { } inner } ? inner : result.Error);
        Assert.Equal(hadOldFile ? new[] { "promo.bin" } : [], FilesUnder(Promos));
        if (hadOldFile) Assert.Equal(old, File.ReadAllBytes(target));
        Assert.True(NoErrors());
    }

    [Theory]
    [InlineData(true, 0, true)]
    [InlineData(true, -1, false)]    // announced over the limit: refused before the body
    [InlineData(false, 0, true)]
    [InlineData(false, -1, false)]   // sent without a length: refused once the count passes it
    public void A_body_over_the_requests_own_limit_fails_and_a_download_leaves_no_file(bool download, int belowSize, bool succeeds)
    {
        // A body exactly as long as the limit passes and one byte over fails: 300000 against
        // 299999 for the file, 4096 against 4095 for the text.
        var result = download
            ? Complete<string>(done => Bg.Download(_site.Url("/promo.bin"), Promos, "promo.bin", done, maxBytes: LoopbackSite.FileBody.Length + belowSize))
            : Complete<string>(done => Bg.GetText(_site.Url("/big.txt"), done, maxBytes: LoopbackSite.BigTextBytes + belowSize));

        Assert.Equal(succeeds ? BackgroundOutcome.Succeeded : BackgroundOutcome.Failed, result.Outcome);
        if (!succeeds) Assert.Contains("longer than", Assert.IsType<InvalidDataException>(result.Error).Message, StringComparison.Ordinal);
        if (download) Assert.Equal(succeeds ? new[] { "promo.bin" } : [], FilesUnder(Promos));
    }

    [Theory]
    [InlineData("../outside.bin")]
    [InlineData("videos/../../outside.bin")]
    [InlineData("/tmp/outside.bin")]
    [InlineData("videos/")]
    [InlineData("")]
    public void A_download_target_outside_its_folder_is_refused_before_any_request(string fileInFolder)
    {
        // The names cover climbing out directly, climbing out through a subfolder, an absolute
        // path, a folder without a file name, and nothing at all.
        var result = Complete<string>(done => Bg.Download(_site.Url("/promo.bin"), Promos, fileInFolder, done));

        Assert.Equal(BackgroundOutcome.Failed, result.Outcome);
        Assert.IsType<UnauthorizedAccessException>(result.Error);
        Assert.Equal(0, _site.Requests);
        // The listing starts at the data folder, one level above Promos, so a file that climbed
        // out by one step would show. The host's own logs are left out.
        Assert.DoesNotContain(FilesUnder(_host.DataDir!), f => !f.StartsWith("logs", StringComparison.Ordinal));
    }

    [Fact]
    public void A_link_left_under_the_part_files_name_is_replaced_and_never_written_through()
    {
        // The victim lies beside the data folder, not in it, and borrows that folder's unique name
        // so that parallel runs don't collide.
        string outside = Path.Combine(Path.GetDirectoryName(_host.DataDir!)!, Path.GetFileName(_host.DataDir!) + "-victim.txt");
        File.WriteAllText(outside, "keep");
        try
        {
            Directory.CreateDirectory(Promos);
            // Opening the part file by name without removing the link first would write the
            // download into the victim.
            File.CreateSymbolicLink(Path.Combine(Promos, "promo.bin.part"), outside);

            var result = Complete<string>(done => Bg.Download(_site.Url("/promo.bin"), Promos, "promo.bin", done));

            Assert.True(result.Succeeded, result.ToString());
            Assert.Equal("keep", File.ReadAllText(outside));
            var target = new FileInfo(Path.Combine(Promos, "promo.bin"));
            // A null LinkTarget means an ordinary file. Had the link itself been moved into place,
            // promo.bin would now point at the victim.
            Assert.Null(target.LinkTarget);
            Assert.Equal(LoopbackSite.FileBody, File.ReadAllBytes(target.FullName));
            Assert.False(File.Exists(Path.Combine(Promos, "promo.bin.part")));
        }
        finally
        {
            File.Delete(outside);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cancelling_or_disposing_mid_download_drops_the_connection_and_the_partial_file(bool dispose)
    {
        var results = new List<BackgroundResult<string>>();
        var job = Bg.Download(_site.Url("/stall.bin"), Promos, "promo.bin", results.Add);
        string part = Path.Combine(Promos, "promo.bin.part");
        // The server's signal says only that the bytes were sent. The part file must exist as
        // well, or the check that it is removed would prove nothing.
        Assert.True(_site.StallReached.Wait(Hang));
        Assert.True(SpinWait.SpinUntil(() => File.Exists(part), Hang));

        if (dispose)
        {
            // No frame follows and no wait is made: disposing the runtime has to stop the worker
            // and remove the part file before it returns.
            _host.Runtime.Dispose();
        }
        else
        {
            _host.Frame();
            job.Cancel();
            Assert.True(Bg.WaitFor(job, Hang));
            _host.Frame();
            Assert.Equal(BackgroundOutcome.Cancelled, Assert.Single(results).Outcome);
        }
        // Shows that the connection was really closed and not just abandoned: the server saw the
        // client go.
        Assert.True(_site.StallAborted.Wait(Hang));
        Assert.Empty(FilesUnder(Promos));
        // Disposal drops the result without calling back, while a cancelled job still reports
        // Cancelled in the next frame.
        if (dispose) Assert.Empty(results);
    }

    [Fact]
    public void A_second_download_of_a_file_being_downloaded_fails_without_touching_the_first()
    {
        var first = Bg.Download(_site.Url("/stall.bin"), Promos, "promo.bin", null);
        string part = Path.Combine(Promos, "promo.bin.part");
        // Waits until the first download has taken in its 50000 bytes, so the second one meets a
        // part file in use with a known length.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref first.ReportedDone) == LoopbackSite.StallAfter, Hang));

        var second = Complete<string>(done => Bg.Download(_site.Url("/promo.bin"), Promos, "promo.bin", done));

        Assert.IsAssignableFrom<IOException>(second.Error);
        Assert.False(first.IsDone);
        // An unchanged length shows that the second attempt neither truncated the part file nor
        // added to it.
        Assert.Equal(LoopbackSite.StallAfter, new FileInfo(part).Length);
        Assert.False(File.Exists(Path.Combine(Promos, "promo.bin")));
        first.Cancel();
    }

    [Fact]
    public void Waiting_between_frames_makes_each_request_arrive_in_the_frame_after_it_was_made()
    {
        // The runtime now waits for outstanding work between frames, which makes the arrival frame
        // independent of how fast the server answers.
        Bg.WaitBetweenFrames = true;
        var arrivals = new List<(int Asked, int Arrived, bool Ok)>();
        var hooks = new GameObject("Asker").AddComponent<PhaseHooks>();
        hooks.OnUpdate = () =>
        {
            int asked = Time.FrameCount;
            // Requests go out in frames 1 to 5, and the sixth frame only receives: the one asked
            // for in frame 5 arrives in 6.
            if (asked <= 5) Bg.GetText(_site.Url("/meta.json"), r => arrivals.Add((asked, Time.FrameCount, r.Succeeded)), hooks);
        };
        _host.Frames(6);
        Assert.Equal(Enumerable.Range(1, 5).Select(f => (f, f + 1, true)), arrivals);
    }

    [Theory]
    [InlineData("/hop/5", null)]
    [InlineData("/hop/6", "more than 5 redirects")]
    [InlineData("/to-ftp", "redirected to 'ftp://127.0.0.1/promo.bin', which is not an http or https address")]
    public void Redirects_are_followed_a_few_times_and_only_to_web_addresses(string path, string? failure)
    {
        var result = Complete<string>(done => Bg.GetText(_site.Url(path), done));

        if (failure == null)
        {
            Assert.True(result.Succeeded, result.ToString());
            Assert.Equal(LoopbackSite.MetaJson, result.Value);
            // Five redirects, from /hop/5 down to /hop/1, plus the final answer from /hop/0 make
            // six requests.
            Assert.Equal(6, _site.Requests);
        }
        else
        {
            Assert.Equal(BackgroundOutcome.Failed, result.Outcome);
            // The message names the address first asked for, not the hop at which the chain broke.
            Assert.Equal($"GET {_site.Url(path)}: {failure}", Assert.IsType<HttpRequestException>(result.Error).Message);
            // The refused hop is never asked for.
            Assert.Equal(path == "/to-ftp" ? 1 : 6, _site.Requests);
        }
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/promo.bin", false)]
    [InlineData("file:///etc/hostname", false)]
    [InlineData("promo.bin", false)]
    [InlineData("ftp://127.0.0.1/promo.bin", true)]
    [InlineData("file:///etc/hostname", true)]
    public void Only_http_and_https_addresses_are_fetched(string url, bool download)
    {
        var result = Complete<string>(done => download ? Bg.Download(url, Promos, "promo.bin", done) : Bg.GetText(url, done));

        // The scheme is checked before anything else happens: no request goes out and, for a
        // download, no folder is made. A relative address fails in the same way.
        Assert.Equal($"GET {url}: only http and https addresses are fetched", Assert.IsType<NotSupportedException>(result.Error).Message);
        Assert.Equal(0, _site.Requests);
        Assert.False(Directory.Exists(Promos));
    }

    /// <summary>A loopback address where nothing listens: a port the system handed out and took back.</summary>
    private static string ClosedPortUrl()
    {
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // The port has to be read before Stop; afterwards the listener would give back the port 0
        // it was created with.
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/promo.bin";
    }

    [Theory]
    [InlineData("refused", false, "the connection to 127.0.0.1:{port} was refused")]
    [InlineData("/nothing-here", false, "404 Not Found")]
    [InlineData("/cut.bin", false, "100000 of 300000 bytes")]
    [InlineData("/cut.bin", true, "100000 of 300000 bytes")]
    [InlineData("/silent", false, "no complete answer: the server sent nothing for 1.5 s")]
    [InlineData("/silent", true, "not downloaded: the server sent nothing for 1.5 s")]
    [InlineData("/stall.bin", true, "not downloaded: the server sent nothing for 1.5 s")]
    public void A_failure_says_what_went_wrong(string path, bool download, string words)
    {
        // Only a server that truly goes quiet gets a short stall limit; a good answer on a loaded machine must not
        // be taken for one.
        if (path is "/silent" or "/stall.bin") Bg.StallTimeout = TimeSpan.FromSeconds(1.5);
        string url = path == "refused" ? ClosedPortUrl() : _site.Url(path);
        // The closed port is known only at run time, so the expected words carry a placeholder.
        // The other cases contain none and stay as they are.
        words = words.Replace("{port}", new Uri(url).Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);

        var result = Complete<string>(done => download ? Bg.Download(url, Promos, "promo.bin", done) : Bg.GetText(url, done));

        Assert.Equal(BackgroundOutcome.Failed, result.Outcome);
        Assert.StartsWith($"GET {url}: ", result.Error!.Message, StringComparison.Ordinal);
        Assert.Contains(words, result.Error.Message, StringComparison.Ordinal);
        // A silent server counts as a timeout whether it stalls before the answer or in the middle
        // of the body.
        if (path is "/silent" or "/stall.bin") Assert.IsType<TimeoutException>(result.Error);
        Assert.Empty(FilesUnder(Promos));
    }

    [Fact]
    public void A_download_that_may_not_create_its_folder_fails_before_asking_when_the_folder_is_missing()
    {
        // With createFolder false the target's own parent folder must exist already. The first
        // attempt fails without a request and makes nothing; the second differs only in that the
        // folder is there.
        var result = Complete<string>(done => Bg.Download(_site.Url("/promo.bin"), Promos, "videos/promo.bin", done, createFolder: false));

        Assert.IsType<DirectoryNotFoundException>(result.Error);
        Assert.Equal(0, _site.Requests);
        Assert.False(Directory.Exists(Promos));

        Directory.CreateDirectory(Path.Combine(Promos, "videos"));
        var again = Complete<string>(done => Bg.Download(_site.Url("/promo.bin"), Promos, "videos/promo.bin", done, createFolder: false));
        Assert.True(again.Succeeded, again.ToString());
    }

    /// <summary>Answers every request itself, without a network: for failures a loopback server can't stage.</summary>
    private sealed class Scripted(Func<HttpRequestMessage, HttpResponseMessage> answer) : HttpMessageHandler
    {
        public List<Uri> Asked { get; } = new();

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Requests are sent from worker threads, hence the lock. The address is noted before
            // the answer is made, so a request whose answer throws is counted too.
            lock (Asked) Asked.Add(request.RequestUri!);
            return Task.FromResult(answer(request));
        }
    }

    [Theory]
    [InlineData("unknown host", "the host name 'promotions.invalid' could not be resolved (Name or service not known)")]
    [InlineData("downgrade", "redirected from https down to plain http (http://promotions.invalid/metadata.json)")]
    [InlineData("not http", "promotions.invalid sent an answer that is not HTTP (garbage)")]
    public void Transport_failures_and_a_redirect_down_to_plain_http_are_named(string failure, string words)
    {
        // The last arm is the downgrade case: the https address answers with a redirect to a plain
        // http one. The other two throw the errors a real transport would raise.
        using var handler = new Scripted(request => failure switch
        {
            "unknown host" => throw new HttpRequestException(HttpRequestError.NameResolutionError, "Name or service not known"),
            "not http" => throw new HttpRequestException(HttpRequestError.InvalidResponse, "garbage"),
            _ => new HttpResponseMessage(HttpStatusCode.Found) { Headers = { Location = new Uri("http://promotions.invalid/metadata.json") } },
        });
        // The handler has to be in place before the first request, since it can't be changed after
        // one.
        Bg.HttpHandler = handler;
        const string url = "https://promotions.invalid/metadata.json";

        var result = Complete<string>(done => Bg.GetText(url, done));

        Assert.Equal($"GET {url}: {words}", Assert.IsType<HttpRequestException>(result.Error).Message);
        // A single entry shows that the plain http address was refused without being contacted.
        Assert.Equal([new Uri(url)], handler.Asked);
    }

    /// <summary>Sends requests for the game's own host name to the test's loopback server.</summary>
    private sealed class ToLoopback(Uri site) : DelegatingHandler(new SocketsHttpHandler())
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Only host and port are swapped; scheme, path and query stay as the caller gave them,
            // so the site's routes still match.
            request.RequestUri = new UriBuilder(request.RequestUri!) { Host = site.Host, Port = site.Port }.Uri;
            return base.SendAsync(request, cancellationToken);
        }
    }

    [Fact]
    public void An_injected_handler_carries_every_request()
    {
        using var handler = new ToLoopback(new Uri(_site.BaseUrl));
        Bg.HttpHandler = handler;

        // The host name ends in .invalid, which is reserved and never resolves, so these requests
        // can succeed only by going through the handler.
        var text = Complete<string>(done => Bg.GetText("http://promotions.invalid/meta.json", done));
        var file = Complete<string>(done => Bg.Download("http://promotions.invalid/promo.bin", Promos, "promo.bin", done));

        Assert.Equal(LoopbackSite.MetaJson, text.Value);
        Assert.True(file.Succeeded, file.ToString());
        Assert.Equal(2, _site.Requests);
        // Once requests have been made the handler is fixed, and even setting it back to null
        // throws.
        Assert.Throws<InvalidOperationException>(() => Bg.HttpHandler = null);
    }
}
