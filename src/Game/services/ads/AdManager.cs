using Tesk.Ads.AdNetworks;
using Tesk.Core.Modules;

namespace Tesk.Ads
{
    /// <summary>
    /// The advert module: the single entry point through which screens ask for adverts. It becomes
    /// <see cref="Instance"/> when the service manager initialises it; until then (and in a build without
    /// the advert networks) there is none, and screens skip their requests.
    /// </summary>
    public class AdManager : Ads_Core
    {
        /// <summary>Interstitials are switched off in this game; requests for one return at once.</summary>
        private static readonly bool BlockAds = true;

        /// <summary>The initialised advert module, or null while there is none.</summary>
        public static AdManager? Instance { get => s_instance.Value; private set => s_instance.Value = value; }
        private static readonly RuntimeLocal<AdManager?> s_instance = new();

        /// <summary>The rewarded-advert mediator; null until the networks are set up.</summary>
        public RewardedAdDelegate? RewardedAd { get; private set; }

        public bool IsRewardedAdLoaded() => RewardedAd != null && RewardedAd.IsReady();

        /// <summary>Asks for an interstitial at a natural break; with interstitials blocked it returns at once.</summary>
        public void ShowInterstitial()
        {
            if (BlockAds) return;
        }

        /// <summary>
        /// Asks for a rewarded advert whose outcome goes to <paramref name="listener"/>. Without a ready
        /// advert (always so while no network is set up) nothing is shown and the listener hears nothing.
        /// </summary>
        public void ShowRewardedAd(AdEventListener? listener)
        {
            if (listener == null || !IsRewardedAdLoaded()) return;
        }
    }
}

namespace Tesk.Ads.AdNetworks
{
    /// <summary>Drives rewarded adverts of one network (or, as a mediator, of several).</summary>
    public class RewardedAdDelegate
    {
        public virtual bool IsReady() => false;
    }
}
