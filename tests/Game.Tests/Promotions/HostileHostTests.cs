using System.Net;
using Tesk;

namespace Game.Tests.Promotions;

/// <summary>
/// A promotions host that fails or lies, with a cached document and video from an earlier run: in every case the
/// game plays on (frames run, no error it didn't declare), promotes from the cache where it has one, and writes
/// nothing outside its data folder.
/// </summary>
public sealed class HostileHostTests : IClassFixture<PromoSite>
{
    private const string CachedVersion = "0";
    private readonly PromoSite _site;

    public HostileHostTests(PromoSite site)
    {
        _site = site;
        _site.Reset();
    }

    private static string ClosedPortBase()
    {
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/tesk_promos/";
    }

    // case, the package on screen afterwards (null: none), whether the cached document stays the stored one
    public static TheoryData<string, string?, bool> Cases => new()
    {
        { "host down", "com.a.alpha", true },
        { "version 500", "com.a.alpha", true },
        { "version silent beyond the timeout", "com.a.alpha", true },
        { "version over 1 KB", "com.a.alpha", true },
        { "document 500", "com.a.alpha", true },
        { "document shorter than announced", "com.a.alpha", true },
        { "document announces over 1 MB", "com.a.alpha", true },
        { "document over 1 MB unannounced", "com.a.alpha", true },
        { "document nested too deep", "com.a.alpha", true },
        { "document with a number for a name", "com.a.alpha", true },
        { "document whose promotions are no array", "com.a.alpha", true },
        { "document with a name given twice", "com.a.alpha", true },
        { "document with a placement given twice", "com.a.alpha", true },
        { "document with a broken escape", "com.a.alpha", true },
        { "traversal thumb_video", "com.c.gamma", false },
        { "absolute thumb_video", "com.c.gamma", false },
        { "video announces over 50 MB", null, true },
        { "video cut short", null, true },
        // A whole answer whose file is cut: stored, and the real decoder (or none) meets it.
        { "video truncated, served whole", "com.a.alpha", true },
        { "video truncated after its index, served whole", "com.a.alpha", true },
    };

    /// <summary>
    /// The first half of a short H.264 clip, its index at the end (as ffmpeg writes it by default) or first
    /// (as the sample host's clips); a stub when the machine has no ffmpeg, which then decodes nothing anyway.
    /// </summary>
    private static byte[] TruncatedClip(bool indexFirst)
    {
        if (Engine.FfmpegFrameSource.Program is not { } ffmpeg) return PromoHarness.Clip[..8];
        string dir = Directory.CreateTempSubdirectory("promo-clip").FullName;
        try
        {
            string clip = Path.Combine(dir, "clip.mp4");
            var args = new List<string> { "-hide_banner", "-loglevel", "error", "-nostdin", "-f", "lavfi", "-i", "testsrc=size=160x90:rate=30", "-t", "2", "-pix_fmt", "yuv420p" };
            if (indexFirst) args.AddRange(["-movflags", "+faststart"]);
            args.AddRange(["-y", clip]);
            using (var make = System.Diagnostics.Process.Start(ffmpeg, args)!) make.WaitForExit();
            var bytes = File.ReadAllBytes(clip);
            return bytes[..(bytes.Length / 2)];
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_game_plays_on_from_its_cache_and_writes_nothing_outside_its_data_folder(string hostile, string? shown, bool cacheKept)
    {
        string baseUrl = _site.BaseUrl;
        bool videoCached = !hostile.StartsWith("video", StringComparison.Ordinal);
        string[] errors = [];
        TimeSpan? stall = null;
        _site.Bytes("alpha.mp4", PromoHarness.Clip);
        _site.Bytes("gamma.mp4", PromoHarness.Clip);
        string newVersion = "9";
        byte[] served = PromoHarness.Clip;
        bool realDecoder = false;
        switch (hostile)
        {
            case "host down": baseUrl = ClosedPortBase(); break;
            case "version 500": _site.Text("version.txt", "oops", 500); break;
            case "version silent beyond the timeout": _site.Silent("version.txt"); stall = TimeSpan.FromSeconds(1); break;
            case "version over 1 KB": _site.Text("version.txt", new string('9', 2000)); break;
            case "document 500": _site.Text("metadata.json", "oops", 500); errors = ["Error while loading", "500"]; break;
            case "document shorter than announced":
                _site.Lying("metadata.json", System.Text.Encoding.UTF8.GetBytes(Docs.Two[..40]), Docs.Two.Length);
                errors = ["Error while loading", "GET "];
                break;
            case "document announces over 1 MB":
                _site.Lying("metadata.json", System.Text.Encoding.UTF8.GetBytes(Docs.Two), 2 << 20);
                errors = ["Error while loading", "longer than"];
                break;
            case "document over 1 MB unannounced":
                _site.Text("metadata.json", Docs.Two + new string(' ', 1 << 20));
                errors = ["Error while loading", "longer than"];
                break;
            case "document nested too deep":
                _site.Text("metadata.json", "{\"plugin_version\":1,\"promotions\":[],\"x\":" + new string('[', 5000) + new string(']', 5000) + "}");
                break;
            case "document with a number for a name":
                _site.Text("metadata.json", "{\"plugin_version\":1,\"promotions\":[{\"package_name\":5,\"thumb_video\":\"x.mp4\"}]}");
                break;
            case "document whose promotions are no array":
                _site.Text("metadata.json", "{\"plugin_version\":1,\"promotions\":{\"a\":1}}");
                break;
            case "document with a name given twice":
                _site.Text("metadata.json", "{\"plugin_version\":1,\"promotions\":[],\"promotions\":[]}");
                break;
            case "document with a placement given twice":
                _site.Text("metadata.json", "{\"plugin_version\":1,\"promotions\":[{\"package_name\":\"com.c.gamma\",\"thumb_video\":\"gamma.mp4\","
                    + "\"placements\":{\"HomeScene\":{},\"HomeScene\":{}}}]}");
                break;
            case "document with a broken escape":
                _site.Text("metadata.json", "{\"plugin_version\":1,\"promotions\":[{\"package_name\":\"com.c.\\ud800gamma\",\"thumb_video\":\"gamma.mp4\"}]}");
                break;
            case "traversal thumb_video":
                _site.Text("metadata.json", Docs.Document(Docs.Promo("com.e.evil", "../../evil.mp4"), Docs.Promo("com.c.gamma", "gamma.mp4")));
                _site.Bytes("../../evil.mp4", PromoHarness.Clip);
                break;
            case "absolute thumb_video":
                _site.Text("metadata.json", Docs.Document(Docs.Promo("com.e.evil", Path.Combine(Path.GetTempPath(), "evil.mp4").Replace("\\", "/", StringComparison.Ordinal)),
                    Docs.Promo("com.c.gamma", "gamma.mp4")));
                break;
            case "video announces over 50 MB": newVersion = CachedVersion; _site.Lying("alpha.mp4", PromoHarness.Clip, 60L << 20); break;
            case "video cut short": newVersion = CachedVersion; _site.Lying("alpha.mp4", PromoHarness.Clip[..5], PromoHarness.Clip.Length); break;
            case "video truncated, served whole":
            case "video truncated after its index, served whole":
                newVersion = CachedVersion;
                served = TruncatedClip(indexFirst: hostile.Contains("index", StringComparison.Ordinal));
                _site.Bytes("alpha.mp4", served);
                realDecoder = true;
                break;
        }
        if (!hostile.StartsWith("version", StringComparison.Ordinal)) _site.Text("version.txt", newVersion);

        var seed = videoCached ? PromoHarness.Cached(Docs.Two, CachedVersion, "alpha.mp4") : PromoHarness.Cached(Docs.Two, CachedVersion);
        using var h = new PromoHarness(baseUrl, seed: seed, expectErrors: errors, stall: stall, realDecoder: realDecoder);
        h.Register(Constants.Placement_HomeScene);
        h.Settle(16);
        if (realDecoder) ThePictureShowsWhatTheFileHolds(h, hostile.Contains("index", StringComparison.Ordinal));

        Assert.Equal(shown, h.Manager.CurrentPromotion?.package_name);
        Assert.Equal(shown != null, h.VideoShown);
        Assert.Equal(cacheKept ? CachedVersion : newVersion, PlayerPrefs.GetString(Constants.KV_metadataVersion));
        if (!cacheKept) Assert.True(h.Logged("dropped the promotion of 'com.e.evil'"));
        // Files only where they belong: the store, the list, "promos/" with whole videos only, nothing beside the folder.
        var dir = h.Host.DataDir!;
        foreach (var f in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(dir, f).Replace('\\', '/');
            Assert.True(!rel.StartsWith("promos/", StringComparison.Ordinal) || rel is "promos/alpha.mp4" or "promos/gamma.mp4" or "promos/alpha.mp4.first.png", $"unexpected {rel}");
            if (rel.EndsWith(".mp4", StringComparison.Ordinal)) Assert.Equal(rel == "promos/alpha.mp4" ? served : PromoHarness.Clip, File.ReadAllBytes(f));
        }
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(dir)!, "evil.mp4")));
        Assert.False(File.Exists(Path.Combine(dir, "evil.mp4")));
        h.Host.Frames(3);
    }

    /// <summary>
    /// A cut file with its index at the end holds nothing to decode: the player says so in one line and the picture
    /// stays hidden. With its index first, ffmpeg plays the part that is there. Without ffmpeg, one line and nothing.
    /// </summary>
    private static void ThePictureShowsWhatTheFileHolds(PromoHarness h, bool indexFirst)
    {
        var player = h.Manager.videoPlayer!;
        var image = player.Target!;
        // ffmpeg is a process of its own: frames go on (on the real clock) until it has shown a frame or given up.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (player.IsPlaying && player.FramesShown == 0 && DateTime.UtcNow < until)
        {
            h.Host.Frame();
            Thread.Sleep(5);
        }
        bool plays = indexFirst && Engine.FfmpegFrameSource.Program != null;
        Assert.Equal(plays, player.FramesShown > 0);
        Assert.Equal(plays, image.Enabled);
        Assert.Equal(plays, player.IsPlaying);
        int lines;
        lock (h.Host.Lines) lines = h.Host.Lines.Count(l => l.Message.StartsWith("VideoPlayer:", StringComparison.Ordinal));
        Assert.Equal(plays ? 0 : 1, lines);
        // Hidden, the picture takes no clicks: nothing invisible sits over the screen's buttons.
        if (!plays) Assert.False(image.IsActiveAndEnabled);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("market://details?id=com.a.alpha")]
    [InlineData("/relative/page")]
    public void A_page_address_that_is_not_http_or_https_is_not_opened_and_the_click_is_not_reported(string url)
    {
        _site.Text("version.txt", "1");
        _site.Text("metadata.json", Docs.Document(Docs.Promo("com.a.alpha", "alpha.mp4", url)));
        _site.Bytes("alpha.mp4", PromoHarness.Clip);
        using var h = new PromoHarness(_site.BaseUrl);
        h.Register(Constants.Placement_HomeScene);
        h.FramesUntil(() => h.VideoShown);

        h.Manager.OnVideoClicked();

        Assert.Empty(h.OpenedUrls);
        Assert.DoesNotContain(h.Events, e => e.StartsWith("promo_video_clicked", StringComparison.Ordinal));
        Assert.True(h.Logged("only http and https pages are opened"));
    }
}
