using System.Collections;
using Platform.Ads;
using Tesk.Ads.AdNetworks;
using Tesk.Ads.AdNetworks.Mediation;
using Tesk.Core.Modules;

namespace Tesk.Ads
{
    /// <summary>
    /// The advert module: the single entry point through which screens ask for adverts. <see cref="Init"/> (run
    /// by the service manager's first frame) builds one mediator per kind over the networks the build holds and
    /// starts their caching; from then on it is <see cref="Instance"/>. Interstitials are blocked in this game,
    /// so only rewarded adverts ever show.
    /// </summary>
    public class AdManager : Ads_Core
    {
        /// <summary>Interstitials are switched off in this game; requests for one return at once.</summary>
        private static readonly bool BlockAds = true;

        /// <summary>
        /// The switch as this module reads it in <see cref="Init"/> and <see cref="ShowInterstitial"/>: always
        /// <see cref="BlockAds"/> in the game. Tests turn it off before <see cref="Init"/> to run the interstitial
        /// pacing, which the game itself never reaches.
        /// </summary>
        internal bool Blocked { get; set; } = BlockAds;

        /// <summary>The initialised advert module, or null while there is none.</summary>
        public static AdManager? Instance { get => s_instance.Value; private set => s_instance.Value = value; }
        private static readonly RuntimeLocal<AdManager?> s_instance = new();

        /// <summary>Seconds between interstitials, and after any advert, before the next interstitial may show.</summary>
        public int interstitialTimeInterval = 60;

        /// <summary>No interstitial shows before this moment (local time).</summary>
        public DateTime nextInterstitialTime;

        public bool IsReady { get; private set; }
        public InterstitialAdDelegate? Interstitial { get; private set; }
        public RewardedAdDelegate? RewardedAd { get; private set; }
        public bool IsAnyInterstitialShowing { get; private set; }
        public bool IsAnyRewardedShowing { get; private set; }
        public bool IsAnyAdShowing => IsAnyInterstitialShowing || IsAnyRewardedShowing;

        private TeskManager? _manager;

        // Local wall time, read once and then carried on by the engine's real clock: simulated (and so
        // repeatable) in headless runs, never stalled by the game's pause.
        private DateTime _wallOrigin;
        private double _realOrigin;
        private bool _haveOrigin;

        public override void Init(TeskManager manager)
        {
            ArgumentNullException.ThrowIfNull(manager);
            Debug.Log("AdManager >> Init");
            if (Blocked) Advertising.RemoveNonRewardedAds(keepConsents: true);

            RewardedAdDelegate.OnRewardedAdStarted += RewardedStarted;
            RewardedAdDelegate.OnRewardedAdFinished += RewardedFinished;
            InterstitialAdDelegate.OnInterstitialStarted += InterstitialStarted;
            InterstitialAdDelegate.OnInterstitialFinished += InterstitialFinished;

            ResetInterstitialTime(0);
            IsReady = true;
            Instance = this;
            _manager = manager;

            Advertising.Initialize();

            var placement = AdPlacement.Default;
            var interstitials = new List<InterstitialAdDelegate>();
            var rewarded = new List<RewardedAdDelegate>();
            var platform = manager.CoreConfig?.platform ?? CoreConfig.Platform.Google_PlayStore;
            if (platform == CoreConfig.Platform.Google_PlayStore && Advertising.IsNetworkPresent(AdNetwork.NetworkA))
            {
                interstitials.Add(new NetworkAInterstitialAdDelegate(placement, 0));
                rewarded.Add(new NetworkARewardedAdDelegate(placement, 0));
            }
            if (platform == CoreConfig.Platform.Google_PlayStore && Advertising.IsNetworkPresent(AdNetwork.NetworkB))
            {
                interstitials.Add(new NetworkBInterstitialAdDelegate(placement, 1));
                rewarded.Add(new NetworkBRewardedAdDelegate(placement, 1));
            }
            if (Advertising.IsNetworkPresent(AdNetwork.NetworkC))
            {
                interstitials.Add(new NetworkCInterstitialAdDelegate(placement, 2));
                rewarded.Add(new NetworkCRewardedAdDelegate(AdPlacement.PlacementWithName("Default"), 2));
            }

            Interstitial = new MInterstitialDelegate(placement, interstitials).StartCaching(manager);
            RewardedAd = new MRewardedAdDelegate(placement, rewarded).StartCaching(manager);
        }

        /// <summary>True when the rewarded mediator exists and has a network ready.</summary>
        public bool IsRewardedAdLoaded() => RewardedAd != null && RewardedAd.IsReady();

        /// <summary>Asks for an interstitial at a natural break; returns at once (and in this game shows nothing).</summary>
        public void ShowInterstitial()
        {
            if (Interstitial == null || Blocked || Advertising.NonRewardedAdsRemoved || IsAnyInterstitialShowing || IsAnyRewardedShowing)
                return;
            if (Interstitial is MInterstitialDelegate { IsCaching: false } m && _manager.IsAlive()) m.StartCaching(_manager);
            Debug.Log("AdManager >> Showing Interstitial Ad");
            if (nextInterstitialTime < Now() && Interstitial.IsReady() && _manager.IsAlive())
            {
                Debug.Log("AdManager >> Showing Interstitial Ad Loaded");
                _manager.StartCoroutine(Interstitial.ShowAd());
            }
        }

        /// <summary>
        /// Asks for a rewarded advert whose outcome goes to <paramref name="listener"/>: exactly one of its
        /// rewarded operations follows once the advert has closed. Without a ready advert nothing happens.
        /// </summary>
        public void ShowRewardedAd(AdEventListener? listener)
        {
            if (listener == null) return;
            if (RewardedAd == null || !RewardedAd.IsReady() || !_manager.IsAlive()) return;
            Debug.Log("AdManager >> Showing Rewarded Ad ");
            _manager.StartCoroutine(RewardedShow(RewardedAd, listener));
        }

        private IEnumerator RewardedShow(RewardedAdDelegate ad, AdEventListener listener)
        {
            // Only this show's outcome: a flag set by an earlier advert never reaches this listener.
            bool reward = false;
            void Finished(bool r) => reward = r;
            RewardedAdDelegate.OnRewardedAdFinished += Finished;
            try
            {
                Debug.Log("AdManager >> Showing Rewarded Ad 2");
                yield return ad.ShowAd();
            }
            finally { RewardedAdDelegate.OnRewardedAdFinished -= Finished; }
            if (reward) listener.OnRewardedAdComplete();
            else listener.OnRewardedAdSkipped();
            ad.LoadAd();
        }

        private void ResetInterstitialTime(float time)
        {
            if (!(time > 0)) time = interstitialTimeInterval;
            nextInterstitialTime = Now().AddSeconds(time);
        }

        private DateTime Now()
        {
            double real = Time.RealtimeSinceStartupAsDouble;
            if (!_haveOrigin)
            {
                var clock = Runtime.Current.Options.RealClock ?? TimeProvider.System;
                _wallOrigin = clock.GetLocalNow().DateTime;
                _realOrigin = real;
                _haveOrigin = true;
            }
            return _wallOrigin.AddSeconds(real - _realOrigin);
        }

        private void RewardedStarted() => IsAnyRewardedShowing = true;

        private void RewardedFinished(bool reward)
        {
            ResetInterstitialTime(0);
            IsAnyRewardedShowing = false;
        }

        private void InterstitialStarted() => IsAnyInterstitialShowing = true;

        private void InterstitialFinished()
        {
            ResetInterstitialTime(0);
            IsAnyInterstitialShowing = false;
        }
    }
}
