/*
 * Tests how a mediator keeps several networks' adverts loaded and picks one to show. Its caching
 * loop runs as a coroutine on the host's manager: each round asks free members to load and lists
 * those found ready in ReadyToShow, ordered by priority value. ShowAd takes the first of the list,
 * and the member becomes free once the outcome has arrived. Most tests call Advance with seconds
 * to complete fetches, then Advance(0) so that another round sees them without the clock moving.
 * The delegates' events are static, so handlers must be removed again.
 */
using Platform.Ads;
using Tesk.Ads.AdNetworks;
using Tesk.Ads.AdNetworks.Mediation;

namespace Game.Tests.Ads;

/// <summary>The mediators built by hand over the real desktop clients, hosted by the service manager of an <see cref="AdsHost"/> that never ran Init.</summary>
public class MediationTests
{
    /// <summary>
    /// Builds one delegate per member on the default placement and starts the caching loop at once,
    /// so the first loads are already requested on return. The caller must dispose the host.
    /// </summary>
    private static (AdsHost Host, MRewardedAdDelegate Mediator) Rewarded(AdsConfiguration config, params (AdNetwork Network, int Priority)[] members)
    {
        var h = new AdsHost(config, init: false);
        var list = members.Select(m => new RewardedAdDelegate(AdPlacement.Default, Advertising.GetClient(m.Network), m.Priority)).ToList();
        return (h, new MRewardedAdDelegate(AdPlacement.Default, list).StartCaching(h.Manager));
    }

    /// <summary>Shows the mediator's best advert to its end and says whose it was.</summary>
    private static AdNetwork ShowOne(AdsHost h, MRewardedAdDelegate m, bool watched = true)
    {
        int before = h.Presenter.Shows.Count;
        h.Manager.StartCoroutine(m.ShowAd());
        // Checked before any frame has run: starting the coroutine carries it as far as presenting
        // the advert.
        Assert.Equal(before + 1, h.Presenter.Shows.Count);
        h.Presenter.Last.Finish(watched);
        // The outcome is delivered in a frame, and the mediator needs to resume after it before
        // its state is settled.
        h.Frames(2);
        return h.Presenter.Last.Network;
    }

    [Fact]
    public void Ready_members_are_shown_lowest_priority_value_first()
    {
        var (h, m) = Rewarded(AdsHost.Networks(),
            (AdNetwork.NetworkA, 2), (AdNetwork.NetworkB, 0), (AdNetwork.NetworkC, 1));
        // The host arrives inside a tuple, so this declaration is what disposes it at the end of
        // the test.
        using var _ = h;
        h.Advance(1);
        h.Advance(0);
        // The values 0, 1 and 2 belong to B, C and A, so neither the order of the members nor that
        // of the networks explains this result.
        Assert.Equal([AdNetwork.NetworkB, AdNetwork.NetworkC, AdNetwork.NetworkA], m.ReadyToShow.Select(d => d.Client.Network));

        // Each shown member goes off fetching again; the clock stands still, so none comes back in between.
        var order = new[] { ShowOne(h, m), ShowOne(h, m), ShowOne(h, m) };

        Assert.Equal([AdNetwork.NetworkB, AdNetwork.NetworkC, AdNetwork.NetworkA], order);
        Assert.False(m.IsReady());
    }

    [Fact]
    public void The_best_network_ready_at_the_time_shows_and_a_preferred_one_ready_later_goes_first_next()
    {
        var (h, m) = Rewarded(AdsHost.Networks(a: 5, b: 1, c: 1),
            (AdNetwork.NetworkA, 0), (AdNetwork.NetworkB, 1), (AdNetwork.NetworkC, 2));
        using var _ = h;
        h.Advance(1);
        h.Advance(0);
        // One second has passed: B and C needed one and are listed, while A needs five and is not
        // waited for.
        Assert.Equal([AdNetwork.NetworkB, AdNetwork.NetworkC], m.ReadyToShow.Select(d => d.Client.Network));
        Assert.Equal(AdNetwork.NetworkB, ShowOne(h, m));

        h.Advance(4);
        h.Advance(0);
        // The clock now reads 1 + 4 = 5, so A has arrived and goes ahead of C by priority. B is
        // missing because it was shown and is fetching again.
        Assert.Equal([AdNetwork.NetworkA, AdNetwork.NetworkC], m.ReadyToShow.Select(d => d.Client.Network));
        Assert.Equal(AdNetwork.NetworkA, ShowOne(h, m));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_shown_member_is_free_again_and_fetches_its_next_advert_in_the_next_round(bool watched)
    {
        var (h, m) = Rewarded(AdsHost.Networks(presentB: false, presentC: false), (AdNetwork.NetworkA, 0));
        using var _ = h;
        var member = m.Delegates[0];
        var outcomes = new List<bool>();
        void Heard(bool reward) => outcomes.Add(reward);
        RewardedAdDelegate.OnRewardedAdFinished += Heard;

        h.Advance(1);
        h.Advance(0);
        // The second round must not request again while the member already holds an advert.
        Assert.Equal(1, h.Client(AdNetwork.NetworkA).LoadRequests);
        // Rounds that find it ready again and again list it once.
        h.Advance(0);
        Assert.Single(m.ReadyToShow);

        h.Manager.StartCoroutine(m.ShowAd());
        // While a member is showing, the mediator reports that state as its own.
        Assert.Equal(AdDelegateState.Showing, m.State);
        h.Presenter.Last.Finish(watched);
        h.Frames(1);
        // Removed before the assertions, so a failing one cannot leave this handler attached to
        // the static event for later tests.
        RewardedAdDelegate.OnRewardedAdFinished -= Heard;

        Assert.Equal([watched], outcomes);
        Assert.Equal(AdDelegateState.Free, member.State);
        Assert.Null(m.ActiveDelegate);
        h.Advance(0);
        // The member is asked again in the round after the show, not during it. With the clock
        // still it stays in Loading until another second passes.
        Assert.Equal(2, h.Client(AdNetwork.NetworkA).LoadRequests);
        Assert.Equal(AdDelegateState.Loading, member.State);
        h.Advance(1);
        Assert.True(m.IsReady());
    }

    [Fact]
    public void A_fetch_that_comes_back_empty_is_not_asked_again_and_the_others_serve()
    {
        var config = new AdsConfiguration
        {
            NetworkA = new() { LoadSeconds = 1, FillRate = 0 },
            NetworkB = new() { LoadSeconds = 1, FillRate = 1 },
            NetworkC = new() { Present = false },
        };
        var (h, m) = Rewarded(config, (AdNetwork.NetworkA, 0), (AdNetwork.NetworkB, 1));
        using var _ = h;
        // Five rounds give the loop repeated chances to ask again.
        for (int i = 0; i < 5; i++) h.Advance(1);

        Assert.Equal([AdNetwork.NetworkB], m.ReadyToShow.Select(d => d.Client.Network));
        Assert.Equal(1, h.Client(AdNetwork.NetworkA).LoadRequests);
        // An empty fetch leaves the member in Loading. The loop asks only free members, so the
        // request count stays at 1.
        Assert.Equal(AdDelegateState.Loading, m.Delegates[0].State);
        Assert.Equal(AdNetwork.NetworkB, ShowOne(h, m));
    }

    [Fact]
    public void With_nothing_ready_a_show_ends_at_once_without_an_event()
    {
        var (h, m) = Rewarded(AdsHost.Networks(a: 100, b: 100, c: 100),
            (AdNetwork.NetworkA, 0), (AdNetwork.NetworkB, 1), (AdNetwork.NetworkC, 2));
        using var _ = h;
        int started = 0;
        void Started() => started++;
        RewardedAdDelegate.OnRewardedAdStarted += Started;
        // One second of the hundred each fetch needs, so all three members are still loading.
        h.Advance(1);

        var show = h.Manager.StartCoroutine(m.ShowAd());
        RewardedAdDelegate.OnRewardedAdStarted -= Started;

        // The coroutine ends within StartCoroutine, without waiting a frame, so a caller that
        // waits on it is not held up.
        Assert.True(show.IsDone);
        Assert.Equal(0, started);
        Assert.Empty(h.Presenter.Shows);
        // A show that found nothing leaves the mediator's state as it was.
        Assert.Equal(AdDelegateState.Loading, m.State);
    }

    [Fact]
    public void Stopping_during_the_wait_lets_the_round_finish_its_scan_then_the_loop_ends()
    {
        var (h, m) = Rewarded(AdsHost.Networks(), (AdNetwork.NetworkA, 0), (AdNetwork.NetworkB, 1));
        using var _ = h;
        h.Clock = 1; // the fetches asked for now are done by the time the round looks
        h.Frames(10); // inside the round's one-second wait
        m.StopCaching();
        Assert.False(m.IsCaching);
        Assert.Equal(AdDelegateState.Free, m.State);

        // 300 frames are five seconds, enough for the interrupted round to finish and for more
        // rounds to show up if the loop were still alive.
        h.Advance(5, frames: 300);

        Assert.Equal([AdNetwork.NetworkA, AdNetwork.NetworkB], m.ReadyToShow.Select(d => d.Client.Network));
        Assert.Equal(1, h.Client(AdNetwork.NetworkA).LoadRequests);
        ShowOne(h, m);
        h.Advance(5, frames: 300);
        // The shown member is free again, but no loop is left to ask for its next advert. Showing
        // what was already listed still works.
        Assert.Equal(1, h.Client(AdNetwork.NetworkA).LoadRequests);
    }

    [Fact]
    public void A_destroyed_mediator_forgets_its_members_and_stops()
    {
        var (h, m) = Rewarded(AdsHost.Networks(), (AdNetwork.NetworkA, 0));
        using var _ = h;
        h.Advance(1);
        h.Advance(0);
        Assert.True(m.IsReady());

        m.Destroy();
        // Frames run on after Destroy to show that a loop caught in its wait does not bring the
        // members back or load again.
        h.Advance(5, frames: 200);

        Assert.False(m.IsCaching);
        Assert.False(m.IsReady());
        Assert.Empty(m.Delegates);
        Assert.Equal(1, h.Client(AdNetwork.NetworkA).LoadRequests);
    }

    [Fact]
    public void The_interstitial_mediator_stays_still_while_non_rewarded_adverts_are_off()
    {
        using var h = new AdsHost(AdsHost.Networks(), init: false);
        var list = new List<InterstitialAdDelegate> { new NetworkAInterstitialAdDelegate(AdPlacement.Default) };
        Assert.False(Advertising.NonRewardedAdsRemoved);
        // Has to come before StartCaching, which looks at the switch and then leaves the loop
        // unstarted.
        Advertising.RemoveNonRewardedAds(keepConsents: true);

        var m = new MInterstitialDelegate(AdPlacement.Default, list).StartCaching(h.Manager);
        // A direct request is held back by the same switch, not just the loop.
        m.LoadAd();
        // 600 frames cover ten seconds, or two of this mediator's five-second rounds.
        h.Advance(10, frames: 600);

        Assert.False(m.IsCaching);
        Assert.Equal(AdDelegateState.Free, m.State);
        Assert.Equal(0, h.Client(AdNetwork.NetworkA).LoadRequests);
        Assert.True(h.Client(AdNetwork.NetworkA).IsInitialized); // the interstitial delegate starts its client at once
    }

    [Fact]
    public void Interstitials_load_and_show_through_their_mediator_while_switched_on()
    {
        using var h = new AdsHost(AdsHost.Networks(a: 1, b: 1), init: false);
        // Listed with B first but A holding the lower value, so the order checked below comes from
        // the priorities.
        var list = new List<InterstitialAdDelegate>
        {
            new NetworkBInterstitialAdDelegate(AdPlacement.Default, 1), new NetworkAInterstitialAdDelegate(AdPlacement.Default, 0),
        };
        int started = 0, finished = 0;
        void Started() => started++;
        void Finished() => finished++;
        InterstitialAdDelegate.OnInterstitialStarted += Started;
        InterstitialAdDelegate.OnInterstitialFinished += Finished;

        var m = new MInterstitialDelegate(AdPlacement.Default, list).StartCaching(h.Manager);
        // A round takes 5 × 60 = 300 frames; the other 20 carry the test past its end.
        h.Advance(1, frames: 320); // a five-second round
        Assert.Equal([AdNetwork.NetworkA, AdNetwork.NetworkB], m.ReadyToShow.Select(d => d.Client.Network));
        h.Manager.StartCoroutine(m.ShowAd());
        Assert.False(h.Presenter.Last.Rewarded);
        // An interstitial has no reward to lose, so even an unwatched close counts as finished.
        h.Presenter.Last.Finish(false);
        h.Frames(1);
        InterstitialAdDelegate.OnInterstitialStarted -= Started;
        InterstitialAdDelegate.OnInterstitialFinished -= Finished;

        Assert.Equal((1, 1), (started, finished));
        Assert.Equal(1, h.Analytics.Count("Interstitial Shown", "AdNetwork", "NetworkA"));
    }
}
