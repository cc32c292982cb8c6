using Game.Tests.Support;
using Tesk;
using Tesk.Core.Modules;
using Tesk.CrossPromotions;

namespace Game.Tests.Promotions;

/// <summary>
/// A headless game with a temporary data folder, a service manager holding the real cross-promotion module (on
/// the test's promotions host) and an analytics module that records events, and a video decoder that hands out
/// numbered frames instead of running ffmpeg (unless the test asks for the real one).
/// </summary>
public sealed class PromoHarness : IDisposable
{
    public GameHost Host { get; }
    public List<string> Events { get; } = [];
    public List<VideoSourceRequest> Decoded { get; } = [];
    public CrossPromotions Module { get; }
    private TeskManager? _manager;

    private sealed class RecordingAnalytics(List<string> events) : Analytics_Core
    {
        public override void LogEvent(string name) => events.Add(name);
        public override void LogEvent(string name, string[] parameters) => events.Add($"{name} [{string.Join(",", parameters)}]");
        public override void LogTimedEvent(string name, string[] parameters) { }
        public override void EndTimedEvent(string name) { }
    }

    public PromoHarness(string baseUrl, string[]? installed = null, CoreConfig.Platform platform = CoreConfig.Platform.Google_PlayStore,
        Action<string>? seed = null, string[]? expectErrors = null, TimeSpan? stall = null, bool realDecoder = false)
    {
        Host = new GameHost(withDataDir: true, expectErrors: expectErrors);
        // Frames wait for the network here, so a good host is never hurried: only a test of a silent host shortens
        // the stall limit, and a slow machine then still sees the same timeout.
        if (stall is { } limit) Host.Runtime.Background.StallTimeout = limit;
        Directory.CreateDirectory(Host.DataDir!);
        File.WriteAllLines(Path.Combine(Host.DataDir!, Platform.InstalledApps.ListFileName), installed ?? []);
        Platform.InstalledApps.Register(Host.DataDir, []);
        PromotionsTemplate.Register();
        CrossPromotions.HostedBaseURL = baseUrl;
        // The real decoder (the system's ffmpeg, or none) only where a test serves a real video file.
        VideoDecoding.Factory = r => { Decoded.Add(r); return realDecoder ? FfmpegFrameSource.TryStart(r) : new CountingSource(r); };
        Module = new CrossPromotions { host = CrossPromotions_Core.Host.Hosted };
        var module = Module;
        Host.WithScene(_ =>
        {
            seed?.Invoke(Host.DataDir!);
            var go = new GameObject(TeskManager.TemplateName);
            _manager = go.AddComponent<TeskManager>();
            _manager.CoreConfig = new CoreConfig { platform = platform };
            _manager.CrossPromotions = module;
            _manager.Analytics = new RecordingAnalytics(Events);
        });
        // The manager's first frame starts the modules: the promotion layer exists, the version request is on its way.
        Host.Frame();
    }

    public PromotionManager Manager => Module.Manager ?? throw new InvalidOperationException("no promotion manager");
    public RectTransform Video => Manager.video!;
    public bool VideoShown => Video.GameObject.ActiveSelf;
    public List<string> OpenedUrls => ((HeadlessBackend)Host.Runtime.Backend).OpenedUrls;

    public string DataFile(string relative) => Path.Combine(Host.DataDir!, relative);

    /// <summary>Frames until <paramref name="done"/> holds; fails after <paramref name="limit"/> frames.</summary>
    public void FramesUntil(Func<bool> done, int limit = 30, string what = "the promotion to settle")
    {
        for (int i = 0; i < limit && !done(); i++) Host.Frame();
        Assert.True(done(), $"no {what} within {limit} frames");
    }

    /// <summary>Enough frames for every request of the fetch (version, document) and a video download to have come back.</summary>
    public void Settle(int frames = 12) => Host.Frames(frames);

    public void Register(string location) => _manager!.RegisterSceneLocation(location);

    public bool Logged(string fragment)
    {
        lock (Host.Lines) return Host.Lines.Exists(l => l.Message.Contains(fragment, StringComparison.Ordinal));
    }

    public void Dispose() => Host.Dispose();

    /// <summary>Stores a document and its version as an earlier run would have, and optionally its first video.</summary>
    public static Action<string> Cached(string document, string version, params string[] videos) => dataDir =>
    {
        Tesk.Core.DataManagement.Storage.SaveKeyValue(Constants.KV_metadata, document, false);
        Tesk.Core.DataManagement.Storage.SaveKeyValue(Constants.KV_metadataVersion, version, true);
        Directory.CreateDirectory(Path.Combine(dataDir, "promos"));
        foreach (var v in videos) File.WriteAllBytes(Path.Combine(dataDir, "promos", v), Clip);
    };

    /// <summary>A video file's bytes: the decoder here never reads them.</summary>
    public static readonly byte[] Clip = [0, 0, 0, 0x18, (byte)'f', (byte)'t', (byte)'y', (byte)'p', 1, 2, 3, 4];

    /// <summary>Frames whose first byte counts up, available at once, forever.</summary>
    private sealed class CountingSource(VideoSourceRequest r) : IVideoFrameSource
    {
        private byte _n;
        public int Width => r.Width;
        public int Height => r.Height;
        public double FramesPerSecond => r.FramesPerSecond;
        public bool Finished => false;
        public string? Problem => null;
        public bool TryTakeFrame(byte[] rgba) { rgba[0] = ++_n; return true; }
        public bool TrySkipFrame() { ++_n; return true; }
        public void Dispose() { }
    }
}

/// <summary>Promotions documents for the tests, built from a few facts.</summary>
public static class Docs
{
    public const string Home = "\"HomeScene\": { \"anchor\": [1, 0], \"size\": [320, 180], \"pivot\": [1, 0], \"position\": [-20, 20] }";
    public const string Pause = "\"PauseScene\": { \"anchor\": {\"x\": 0.5, \"y\": 0.5}, \"size\": {\"x\": 400, \"y\": 225}, \"pivot\": {\"x\": 0.5, \"y\": 0.5}, \"position\": {\"x\": 0, \"y\": 0} }";

    public static string Promo(string package, string video, string url = "", string placements = Home + ", " + Pause) =>
        $$"""{ "game_code": "{{package[..2]}}", "package_name": "{{package}}", "download_url": "{{(url.Length > 0 ? url : "https://example.org/" + package)}}", "thumb_video": "{{video}}", "placements": { {{placements}} } }""";

    public static string Document(params string[] promos) => Document(1, promos);

    public static string Document(int version, params string[] promos) =>
        $$"""{ "plugin_version": {{version}}, "promotions": [ {{string.Join(", ", promos)}} ] }""";

    /// <summary>Two games: "com.a.alpha" with alpha.mp4, then "com.b.beta" with beta.mp4.</summary>
    public static readonly string Two = Document(Promo("com.a.alpha", "alpha.mp4"), Promo("com.b.beta", "beta.mp4"));
}
