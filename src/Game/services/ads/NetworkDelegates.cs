/*
 * Ties an ad network's client to a placement, as rewarded or interstitial delegates that a
 * mediator can hold in its list. The classes supply constructor arguments and nothing else;
 * loading, readiness and showing are inherited from the two base classes. The mediators list ready
 * members lowest priority value first, so the numbers here decide which network's advert is taken
 * when several are ready.
 */
using Platform.Ads;

namespace Tesk.Ads.AdNetworks
{
    // One delegate class per network and kind, each over its network's client of the ads package. Their
    // priorities are the ad manager's table: network A is preferred, then B, then C.

    public sealed class NetworkARewardedAdDelegate : RewardedAdDelegate
    {
        /// <summary>
        /// With default priorities, if A (0) and C (2) are both listed as ready, A is taken first
        /// and C stays listed for a later show.
        /// </summary>
        public const int DefaultPriority = 0;
        /// <summary>
        /// The client is looked up during construction, before the base constructor runs.
        /// </summary>
        public NetworkARewardedAdDelegate(AdPlacement placement, int priority = DefaultPriority)
            : base(placement, Advertising.GetClient(AdNetwork.NetworkA), priority) { }
    }

    public sealed class NetworkBRewardedAdDelegate : RewardedAdDelegate
    {
        public const int DefaultPriority = 1;
        public NetworkBRewardedAdDelegate(AdPlacement placement, int priority = DefaultPriority)
            : base(placement, Advertising.GetClient(AdNetwork.NetworkB), priority) { }
    }

    public sealed class NetworkCRewardedAdDelegate : RewardedAdDelegate
    {
        public const int DefaultPriority = 2;
        public NetworkCRewardedAdDelegate(AdPlacement placement, int priority = DefaultPriority)
            : base(placement, Advertising.GetClient(AdNetwork.NetworkC), priority) { }
    }

    public sealed class NetworkAInterstitialAdDelegate : InterstitialAdDelegate
    {
        /// <summary>
        /// The default is the rewarded class's constant, so changing that number reorders
        /// interstitials too.
        /// </summary>
        public NetworkAInterstitialAdDelegate(AdPlacement placement, int priority = NetworkARewardedAdDelegate.DefaultPriority)
            : base(placement, Advertising.GetClient(AdNetwork.NetworkA), priority) { }
    }

    public sealed class NetworkBInterstitialAdDelegate : InterstitialAdDelegate
    {
        public NetworkBInterstitialAdDelegate(AdPlacement placement, int priority = NetworkBRewardedAdDelegate.DefaultPriority)
            : base(placement, Advertising.GetClient(AdNetwork.NetworkB), priority) { }
    }

    public sealed class NetworkCInterstitialAdDelegate : InterstitialAdDelegate
    {
        public NetworkCInterstitialAdDelegate(AdPlacement placement, int priority = NetworkCRewardedAdDelegate.DefaultPriority)
            : base(placement, Advertising.GetClient(AdNetwork.NetworkC), priority) { }
    }
}
