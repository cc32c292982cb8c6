using Platform.Ads;

namespace Plugin.Ads
{
    /// <summary>
    /// A small tracker of rewarded adverts per named placement, working straight on the ads package (not
    /// through the ad manager): load, ask, show, and read back whether the last advert paid or was skipped.
    /// </summary>
    public class RewardedAdDelegate
    {
        public enum State
        {
            Free = 0,
            Loading = 1,
            Showing = 2,
            Skipped = 3,
            Rewarded = 4,
        }

        public readonly string placement;
        public readonly AdPlacement adPlacement;
        public State Status;

        /// <summary>One delegate per placement name, made on first request.</summary>
        public static Dictionary<string, RewardedAdDelegate> delegates => s_delegates.Value ??= new(StringComparer.Ordinal);
        private static readonly RuntimeLocal<Dictionary<string, RewardedAdDelegate>?> s_delegates = new();
        private static readonly RuntimeLocal<bool> s_listening = new();

        private RewardedAdDelegate(string placement)
        {
            this.placement = placement;
            adPlacement = AdPlacement.PlacementWithName(placement);
        }

        public static RewardedAdDelegate GetDelegate() => GetDelegate(AdPlacement.Default.Name);

        public static RewardedAdDelegate GetDelegate(string placement)
        {
            ArgumentNullException.ThrowIfNull(placement);
            if (delegates.TryGetValue(placement, out var d)) return d;
            d = new RewardedAdDelegate(placement);
            delegates[placement] = d;
            // Once per run: a handler added again for every delegate would report each advert several times.
            if (!s_listening.Value)
            {
                s_listening.Value = true;
                Advertising.RewardedAdCompleted += RewardedAdCompletedHandler;
                Advertising.RewardedAdSkipped += RewardedAdSkippedHandler;
            }
            return d;
        }

        public static RewardedAdDelegate? LoadRewardedAd() => LoadRewardedAd(AdPlacement.Default.Name, true);

        /// <summary>
        /// Starts a load for <paramref name="placement"/>. A delegate that is busy (or holds an outcome) is left
        /// alone and nothing is returned, unless <paramref name="resetIfNot"/> frees it first.
        /// </summary>
        public static RewardedAdDelegate? LoadRewardedAd(string placement, bool resetIfNot)
        {
            var d = GetDelegate(placement);
            if (d.Status != State.Free)
            {
                if (!resetIfNot) return null;
                d.Status = State.Free;
            }
            Advertising.LoadRewardedAd(d.adPlacement);
            d.Status = State.Loading;
            return d;
        }

        public bool IsLoaded() => Advertising.IsRewardedAdReady(adPlacement);

        public bool Show()
        {
            if (!IsLoaded()) return false;
            Advertising.ShowRewardedAd(adPlacement);
            Status = State.Showing;
            return true;
        }

        public void Reset() => Status = State.Free;

        public static void RewardedAdCompletedHandler(AdNetwork network, AdPlacement placement)
        {
            ArgumentNullException.ThrowIfNull(placement);
            Debug.Log("AdManager >> RewardedAdDelegate CompleteHandler " + placement);
            GetDelegate(placement.Name).Status = State.Rewarded;
        }

        public static void RewardedAdSkippedHandler(AdNetwork network, AdPlacement placement)
        {
            ArgumentNullException.ThrowIfNull(placement);
            GetDelegate(placement.Name).Status = State.Skipped;
        }
    }
}
