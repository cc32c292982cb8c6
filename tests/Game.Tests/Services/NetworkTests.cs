/*
 * Checks when a waiting sequence resumes and what it then sees, with requests going to a local web
 * server and frames advanced by hand. The constructor builds a scene holding a SequenceRunner;
 * each test gives it a sequence, steps the host, then compares frame numbers and results. The
 * server is shared by the tests of the class and is reset before each one, while the host is new
 * each time.
 */
using System.Collections;
using System.Net;
using Engine.Tests.Background;
using Game.Tests.Support;
using Tesk.Core.DataManagement;
using Tesk.Core.Utils;

namespace Game.Tests.Services;

/// <summary>Web requests and result waits as the service library's sequences use them, against a loopback server.</summary>
public sealed class NetworkTests : IDisposable, IClassFixture<LoopbackSite>
{
    private readonly LoopbackSite _site;
    private readonly GameHost _host = new();
    /// <summary>
    /// Filled by the scene callback in the constructor, so the scene has to be set up before a test
    /// can run a sequence.
    /// </summary>
    private SequenceRunner _runner = null!;

    public NetworkTests(LoopbackSite site)
    {
        _site = site;
        _site.Reset();
        _host.WithScene(_ => _runner = new GameObject("Runner").AddComponent<SequenceRunner>());
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    /// <summary>A loopback address where nothing listens: a port the system handed out and took back.</summary>
    private static string ClosedPortUrl()
    {
        // Port 0 lets the system choose a free port. Stopping the listener before the address is
        // used is what makes a connection there be refused.
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/meta.json";
    }

    [Theory]
    [InlineData("/meta.json", null)]
    [InlineData("/nothing-here", "404 Not Found")]
    [InlineData("refused", "was refused")]
    [InlineData("/hop/6", "more than 5 redirects")]
    public void A_request_is_running_when_returned_and_done_with_its_text_or_error_in_the_next_frame(string route, string? error)
    {
        // "refused" is a marker, not a route: its port is only known at run time, so it can't
        // stand in the attribute.
        string url = route == "refused" ? ClosedPortUrl() : _site.Url(route);
        NetworkRequest? seen = null;
        int resumedIn = -1;
        _runner.Run(Ask());

        IEnumerator Ask()
        {
            var request = Network.GET(url);
            Assert.False(request.IsDone);
            yield return request;
            (seen, resumedIn) = (request, Time.FrameCount);
        }

        int asked = Time.FrameCount;
        // A single frame has to be enough, although the request goes over a real socket.
        _host.Frame();

        Assert.Equal(asked + 1, resumedIn);
        Assert.True(seen!.IsDone);
        if (error == null)
        {
            Assert.Equal("", seen.Error);
            Assert.Equal(LoopbackSite.MetaJson, seen.Text);
        }
        else
        {
            // An error starts with the method and full address, followed by the reason, and the
            // text is then empty rather than null.
            Assert.StartsWith($"GET {url}: ", seen.Error, StringComparison.Ordinal);
            Assert.Contains(error, seen.Error, StringComparison.Ordinal);
            Assert.Equal("", seen.Text);
        }
    }

    [Fact]
    public void The_test_download_fetches_its_address_in_full_and_ends()
    {
        Network.TestVideoURL = _site.Url("/promo.bin");
        _runner.Run(Network.DownloadBinaryFile());
        // -1 means the sequence has not ended yet.
        Assert.Equal(-1, _runner.EndedInFrame);

        _host.Frame();

        Assert.Equal(1, _runner.EndedInFrame);
        Assert.Equal(1, _site.Requests);
    }

    [Fact]
    public void A_sequence_waiting_on_a_handler_resumes_in_the_first_frame_after_its_result_with_that_result()
    {
        var handler = new AsyncHandler<string[]>();
        Assert.True(handler.keepWaiting);
        Assert.Null(handler.GetResult);
        string[]? got = null;
        _runner.Run(Wait());

        IEnumerator Wait()
        {
            yield return handler;
            got = handler.GetResult;
        }

        // Three frames pass without a result and the sequence must still be waiting. The result is
        // set between frames 3 and 4, so frame 4 is the first that can resume it.
        _host.Frames(3);
        Assert.Equal(-1, _runner.EndedInFrame);

        handler.SetResult(["com.example.Game"]);
        Assert.False(handler.keepWaiting);
        _host.Frame();

        Assert.Equal(4, _runner.EndedInFrame);
        Assert.Equal(["com.example.Game"], Assert.IsType<string[]>(got));
    }
}
