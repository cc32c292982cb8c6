using System.Collections;
using Platform.Ads;

namespace Tesk.Ads.AdNetworks.Mediation
{
    /// <summary>
    /// Stands for a list of rewarded network delegates: a caching loop keeps them loading and lists the ready
    /// ones by priority; a show takes the best listed one. Its own base is a no-op client, so the shared events
    /// come from its members, never from itself.
    /// </summary>
    public class MRewardedAdDelegate : RewardedAdDelegate
    {
        /// <summary>Seconds between load rounds.</summary>
        public const float CacheWait = 1f;

        private readonly List<RewardedAdDelegate> _delegates;
        private RewardedAdDelegate? _activeDelegate;
        private readonly List<RewardedAdDelegate> _readyToShowAds = new();

        public bool IsCaching { get; private set; }

        public IReadOnlyList<RewardedAdDelegate> Delegates => _delegates;
        /// <summary>Members found ready and not yet shown, lowest priority value first.</summary>
        public IReadOnlyList<RewardedAdDelegate> ReadyToShow => _readyToShowAds;
        public RewardedAdDelegate? ActiveDelegate => _activeDelegate;

        public MRewardedAdDelegate(AdPlacement placement, List<RewardedAdDelegate> delegates)
            : base(placement, Advertising.CreateNoOpClient(), 0)
        {
            ArgumentNullException.ThrowIfNull(delegates);
            _delegates = delegates;
        }

        public override AdDelegateState State
        {
            get
            {
                if (_activeDelegate != null) return _activeDelegate.State;
                return IsCaching ? AdDelegateState.Loading : AdDelegateState.Free;
            }
        }

        public override bool IsReady() => _readyToShowAds.Count > 0;

        public override void LoadAd()
        {
            foreach (var d in _delegates) d.LoadAd();
        }

        public override IEnumerator ShowAd()
        {
            if (!IsReady()) yield break;
            var next = _readyToShowAds[0];
            _readyToShowAds.RemoveAt(0);
            // Its advert went away since it was listed: no show; the others wait for the next request.
            if (!next.IsReady()) yield break;
            _activeDelegate = next;
            try
            {
                yield return next.ShowAd();
            }
            finally { _activeDelegate = null; }
        }

        /// <summary>Starts the caching loop as a timed sequence on <paramref name="host"/>.</summary>
        public MRewardedAdDelegate StartCaching(Behaviour host)
        {
            ArgumentNullException.ThrowIfNull(host);
            host.StartCoroutine(CachingLoop());
            return this;
        }

        /// <summary>The loop ends at its next check.</summary>
        public void StopCaching() => IsCaching = false;

        public override void Destroy()
        {
            IsCaching = false;
            _delegates.Clear();
            _readyToShowAds.Clear();
            base.Destroy();
        }

        // One round: every member asked to load, a wait, then one member looked at per frame.
        private IEnumerator CachingLoop()
        {
            var wait = new WaitForSecondsRealtime(CacheWait);
            IsCaching = true;
            while (IsCaching)
            {
                LoadAd();
                yield return wait;
                for (int i = 0; i < _delegates.Count; i++)
                {
                    var d = _delegates[i];
                    if (d.IsReady() && !_readyToShowAds.Contains(d))
                    {
                        _readyToShowAds.Add(d);
                        _readyToShowAds.Sort(static (a, b) => a.CompareTo(b));
                    }
                    yield return null;
                }
            }
        }
    }

    /// <summary>
    /// The interstitial twin of <see cref="MRewardedAdDelegate"/>. While the package's non-rewarded adverts are
    /// switched off it neither loads nor starts its caching loop.
    /// </summary>
    public class MInterstitialDelegate : InterstitialAdDelegate
    {
        public const float CacheWait = 5f;

        private readonly List<InterstitialAdDelegate> _delegates;
        private InterstitialAdDelegate? _activeDelegate;
        private readonly List<InterstitialAdDelegate> _readyToShowAds = new();

        public bool IsCaching { get; private set; }

        public IReadOnlyList<InterstitialAdDelegate> Delegates => _delegates;
        public IReadOnlyList<InterstitialAdDelegate> ReadyToShow => _readyToShowAds;

        public MInterstitialDelegate(AdPlacement placement, List<InterstitialAdDelegate> delegates)
            : base(placement, Advertising.CreateNoOpClient(), 0)
        {
            ArgumentNullException.ThrowIfNull(delegates);
            _delegates = delegates;
        }

        public override AdDelegateState State
        {
            get
            {
                if (_activeDelegate != null) return _activeDelegate.State;
                return IsCaching ? AdDelegateState.Loading : AdDelegateState.Free;
            }
        }

        public override bool IsReady() => _readyToShowAds.Count > 0;

        public override void LoadAd()
        {
            if (Advertising.NonRewardedAdsRemoved) return;
            foreach (var d in _delegates) d.LoadAd();
        }

        public override IEnumerator ShowAd()
        {
            if (!IsReady()) yield break;
            var next = _readyToShowAds[0];
            _readyToShowAds.RemoveAt(0);
            // No second look at its readiness: the member's own show ends at once when it has nothing.
            _activeDelegate = next;
            try
            {
                yield return next.ShowAd();
            }
            finally { _activeDelegate = null; }
        }

        public MInterstitialDelegate StartCaching(Behaviour host)
        {
            ArgumentNullException.ThrowIfNull(host);
            if (!Advertising.NonRewardedAdsRemoved) host.StartCoroutine(CachingLoop());
            return this;
        }

        public void StopCaching() => IsCaching = false;

        public override void Destroy()
        {
            IsCaching = false;
            _delegates.Clear();
            _readyToShowAds.Clear();
            base.Destroy();
        }

        private IEnumerator CachingLoop()
        {
            var wait = new WaitForSecondsRealtime(CacheWait);
            IsCaching = true;
            while (IsCaching)
            {
                LoadAd();
                yield return wait;
                for (int i = 0; i < _delegates.Count; i++)
                {
                    var d = _delegates[i];
                    if (d.IsReady() && !_readyToShowAds.Contains(d))
                    {
                        _readyToShowAds.Add(d);
                        _readyToShowAds.Sort(static (a, b) => a.CompareTo(b));
                    }
                    yield return null;
                }
            }
        }
    }
}
