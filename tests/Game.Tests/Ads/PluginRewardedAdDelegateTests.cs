/*
 * Checks the plugin's per-placement delegate, which keeps one status for each placement name:
 * Loading, Showing, then Rewarded or Skipped until it is reset. Delegates live in a static
 * dictionary, so asking twice for a name returns the same object. The networks' outcome handlers
 * update the status on the frame after the advert closes.
 */
using Platform.Ads;
using PluginDelegate = Plugin.Ads.RewardedAdDelegate;

namespace Game.Tests.Ads;

public class PluginRewardedAdDelegateTests
{
    [Theory]
    [InlineData(true, PluginDelegate.State.Rewarded)]
    [InlineData(false, PluginDelegate.State.Skipped)]
    public void A_placement_goes_from_loading_to_showing_to_its_outcome(bool watched, PluginDelegate.State outcome)
    {
        using var h = new AdsHost(AdsHost.Networks(), init: false);
        Advertising.Initialize();
        var d = PluginDelegate.LoadRewardedAd();
        Assert.NotNull(d);
        Assert.Same(d, PluginDelegate.GetDelegate(AdPlacement.DefaultName));
        Assert.Equal(PluginDelegate.State.Loading, d.Status);
        Assert.False(d.IsLoaded());
        // Showing too early returns false and leaves the delegate loading, so the same request can
        // still succeed later.
        Assert.False(d.Show());

        h.Clock += 1;
        Assert.True(d.IsLoaded());
        Assert.True(d.Show());
        Assert.Equal(PluginDelegate.State.Showing, d.Status);
        Assert.Equal(AdNetwork.NetworkA, h.Presenter.Last.Network);
        h.Presenter.Last.Finish(watched);
        h.Frames(1);

        Assert.Equal(outcome, d.Status);
        // The completion line is logged for a watched advert and must be absent after a skip.
        Assert.Equal(watched, h.Logged("AdManager >> RewardedAdDelegate CompleteHandler Main"));
        // Busy (or holding an outcome): left alone unless told to start afresh.
        Assert.Null(PluginDelegate.LoadRewardedAd(AdPlacement.DefaultName, resetIfNot: false));
        Assert.Equal(outcome, d.Status);
        // With resetIfNot true the held outcome is discarded and the same object starts loading
        // again.
        Assert.Same(d, PluginDelegate.LoadRewardedAd(AdPlacement.DefaultName, resetIfNot: true));
        Assert.Equal(PluginDelegate.State.Loading, d.Status);
        d.Reset();
        Assert.Equal(PluginDelegate.State.Free, d.Status);
    }

    [Fact]
    public void An_outcome_for_a_placement_nobody_asked_for_makes_its_delegate()
    {
        using var h = new AdsHost(AdsHost.Networks(), init: false);
        PluginDelegate.GetDelegate(); // listening from here on
        // Calls the handler directly, as if a network had reported a skip for a placement that was
        // never loaded; an entry must be created instead of the outcome being lost.
        PluginDelegate.RewardedAdSkippedHandler(AdNetwork.NetworkB, AdPlacement.PlacementWithName("Shop"));
        Assert.Equal(PluginDelegate.State.Skipped, PluginDelegate.delegates["Shop"].Status);
    }
}
