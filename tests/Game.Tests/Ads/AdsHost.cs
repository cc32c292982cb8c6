using Game.Tests.Level;
using Game.Tests.Support;
using Platform.Ads;
using Tesk;
using Tesk.Ads;

namespace Game.Tests.Ads;

/// <summary>
/// A headless run with a service manager and its advert module. The networks' fetches run on <see cref="Clock"/>,
/// which moves only when the test says; frames run the caching loops and the shows. Adverts go to a presenter the
/// test closes itself, or to the game's real advert player. Three ways in:
/// <list type="bullet">
/// <item>a bare scene (the constructor): a manager with a recording analytics module, whose start sequence runs
/// <see cref="AdManager.Init"/> on its first frame;</item>
/// <item><see cref="Attach"/>: a run whose manager has started without an advert module (a level run) gets one,
/// initialised here;</item>
/// <item><see cref="BeforeGame"/>: the game's own manager from its template, started by the scenes the test loads
/// afterwards; only the networks are the test's.</item>
/// </list>
/// </summary>
public sealed class AdsHost : IDisposable
{
    public GameHost Host { get; }
    /// <summary>What the manager's analytics module was asked to log (not for <see cref="BeforeGame"/>, whose module writes its file).</summary>
    public RecordingAnalytics Analytics { get; } = new();
    public ScriptedPresenter Presenter { get; } = new();
    /// <summary>Seconds on the networks' clock.</summary>
    public double Clock { get; set; }

    private readonly TeskManager? _manager;
    private readonly AdManager? _ads;
    private readonly bool _ownsHost;

    public TeskManager Manager => _manager ?? TeskManager.Instance ?? throw new InvalidOperationException("no service manager");
    public AdManager Ads => _ads ?? AdManager.Instance ?? throw new InvalidOperationException("the advert module has not started");

    /// <param name="config">The networks the build holds and how they behave; all three, filling after their load times, unless given.</param>
    /// <param name="realPlayer">Adverts play in the game's advert player instead of waiting for the test.</param>
    /// <param name="init">Whether the manager holds (and so starts) the advert module; without, <see cref="Ads"/> is one never started.</param>
    /// <param name="prepare">Sets up the advert module before its <see cref="AdManager.Init"/> (its interval, its switch).</param>
    public AdsHost(AdsConfiguration? config = null, CoreConfig.Platform platform = CoreConfig.Platform.Google_PlayStore,
        bool realPlayer = false, bool init = true, Action<AdManager>? prepare = null)
    {
        Host = new GameHost();
        _ownsHost = true;
        Host.WithScene(_ => { }, "Ads");
        Configure(config, realPlayer);
        _manager = new GameObject(TeskManager.TemplateName).AddComponent<TeskManager>();
        _manager.CoreConfig = new CoreConfig { platform = platform };
        _manager.Analytics = Analytics;
        _ads = new AdManager();
        prepare?.Invoke(_ads);
        if (init) _manager.Ads = _ads;
        // The manager's first frame: its start sequence initialises the modules it holds.
        Host.Frame();
    }

    private AdsHost(GameHost host, TeskManager? manager, AdManager? ads)
    {
        Host = host;
        _manager = manager;
        _ads = ads;
    }

    /// <summary>Gives the started manager of <paramref name="host"/> an advert module and initialises it.</summary>
    public static AdsHost Attach(GameHost host, AdsConfiguration? config = null, bool realPlayer = true)
    {
        var manager = TeskManager.Instance ?? throw new InvalidOperationException("no service manager to attach to");
        var ads = new AdManager();
        var h = new AdsHost(host, manager, ads);
        h.Configure(config, realPlayer);
        manager.Ads = ads;
        ads.Init(manager);
        return h;
    }

    /// <summary>The networks for the game's own advert module, which starts with the scenes the test loads next.</summary>
    public static AdsHost BeforeGame(GameHost host, AdsConfiguration? config = null)
    {
        var h = new AdsHost(host, null, null);
        h.Configure(config, realPlayer: true);
        return h;
    }

    private void Configure(AdsConfiguration? config, bool realPlayer)
    {
        var c = config ?? Networks();
        Advertising.Configure(new AdsConfiguration { NetworkA = c.NetworkA, NetworkB = c.NetworkB, NetworkC = c.NetworkC, Clock = () => Clock });
        Advertising.Presenter = realPlayer ? new AdvertPresenter() : Presenter;
    }

    /// <summary>Networks that each take the given seconds to fetch and always fill.</summary>
    public static AdsConfiguration Networks(double a = 1, double b = 1, double c = 1, bool presentA = true, bool presentB = true, bool presentC = true) => new()
    {
        NetworkA = new() { Present = presentA, LoadSeconds = a, FillSeed = 1 },
        NetworkB = new() { Present = presentB, LoadSeconds = b, FillSeed = 2 },
        NetworkC = new() { Present = presentC, LoadSeconds = c, FillSeed = 3 },
    };

    public void Frames(int n) => Host.Frames(n);

    /// <summary>Moves the networks' clock and lets <paramref name="frames"/> frames run (by default enough for a caching round).</summary>
    public void Advance(double seconds, int frames = 70)
    {
        Clock += seconds;
        Frames(frames);
    }

    /// <summary>Runs caching rounds until the ad manager has a rewarded advert; fails when none comes.</summary>
    public void UntilRewardedReady(int maxSeconds = 20)
    {
        for (int i = 0; i < maxSeconds && !Ads.IsRewardedAdLoaded(); i++) Advance(1);
        Assert.True(Ads.IsRewardedAdLoaded(), "no rewarded advert became ready");
    }

    public DesktopAdClient Client(AdNetwork n) => (DesktopAdClient)Advertising.GetClient(n);

    public bool Logged(string line) { lock (Host.Lines) return Host.Lines.Exists(l => l.Message == line); }

    /// <summary>The analytics events of adverts shown: name and network.</summary>
    public IEnumerable<(string Name, string Network)> Shown() =>
        Analytics.Events.Where(e => e.Name.EndsWith(" Shown", StringComparison.Ordinal)).Select(e => (e.Name, string.Join(",", e.Parameters)));

    public void Dispose()
    {
        if (_ownsHost) Host.Dispose();
    }
}

/// <summary>Keeps the adverts the package shows; the test closes them.</summary>
public sealed class ScriptedPresenter : IAdvertPresenter
{
    public List<AdvertShow> Shows { get; } = new();
    public AdvertShow Last => Shows.Count > 0 ? Shows[^1] : throw new InvalidOperationException("no advert was shown");
    public void Present(AdvertShow show) => Shows.Add(show);
}

/// <summary>A screen that offers adverts and writes down what it heard.</summary>
public sealed class RecordingListener : AdEventListener
{
    public List<string> Calls { get; } = new();
    public void OnRewardedAdComplete() => Calls.Add("complete");
    public void OnRewardedAdSkipped() => Calls.Add("skipped");
    public void OnInterstitialAdComplete() => Calls.Add("interstitial");
}
