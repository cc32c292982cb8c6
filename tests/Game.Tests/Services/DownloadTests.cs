using System.Collections;
using Engine.Tests.Background;
using Game.Tests.Support;
using Tesk.Core.DataManagement;

namespace Game.Tests.Services;

/// <summary>Runs one timed sequence and notes the frame it ended in.</summary>
public sealed class SequenceRunner : Behaviour
{
    public int EndedInFrame { get; private set; } = -1;

    public void Run(IEnumerator sequence) => StartCoroutine(Wrap(sequence));

    private IEnumerator Wrap(IEnumerator sequence)
    {
        yield return sequence;
        EndedInFrame = Time.FrameCount;
    }
}

/// <summary>
/// Storage.DownloadFile against a web server on loopback that the test starts: the sequence ends in the frame
/// after the download ended, and the file is there whole or not at all (no part file either).
/// </summary>
public sealed class DownloadTests : IDisposable, IClassFixture<LoopbackSite>
{
    private static readonly TimeSpan Hang = TimeSpan.FromSeconds(20);
    private readonly LoopbackSite _site;
    private readonly GameHost _host = new(withDataDir: true);
    private SequenceRunner _runner = null!;
    private string Promos => Path.Combine(_host.DataDir!, "promos");

    public DownloadTests(LoopbackSite site)
    {
        _site = site;
        _site.Reset();
        _host.WithScene(_ => _runner = new GameObject("Runner").AddComponent<SequenceRunner>());
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    private string[] FilesUnder(string folder) =>
        Directory.Exists(folder) ? Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f)).Order().ToArray() : [];

    [Theory]
    [InlineData("/promo.bin", true)]
    [InlineData("/nothing-here", false)]
    [InlineData("/cut.bin", false)]
    [InlineData("/silent", false)]
    [InlineData("/stall.bin", false)]
    public void A_download_ends_its_sequence_in_the_next_frame_with_the_whole_file_or_none(string route, bool lands)
    {
        // Only a server that truly goes quiet gets a short stall limit; a good answer on a loaded machine must not
        // be taken for one.
        if (route is "/silent" or "/stall.bin") _host.Runtime.Background.StallTimeout = TimeSpan.FromSeconds(1.5);
        Directory.CreateDirectory(Promos);
        var download = Storage.DownloadFile(_site.Url(route), "promos/promo.bin");
        int started = Time.FrameCount;

        _runner.Run(download);
        Assert.Equal(-1, _runner.EndedInFrame);
        _host.Frame();

        Assert.Equal(started + 1, _runner.EndedInFrame);
        Assert.Equal(lands ? ["promo.bin"] : Array.Empty<string>(), FilesUnder(Promos));
        if (lands) Assert.Equal(LoopbackSite.FileBody, File.ReadAllBytes(Path.Combine(Promos, "promo.bin")));
        Assert.Equal(lands, Storage.FileExists("promos/promo.bin"));
        Assert.Equal(lands, download.Job!.Result.Succeeded);
        Assert.Equal(1, _site.Requests);
    }

    [Fact]
    public void A_download_into_a_missing_folder_ends_without_a_file_or_a_request_and_leaves_the_folder_missing()
    {
        _runner.Run(Storage.DownloadFile(_site.Url("/promo.bin"), "promos/promo.bin"));
        _host.Frame();

        Assert.NotEqual(-1, _runner.EndedInFrame);
        Assert.False(Storage.DirExists("promos"));
        Assert.Equal(0, _site.Requests);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_50_MB_download_stopped_part_way_leaves_nothing_under_its_name(bool byQuitting)
    {
        Directory.CreateDirectory(Promos);
        string part = Path.Combine(Promos, "huge.bin.part");
        var download = Storage.DownloadFile(_site.Url("/huge.bin"), "promos/huge.bin");
        _runner.Run(download);
        // The server has sent 4 of the 50 MB and the client is writing them: the download is truly part-way.
        Assert.True(_site.HugeReached.Wait(Hang));
        Assert.True(SpinWait.SpinUntil(() => File.Exists(part) && new FileInfo(part).Length > 0, Hang));

        if (byQuitting)
        {
            _host.Runtime.Shutdown();
        }
        else
        {
            download.Cancel();
            _host.Frame();
            Assert.NotEqual(-1, _runner.EndedInFrame);
            Assert.Equal(BackgroundOutcome.Cancelled, download.Job!.Result.Outcome);
        }

        Assert.True(_site.HugeAborted.Wait(Hang));
        Assert.Empty(FilesUnder(Promos));
    }
}
