using System.Collections;
using Platform.Ads;

namespace Tesk.Ads.AdNetworks
{
    /// <summary>What a mediator asks of its members, rewarded or interstitial alike.</summary>
    public interface IMediatedAdDelegate
    {
        AdDelegateState State { get; }
        bool IsReady();
        void LoadAd();
        IEnumerator ShowAd();
    }
}

namespace Tesk.Ads.AdNetworks.Mediation
{
    /// <summary>
    /// A mediator's members and what it knows of them, the same for both kinds of advert: the caching loop (every
    /// member asked to load, a wait, then one member looked at per frame, the ready ones listed lowest priority value
    /// first), the best listed member taken for a show, and the member showing now.
    /// </summary>
    internal sealed class MediatedMembers<T> where T : class, IMediatedAdDelegate
    {
        private readonly List<T> _members;
        private readonly List<T> _ready = new();
        private readonly Func<bool> _mayLoad;
        private readonly Comparison<T> _order;

        /// <param name="order">The members' priority order.</param>
        /// <param name="mayLoad">Whether loading is allowed now (interstitials: not once the package switched them off).</param>
        public MediatedMembers(List<T> members, Comparison<T> order, Func<bool> mayLoad)
        {
            ArgumentNullException.ThrowIfNull(members);
            (_members, _order, _mayLoad) = (members, order, mayLoad);
        }

        public bool IsCaching { get; private set; }
        public IReadOnlyList<T> All => _members;
        public IReadOnlyList<T> Ready => _ready;
        public T? Active { get; private set; }
        public bool AnyReady => _ready.Count > 0;

        public AdDelegateState State => Active?.State ?? (IsCaching ? AdDelegateState.Loading : AdDelegateState.Free);

        public void LoadAll()
        {
            if (!_mayLoad()) return;
            foreach (var d in _members) d.LoadAd();
        }

        /// <summary>The best listed member, taken off the list; null when none is listed.</summary>
        public T? TakeBest()
        {
            if (_ready.Count == 0) return null;
            var next = _ready[0];
            _ready.RemoveAt(0);
            return next;
        }

        /// <summary>Shows <paramref name="member"/>'s advert, which is the active one until it closes.</summary>
        public IEnumerator Show(T member)
        {
            Active = member;
            try
            {
                yield return member.ShowAd();
            }
            finally { Active = null; }
        }

        public IEnumerator CachingLoop(float waitSeconds)
        {
            var wait = new WaitForSecondsRealtime(waitSeconds);
            IsCaching = true;
            while (IsCaching)
            {
                LoadAll();
                yield return wait;
                for (int i = 0; i < _members.Count; i++)
                {
                    var d = _members[i];
                    if (d.IsReady() && !_ready.Contains(d))
                    {
                        _ready.Add(d);
                        _ready.Sort(_order);
                    }
                    yield return null;
                }
            }
        }

        /// <summary>The loop ends at its next check.</summary>
        public void StopCaching() => IsCaching = false;

        public void Clear()
        {
            IsCaching = false;
            _members.Clear();
            _ready.Clear();
        }
    }

    /// <summary>
    /// Stands for a list of rewarded network delegates: a caching loop keeps them loading and lists the ready
    /// ones by priority; a show takes the best listed one. Its own base is a no-op client, so the shared events
    /// come from its members, never from itself.
    /// </summary>
    public class MRewardedAdDelegate : RewardedAdDelegate
    {
        /// <summary>Seconds between load rounds.</summary>
        public const float CacheWait = 1f;

        private readonly MediatedMembers<RewardedAdDelegate> _members;

        public bool IsCaching => _members.IsCaching;
        public IReadOnlyList<RewardedAdDelegate> Delegates => _members.All;
        /// <summary>Members found ready and not yet shown, lowest priority value first.</summary>
        public IReadOnlyList<RewardedAdDelegate> ReadyToShow => _members.Ready;
        public RewardedAdDelegate? ActiveDelegate => _members.Active;

        public MRewardedAdDelegate(AdPlacement placement, List<RewardedAdDelegate> delegates)
            : base(placement, Advertising.CreateNoOpClient(), 0) =>
            _members = new MediatedMembers<RewardedAdDelegate>(delegates, static (a, b) => a.CompareTo(b), static () => true);

        public override AdDelegateState State => _members.State;

        public override bool IsReady() => _members.AnyReady;

        public override void LoadAd() => _members.LoadAll();

        public override IEnumerator ShowAd()
        {
            var next = _members.TakeBest();
            // Its advert went away since it was listed: no show; the others wait for the next request.
            if (next == null || !next.IsReady()) yield break;
            yield return _members.Show(next);
        }

        /// <summary>Starts the caching loop as a timed sequence on <paramref name="host"/>.</summary>
        public MRewardedAdDelegate StartCaching(Behaviour host)
        {
            ArgumentNullException.ThrowIfNull(host);
            host.StartCoroutine(_members.CachingLoop(CacheWait));
            return this;
        }

        /// <summary>The loop ends at its next check.</summary>
        public void StopCaching() => _members.StopCaching();

        public override void Destroy()
        {
            _members.Clear();
            base.Destroy();
        }
    }

    /// <summary>
    /// The interstitial twin of <see cref="MRewardedAdDelegate"/>. While the package's non-rewarded adverts are
    /// switched off it neither loads nor starts its caching loop.
    /// </summary>
    public class MInterstitialDelegate : InterstitialAdDelegate
    {
        public const float CacheWait = 5f;

        private readonly MediatedMembers<InterstitialAdDelegate> _members;

        public bool IsCaching => _members.IsCaching;
        public IReadOnlyList<InterstitialAdDelegate> Delegates => _members.All;
        public IReadOnlyList<InterstitialAdDelegate> ReadyToShow => _members.Ready;

        public MInterstitialDelegate(AdPlacement placement, List<InterstitialAdDelegate> delegates)
            : base(placement, Advertising.CreateNoOpClient(), 0) =>
            _members = new MediatedMembers<InterstitialAdDelegate>(delegates, static (a, b) => a.CompareTo(b), static () => !Advertising.NonRewardedAdsRemoved);

        public override AdDelegateState State => _members.State;

        public override bool IsReady() => _members.AnyReady;

        public override void LoadAd() => _members.LoadAll();

        public override IEnumerator ShowAd()
        {
            // No second look at its readiness: the member's own show ends at once when it has nothing.
            if (_members.TakeBest() is not { } next) yield break;
            yield return _members.Show(next);
        }

        public MInterstitialDelegate StartCaching(Behaviour host)
        {
            ArgumentNullException.ThrowIfNull(host);
            if (!Advertising.NonRewardedAdsRemoved) host.StartCoroutine(_members.CachingLoop(CacheWait));
            return this;
        }

        public void StopCaching() => _members.StopCaching();

        public override void Destroy()
        {
            _members.Clear();
            base.Destroy();
        }
    }
}
