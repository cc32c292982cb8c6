namespace Platform.Ads;

/// <summary>
/// One ad network as the game sees it: initialise, load, ask whether an advert is ready, show it, and hear
/// when it closed. Completion and skip events come on the main thread, in a frame after the show began.
/// </summary>
public abstract class AdClient
{
    public abstract AdNetwork Network { get; }

    /// <summary>Whether <see cref="Initialize"/> has run; initialising again is harmless.</summary>
    public bool IsInitialized { get; private set; }

    public event Action<AdClient, AdPlacement>? RewardedAdCompleted;
    public event Action<AdClient, AdPlacement>? RewardedAdSkipped;
    public event Action<AdClient, AdPlacement>? InterstitialAdCompleted;

    public virtual void Initialize() => IsInitialized = true;

    /// <summary>Starts fetching a rewarded advert; the outcome is not reported, only seen in <see cref="IsRewardedAdReady"/>.</summary>
    public abstract void LoadRewardedAd(AdPlacement placement);
    public abstract void LoadInterstitialAd(AdPlacement placement);
    public abstract bool IsRewardedAdReady(AdPlacement placement);
    public abstract bool IsInterstitialAdReady(AdPlacement placement);

    /// <summary>Puts the rewarded advert on screen; false (and nothing shown) when none is ready.</summary>
    public abstract bool ShowRewardedAd(AdPlacement placement);
    public abstract bool ShowInterstitialAd(AdPlacement placement);

    protected void RaiseRewardedCompleted(AdPlacement placement) => RewardedAdCompleted?.Invoke(this, placement);
    protected void RaiseRewardedSkipped(AdPlacement placement) => RewardedAdSkipped?.Invoke(this, placement);
    protected void RaiseInterstitialCompleted(AdPlacement placement) => InterstitialAdCompleted?.Invoke(this, placement);
}

/// <summary>A client on which nothing loads, nothing is ready and no event ever fires (the mediators' own base).</summary>
public sealed class NoOpAdClient : AdClient
{
    public override AdNetwork Network => AdNetwork.None;
    public override void LoadRewardedAd(AdPlacement placement) { }
    public override void LoadInterstitialAd(AdPlacement placement) { }
    public override bool IsRewardedAdReady(AdPlacement placement) => false;
    public override bool IsInterstitialAdReady(AdPlacement placement) => false;
    public override bool ShowRewardedAd(AdPlacement placement) => false;
    public override bool ShowInterstitialAd(AdPlacement placement) => false;
}

/// <summary>
/// A network on the desktop. A fetch takes the configured seconds on the package's clock and then holds an
/// advert or, as often as the fill rate says, nothing (a new load tries again). One advert per kind and
/// placement is held at a time; showing it uses it up and hands it to the package's advert player. Nothing
/// reaches a network: the adverts are the player's own.
/// </summary>
public sealed class DesktopAdClient : AdClient
{
    private readonly AdNetworkSettings _settings;
    private readonly Func<double> _clock;
    private readonly Random _fill;
    private readonly Dictionary<(AdPlacement, bool Rewarded), Fetch> _fetches = new();

    private sealed class Fetch
    {
        public double ReadyAt;
        public bool Fills;
    }

    public override AdNetwork Network { get; }

    /// <summary>Fetches started so far (for the package's own checks and tests).</summary>
    public int LoadRequests { get; private set; }

    internal DesktopAdClient(AdNetwork network, AdNetworkSettings settings, Func<double> clock)
    {
        Network = network;
        _settings = settings;
        _clock = clock;
        _fill = new Random(settings.FillSeed);
    }

    public override void LoadRewardedAd(AdPlacement placement) => Load(placement, rewarded: true);

    public override void LoadInterstitialAd(AdPlacement placement)
    {
        if (Advertising.NonRewardedAdsRemoved) return;
        Load(placement, rewarded: false);
    }

    public override bool IsRewardedAdReady(AdPlacement placement) => Ready(placement, rewarded: true);

    public override bool IsInterstitialAdReady(AdPlacement placement) =>
        !Advertising.NonRewardedAdsRemoved && Ready(placement, rewarded: false);

    public override bool ShowRewardedAd(AdPlacement placement) => Show(placement, rewarded: true);

    public override bool ShowInterstitialAd(AdPlacement placement) =>
        !Advertising.NonRewardedAdsRemoved && Show(placement, rewarded: false);

    private void Load(AdPlacement placement, bool rewarded)
    {
        ArgumentNullException.ThrowIfNull(placement);
        // An SDK that was never started answers no request.
        if (!IsInitialized) return;
        var key = (placement, rewarded);
        double now = _clock();
        // A fetch under way or an advert waiting to be shown: the request adds nothing.
        if (_fetches.TryGetValue(key, out var f) && (now < f.ReadyAt || f.Fills)) return;
        LoadRequests++;
        _fetches[key] = new Fetch { ReadyAt = now + _settings.LoadSeconds, Fills = _fill.NextDouble() < _settings.FillRate };
    }

    private bool Ready(AdPlacement placement, bool rewarded) =>
        _fetches.TryGetValue((placement, rewarded), out var f) && f.Fills && _clock() >= f.ReadyAt;

    private bool Show(AdPlacement placement, bool rewarded)
    {
        if (!Ready(placement, rewarded)) return false;
        _fetches.Remove((placement, rewarded));
        Advertising.Present(new AdvertShow(this, placement, rewarded, _settings.AdSeconds));
        return true;
    }

    /// <summary>The player's verdict, delivered by the package on the main thread after the show began.</summary>
    internal void Close(AdvertShow show, bool completed)
    {
        if (!show.Rewarded) RaiseInterstitialCompleted(show.Placement);
        else if (completed) RaiseRewardedCompleted(show.Placement);
        else RaiseRewardedSkipped(show.Placement);
    }
}
