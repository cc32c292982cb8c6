using Game.Tests.Level;
using Game.Tests.Support;
using Platform.Ads;
using Tesk;
using Tesk.Ads;

namespace Game.Tests.Ads;

/// <summary>
/// A headless run with a service manager and its advert module, started by the test as the manager's start
/// sequence would (<see cref="AdManager.Init"/>). The networks' fetches run on <see cref="Clock"/>, which moves
/// only when the test says; frames run the caching loops and the shows. Adverts go to a presenter the test
/// closes itself, or to the game's real advert player.
/// </summary>
public sealed class AdsHost : IDisposable
{
    public GameHost Host { get; }
    public RecordingAnalytics Analytics { get; } = new();
    public TeskManager Manager { get; }
    public AdManager Ads { get; }
    public ScriptedPresenter Presenter { get; } = new();
    /// <summary>Seconds on the networks' clock.</summary>
    public double Clock { get; set; }

    /// <param name="config">The networks the build holds and how they behave; all three, filling after their load times, unless given.</param>
    /// <param name="realPlayer">Adverts play in the game's advert player instead of waiting for the test.</param>
    public AdsHost(AdsConfiguration? config = null, CoreConfig.Platform platform = CoreConfig.Platform.Google_PlayStore,
        bool realPlayer = false, bool init = true, GameHost? host = null)
    {
        Host = host ?? new GameHost();
        if (host == null) Host.WithScene(_ => { }, "Ads");
        var c = config ?? new AdsConfiguration();
        Advertising.Configure(new AdsConfiguration { NetworkA = c.NetworkA, NetworkB = c.NetworkB, NetworkC = c.NetworkC, Clock = () => Clock });
        Advertising.Presenter = realPlayer ? new AdvertPresenter() : Presenter;

        // A level's run already has its manager (from the template); a bare scene gets one here.
        if (TeskManager.Instance is { } existing) Manager = existing;
        else
        {
            Manager = new GameObject(TeskManager.TemplateName).AddComponent<TeskManager>();
            Manager.Analytics = Analytics;
        }
        Manager.CoreConfig = new CoreConfig { platform = platform };
        Ads = new AdManager();
        Manager.Ads = Ads;
        if (init) Ads.Init(Manager);
    }

    /// <summary>Networks that each take <paramref name="seconds"/> to fetch and always fill.</summary>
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

    public void Dispose() => Host.Dispose();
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
