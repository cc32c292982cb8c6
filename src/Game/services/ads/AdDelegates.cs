using System.Collections;
using Platform.Ads;
using Tesk;

namespace Tesk.Ads.AdNetworks
{
    /// <summary>What an advert delegate is doing.</summary>
    public enum AdDelegateState
    {
        Free = 0,
        Loading = 1,
        Showing = 2,
    }

    /// <summary>
    /// Drives rewarded adverts of one network for one placement: loads through the network's client, reports
    /// readiness (always the client's own answer), shows as a timed sequence that lasts until the advert
    /// closes, and announces start and end through events shared by every rewarded delegate.
    /// </summary>
    public class RewardedAdDelegate : IMediatedAdDelegate
    {
        /// <summary>Any rewarded delegate has started showing.</summary>
        public static event Action? OnRewardedAdStarted
        {
            add => s_started.Value += value;
            remove => s_started.Value -= value;
        }

        /// <summary>Any rewarded delegate's advert has ended; true when the network reported the reward earned.</summary>
        public static event Action<bool>? OnRewardedAdFinished
        {
            add => s_finished.Value += value;
            remove => s_finished.Value -= value;
        }

        private static readonly RuntimeLocal<Action?> s_started = new();
        private static readonly RuntimeLocal<Action<bool>?> s_finished = new();

        protected readonly AdClient client;
        protected readonly AdPlacement placement;
        protected readonly int _priority;

        public AdClient Client => client;
        public AdPlacement Placement => placement;
        public int Priority => _priority;

        public virtual AdDelegateState State { get; protected set; } = AdDelegateState.Free;

        public RewardedAdDelegate(AdPlacement placement, AdClient client, int priority)
        {
            ArgumentNullException.ThrowIfNull(placement);
            ArgumentNullException.ThrowIfNull(client);
            this.client = client;
            this.placement = placement;
            // Whatever the client says closed counts, whichever placement it names.
            client.RewardedAdCompleted += OnClientCompleted;
            client.RewardedAdSkipped += OnClientSkipped;
            _priority = priority;
        }

        /// <summary>Negative when this delegate is preferred to <paramref name="other"/> (the mediators sort by it; identity stays equality).</summary>
        public virtual int CompareTo(RewardedAdDelegate? other) => other == null ? -1 : _priority - other._priority;

        public virtual bool IsReady() => client.IsRewardedAdReady(placement);

        /// <summary>Asks for an advert, once at first and once after each advert this delegate has shown.</summary>
        public virtual void LoadAd()
        {
            if (!client.IsInitialized) client.Initialize();
            if (State != AdDelegateState.Free) return;
            client.LoadRewardedAd(placement);
            State = AdDelegateState.Loading;
        }

        /// <summary>Shows the advert when one is ready; the sequence ends when the advert has closed.</summary>
        public virtual IEnumerator ShowAd()
        {
            if (!IsReady()) yield break;
            client.ShowRewardedAd(placement);
            State = AdDelegateState.Showing;
            s_started.Value?.Invoke();
            TeskManager.LogEvent("Rewarded Shown", ["AdNetwork", client.Network.ToString()]);
            while (State == AdDelegateState.Showing) yield return null;
        }

        /// <summary>Stops listening to the client.</summary>
        public virtual void Destroy()
        {
            client.RewardedAdCompleted -= OnClientCompleted;
            client.RewardedAdSkipped -= OnClientSkipped;
        }

        private void OnClientCompleted(AdClient c, AdPlacement p) => OnAdFinished(true);
        private void OnClientSkipped(AdClient c, AdPlacement p) => OnAdFinished(false);

        // The ad manager's handlers run before the waiting show sequence can see the state change.
        private void OnAdFinished(bool reward)
        {
            s_finished.Value?.Invoke(reward);
            State = AdDelegateState.Free;
        }
    }

    /// <summary>
    /// Drives interstitials of one network for one placement; the rewarded delegate's twin. While the package's
    /// non-rewarded adverts are switched off it neither loads nor reports ready.
    /// </summary>
    public class InterstitialAdDelegate : IMediatedAdDelegate
    {
        public static event Action? OnInterstitialStarted
        {
            add => s_started.Value += value;
            remove => s_started.Value -= value;
        }

        public static event Action? OnInterstitialFinished
        {
            add => s_finished.Value += value;
            remove => s_finished.Value -= value;
        }

        private static readonly RuntimeLocal<Action?> s_started = new();
        private static readonly RuntimeLocal<Action?> s_finished = new();

        protected readonly AdClient client;
        protected readonly AdPlacement placement;
        protected readonly int _priority;

        public AdClient Client => client;
        public AdPlacement Placement => placement;
        public int Priority => _priority;

        public virtual AdDelegateState State { get; protected set; } = AdDelegateState.Free;

        public InterstitialAdDelegate(AdPlacement placement, AdClient client, int priority)
        {
            ArgumentNullException.ThrowIfNull(placement);
            ArgumentNullException.ThrowIfNull(client);
            this.client = client;
            this.placement = placement;
            client.InterstitialAdCompleted += OnClientCompleted;
            client.Initialize();
            _priority = priority;
        }

        public virtual int CompareTo(InterstitialAdDelegate? other) => other == null ? -1 : _priority - other._priority;

        public virtual bool IsReady() => !Advertising.NonRewardedAdsRemoved && client.IsInterstitialAdReady(placement);

        public virtual void LoadAd()
        {
            if (Advertising.NonRewardedAdsRemoved) return;
            if (!client.IsInitialized) client.Initialize();
            if (State != AdDelegateState.Free) return;
            client.LoadInterstitialAd(placement);
            State = AdDelegateState.Loading;
        }

        public virtual IEnumerator ShowAd()
        {
            if (!IsReady()) yield break;
            client.ShowInterstitialAd(placement);
            State = AdDelegateState.Showing;
            s_started.Value?.Invoke();
            TeskManager.LogEvent("Interstitial Shown", ["AdNetwork", client.Network.ToString()]);
            while (State == AdDelegateState.Showing) yield return null;
        }

        public virtual void Destroy()
        {
            client.InterstitialAdCompleted -= OnClientCompleted;
        }

        private void OnClientCompleted(AdClient c, AdPlacement p) => OnAdFinished();

        private void OnAdFinished()
        {
            s_finished.Value?.Invoke();
            State = AdDelegateState.Free;
        }
    }
}
