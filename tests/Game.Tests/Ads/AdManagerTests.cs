/*
 * Checks how AdManager chooses, paces and reports rewarded adverts and interstitials. Each test
 * builds an AdsHost, whose networks fetch on a clock that the test moves, while drawn frames run
 * the caching and the shows; Advance and Wait move the clock and draw frames together. A shown
 * advert goes to a scripted presenter and stays open until the test calls Finish, and a further
 * frame must run before the listener hears the result. Outcomes are read from the listener's
 * calls, the presenter's shows, the log lines and the recorded analytics events.
 */
using Platform.Ads;
using Tesk;
using Tesk.Ads;
using Tesk.Ads.AdNetworks;
using Tesk.Ads.AdNetworks.Mediation;

namespace Game.Tests.Ads;

public class AdManagerTests
{
    /// <summary>
    /// A network keeps its priority when others are missing: NetworkC is 2 with or without
    /// NetworkB, and also on the Amazon store, where it is the only member. On the Apple store
    /// NetworkA and NetworkB are present yet neither is listed.
    /// </summary>
    [Theory]
    // platform, networks present → the rewarded members (network:placement:priority), in list order
    [InlineData(CoreConfig.Platform.Google_PlayStore, "A,B,C", "NetworkA:Main:0 NetworkB:Main:1 NetworkC:Default:2")]
    [InlineData(CoreConfig.Platform.Google_PlayStore, "A,C", "NetworkA:Main:0 NetworkC:Default:2")]
    [InlineData(CoreConfig.Platform.Amazon_AppStore, "A,B,C", "NetworkC:Default:2")]
    [InlineData(CoreConfig.Platform.Apple_AppStore, "A,B", "")]
    [InlineData(CoreConfig.Platform.Google_PlayStore, "none", "")]
    public void Init_builds_one_mediator_per_kind_over_the_networks_of_the_build(CoreConfig.Platform platform, string present, string expected)
    {
        using var h = new AdsHost(AdsConfiguration.ParsePresent(present), platform);

        // Takes the first line with the manager's prefix, so Init must log before anything else
        // the manager says.
        Assert.Equal("AdManager >> Init", h.Host.Lines.First(l => l.Message.StartsWith("AdManager >>", StringComparison.Ordinal)).Message);
        Assert.Same(h.Ads, AdManager.Instance);
        Assert.True(h.Ads.IsReady);
        Assert.True(Advertising.NonRewardedAdsRemoved);
        Assert.True(Advertising.IsInitialized);

        var rewarded = Assert.IsType<MRewardedAdDelegate>(h.Ads.RewardedAd);
        var interstitial = Assert.IsType<MInterstitialDelegate>(h.Ads.Interstitial);
        Assert.Equal(expected, string.Join(" ", rewarded.Delegates.Select(d => $"{d.Client.Network}:{d.Placement}:{d.Priority}")));
        // The interstitial twins sit on the same networks, all on the default placement.
        Assert.Equal(rewarded.Delegates.Select(d => (d.Client.Network, d.Priority)), interstitial.Delegates.Select(d => (d.Client.Network, d.Priority)));
        Assert.All(interstitial.Delegates, d => Assert.Equal(AdPlacement.Default, d.Placement));
        // Only the rewarded mediator fetches ahead; the interstitial one exists with its full list
        // but stays idle while non-rewarded adverts are removed.
        Assert.True(rewarded.IsCaching);
        Assert.False(interstitial.IsCaching);
    }

    [Fact]
    public void A_rewarded_advert_without_a_listener_is_not_shown()
    {
        using var h = new AdsHost(AdsHost.Networks());
        h.UntilRewardedReady();

        h.Ads.ShowRewardedAd(null);
        h.Frames(5);

        Assert.Empty(h.Presenter.Shows);
        Assert.False(h.Logged("AdManager >> Showing Rewarded Ad "));
        // The refused show must not use up the loaded advert.
        Assert.True(h.Ads.IsRewardedAdLoaded());
    }

    /// <summary>
    /// All four outcomes in pairs, so that a result left over from the first advert would show up
    /// in the second listener's calls.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Two_rewarded_adverts_in_a_row_each_tell_their_own_listener_once(bool firstWatched, bool secondWatched)
    {
        using var h = new AdsHost(AdsHost.Networks());
        var first = new RecordingListener();
        var second = new RecordingListener();

        h.UntilRewardedReady();
        h.Ads.ShowRewardedAd(first);
        // Frames alone must not end the advert; the listener stays silent until Finish.
        h.Frames(10);
        Assert.Empty(first.Calls);
        h.Presenter.Last.Finish(firstWatched);
        h.Frames(2);

        h.UntilRewardedReady();
        h.Ads.ShowRewardedAd(second);
        h.Frames(10);
        h.Presenter.Last.Finish(secondWatched);
        // Extra frames give a repeated callback time to arrive; the comparisons below take the
        // whole call list, so a second call to either listener would fail.
        h.Frames(30);

        Assert.Equal([firstWatched ? "complete" : "skipped"], first.Calls);
        Assert.Equal([secondWatched ? "complete" : "skipped"], second.Calls);
        // One analytics line per advert that started, naming its network: A first, then B, which stayed listed
        // while A fetched its next advert.
        Assert.Equal([AdNetwork.NetworkA, AdNetwork.NetworkB], h.Presenter.Shows.Select(s => s.Network));
        Assert.Equal([("Rewarded Shown", "AdNetwork,NetworkA"), ("Rewarded Shown", "AdNetwork,NetworkB")], h.Shown());
    }

    [Fact]
    public void Interstitials_never_show_in_this_game()
    {
        using var h = new AdsHost(AdsHost.Networks());
        // Long enough for every pacing interval, asked at every moment.
        for (int i = 0; i < 20; i++)
        {
            h.Ads.ShowInterstitial();
            h.Advance(10);
        }
        h.Ads.ShowInterstitial();

        Assert.Empty(h.Presenter.Shows);
        Assert.False(h.Logged("AdManager >> Showing Interstitial Ad"));
        Assert.DoesNotContain(h.Analytics.Events, e => e.Name == "Interstitial Shown");
        // Not ready even after 200 s on the networks' clock, because the mediator never began
        // caching.
        Assert.False(h.Ads.Interstitial!.IsReady());
        Assert.False(((MInterstitialDelegate)h.Ads.Interstitial).IsCaching);
        // Rewarded adverts load meanwhile; interstitials are never even fetched.
        Assert.True(h.Ads.IsRewardedAdLoaded());
        foreach (var n in new[] { AdNetwork.NetworkA, AdNetwork.NetworkB, AdNetwork.NetworkC })
            Assert.False(h.Client(n).IsInterstitialAdReady(AdPlacement.Default));
    }

    /// <summary>
    /// A module whose interstitials are not blocked (the game's never is), every network filling a second after it
    /// is asked, so the pacing rule alone decides.
    /// </summary>
    private static AdsHost Unblocked(int interval) => new(AdsHost.Networks(), prepare: ads =>
    {
        // Both are set through prepare, which AdsHost calls before the module's Init, so the
        // interstitial mediator starts caching from the beginning.
        ads.Blocked = false;
        ads.interstitialTimeInterval = interval;
    });

    /// <summary>Lets <paramref name="seconds"/> of real time pass, in frames of a quarter second, on the networks' clock too.</summary>
    private static void Wait(AdsHost h, double seconds)
    {
        // Fetches follow Clock and the engine's time follows the frames, so both must move by the
        // same amount. For example, 1.5 seconds is one step of the clock and 6 frames of 0.25.
        h.Clock += seconds;
        h.Host.Frames((int)Math.Round(seconds * 4), 0.25);
    }

    /// <summary>
    /// The presenter holds both kinds of show, so the rewarded ones are filtered out.
    /// </summary>
    private static int InterstitialsShown(AdsHost h) => h.Presenter.Shows.Count(s => !s.Rewarded);

    [Theory]
    [InlineData(60)]
    [InlineData(15)]
    public void An_interstitial_waits_a_full_interval_after_the_start_and_after_the_last_interstitial(int interval)
    {
        using var h = Unblocked(interval);
        Assert.False(Advertising.NonRewardedAdsRemoved);
        Assert.True(((MInterstitialDelegate)h.Ads.Interstitial!).IsCaching);

        // Stops one second short of the interval. With 60, the request at about 59 s is refused,
        // and after 1.5 s more, at about 60.5 s, the next one is shown.
        Wait(h, interval - 1);
        Assert.True(h.Ads.Interstitial.IsReady()); // ready long before the interval is up
        h.Ads.ShowInterstitial();
        // The first line is logged for a refused request too, the one ending in "Loaded" only for
        // a real show. Logged compares whole messages, so the short line does not match the long
        // one.
        Assert.True(h.Logged("AdManager >> Showing Interstitial Ad"));
        Assert.False(h.Logged("AdManager >> Showing Interstitial Ad Loaded"));
        // A refused request is not kept for later.
        Wait(h, 1.5);
        Assert.Equal(0, InterstitialsShown(h));

        h.Ads.ShowInterstitial();
        h.Host.Frame(0.25);
        Assert.Equal(1, InterstitialsShown(h));
        Assert.True(h.Logged("AdManager >> Showing Interstitial Ad Loaded"));
        Assert.True(h.Ads.IsAnyInterstitialShowing);
        Assert.Equal([("Interstitial Shown", "AdNetwork,NetworkA")], h.Shown());

        // However long it stays on screen, no other one comes; the interval counts from its close.
        Wait(h, interval + 10);
        // Another advert is loaded and more than an interval has passed since the first opened, so
        // only the one still on screen can hold this request back.
        Assert.True(h.Ads.Interstitial.IsReady());
        h.Ads.ShowInterstitial();
        Assert.Equal(1, InterstitialsShown(h));
        h.Presenter.Last.Finish(false);
        h.Host.Frame(0.25);
        Assert.False(h.Ads.IsAnyAdShowing);

        // Had the interval been counted from the opening, it would be long over here, so the
        // refusal below shows that it counts from the close.
        Wait(h, interval - 1);
        Assert.True(h.Ads.Interstitial.IsReady());
        h.Ads.ShowInterstitial();
        Assert.Equal(1, InterstitialsShown(h));
        Wait(h, 1.5);
        h.Ads.ShowInterstitial();
        h.Host.Frame(0.25);
        Assert.Equal(2, InterstitialsShown(h));
    }

    [Fact]
    public void An_interstitial_waits_while_a_rewarded_advert_shows_and_a_full_interval_after_it()
    {
        const int interval = 20;
        using var h = Unblocked(interval);
        var listener = new RecordingListener();
        // Past the first interval, with both kinds loaded, so the rewarded advert on screen is the
        // only reason left to refuse an interstitial.
        Wait(h, interval + 5);
        Assert.True(h.Ads.Interstitial!.IsReady());
        Assert.True(h.Ads.IsRewardedAdLoaded());

        h.Ads.ShowRewardedAd(listener);
        h.Host.Frame(0.25);
        Assert.True(h.Ads.IsAnyRewardedShowing);
        h.Ads.ShowInterstitial();
        // Stopped before the request is even said.
        Assert.False(h.Logged("AdManager >> Showing Interstitial Ad"));
        // 30 s is longer than the 20 s interval. If pacing ran from the start of the rewarded
        // advert, the request made 19 s after its close would be let through.
        Wait(h, 30);
        h.Presenter.Last.Finish(true);
        h.Host.Frame(0.25);
        Assert.Equal(["complete"], listener.Calls);

        Wait(h, interval - 1);
        Assert.True(h.Ads.Interstitial.IsReady());
        h.Ads.ShowInterstitial();
        Assert.Equal(0, InterstitialsShown(h));
        Wait(h, 1.5);
        h.Ads.ShowInterstitial();
        h.Host.Frame(0.25);
        Assert.Equal(1, InterstitialsShown(h));
        Assert.True(h.Ads.IsAnyInterstitialShowing);
    }

    [Fact]
    public void An_advert_counts_as_showing_from_its_start_until_its_network_closes_it()
    {
        using var h = new AdsHost(AdsHost.Networks());
        var listener = new RecordingListener();
        h.UntilRewardedReady();
        Assert.False(h.Ads.IsAnyAdShowing);

        h.Ads.ShowRewardedAd(listener);
        // Checked before any frame is drawn: the state must change inside the call itself, so that
        // a second request in the same frame already sees it.
        Assert.True(h.Ads.IsAnyRewardedShowing);
        h.Frames(120);
        Assert.True(h.Ads.IsAnyAdShowing);
        Assert.Empty(listener.Calls);

        h.Presenter.Last.Finish(true);
        Assert.True(h.Ads.IsAnyAdShowing); // the network tells of it in the next frame, not inside the call
        h.Frames(1);
        Assert.False(h.Ads.IsAnyAdShowing);
        Assert.Equal(["complete"], listener.Calls);
    }

    [Fact]
    public void With_no_network_in_the_build_nothing_is_ever_offered()
    {
        using var h = new AdsHost(AdsConfiguration.NoNetworks);
        var listener = new RecordingListener();
        for (int i = 0; i < 10; i++) h.Advance(5);

        // The mediator is still created without networks, only with an empty list, so callers need
        // not handle a missing one.
        Assert.Empty(((MRewardedAdDelegate)h.Ads.RewardedAd!).Delegates);
        Assert.False(h.Ads.IsRewardedAdLoaded());
        h.Ads.ShowRewardedAd(listener);
        h.Frames(10);
        // With nothing loaded the listener hears nothing at all, not even a skip; a skip is told
        // only when a listed advert fails to show, as in the next test.
        Assert.Empty(listener.Calls);
        Assert.Empty(h.Presenter.Shows);
    }

    [Fact]
    public void A_show_whose_advert_went_away_is_a_skip_and_asks_for_a_new_load()
    {
        // With NetworkA alone there is no other network to fall back on, so the failed show has to
        // reach the listener.
        using var h = new AdsHost(AdsHost.Networks(presentB: false, presentC: false));
        var listener = new RecordingListener();
        h.UntilRewardedReady();
        // Someone else takes network A's advert past the ad manager; the mediator still has A listed.
        Assert.True(Advertising.ShowRewardedAd(AdPlacement.Default));
        Assert.False(h.Client(AdNetwork.NetworkA).IsRewardedAdReady(AdPlacement.Default));
        // The mediator's list is now out of date: it still offers NetworkA although the client has
        // nothing ready. This is the state the test needs before it asks for a show.
        Assert.True(h.Ads.IsRewardedAdLoaded());
        // Taken before the failed show, so that the check at the end counts just the load this
        // failure causes.
        int loads = h.Client(AdNetwork.NetworkA).LoadRequests;

        h.Ads.ShowRewardedAd(listener);
        h.Frames(2);

        Assert.Equal(["skipped"], listener.Calls);
        Assert.Single(h.Presenter.Shows); // only the other show
        Assert.DoesNotContain(h.Analytics.Events, e => e.Name == "Rewarded Shown");
        Assert.False(h.Ads.IsAnyRewardedShowing);

        // Once that other advert closes, network A is free again and the load asked for afterwards goes out.
        h.Presenter.Last.Finish(false);
        h.Advance(1);
        Assert.Equal(loads + 1, h.Client(AdNetwork.NetworkA).LoadRequests);
    }

    [Fact]
    public void A_network_that_never_closes_its_advert_keeps_the_show_waiting()
    {
        using var h = new AdsHost(AdsHost.Networks());
        var listener = new RecordingListener();
        h.UntilRewardedReady();
        h.Ads.ShowRewardedAd(listener);

        // 100 s pass on the networks' clock and 700 frames are drawn without Finish, and the show
        // is not given up.
        for (int i = 0; i < 10; i++) h.Advance(10);

        Assert.Empty(listener.Calls);
        Assert.True(h.Ads.IsAnyRewardedShowing);
        Assert.Equal(AdDelegateState.Showing, h.Ads.RewardedAd!.State);
        h.Ads.ShowInterstitial();
        // The one show is the rewarded advert; the interstitial request added none.
        Assert.Single(h.Presenter.Shows);
    }

    [Fact]
    public void Asking_before_Init_does_nothing()
    {
        // The module is created but not handed to the manager, so the manager's first frame does
        // not initialise it.
        using var h = new AdsHost(AdsHost.Networks(), init: false);
        var listener = new RecordingListener();
        h.Ads.ShowInterstitial();
        h.Ads.ShowRewardedAd(listener);
        h.Advance(5);

        // Instance is still null although a module has been constructed, so creating one is not
        // enough to register it.
        Assert.Null(AdManager.Instance);
        Assert.False(h.Ads.IsRewardedAdLoaded());
        Assert.Empty(listener.Calls);
        Assert.Empty(h.Presenter.Shows);
    }
}
