/*
 * Follows adverts from the buttons that offer them to their effect on the game: coins on the home
 * screen, and a continued run in a level. Home tests start the advert networks first and then load
 * the menu scene, so the game's own AdManager comes up on them; the level test attaches an advert
 * host to a running level. Clicks go through control lookup, so a button must really be on screen.
 * The helpers then play the advert out or skip it, and the tests compare the two results.
 */
using Game.Scenes;
using Game.Tests.Frontend;
using Game.Tests.Level;
using Game.Tests.Support;
using Platform.Ads;
using Tesk.Ads;

namespace Game.Tests.Ads;

/// <summary>The screens that offer adverts, with the advert module started and the real advert player.</summary>
public class FrontEndAdvertTests
{
    private static void Click(GameHost h, string control)
    {
        var at = InputScriptPlayer.FindControl(control) ?? throw new InvalidOperationException($"no control '{control}' on screen");
        h.Runtime.Input.Virtual.Click(at);
        h.Frames(3);
    }

    /// <summary>
    /// Needs an advert already showing and leaves none behind, so callers can check the outcome
    /// straight afterwards.
    /// </summary>
    private static void WatchOrSkip(GameHost h, bool watch)
    {
        Assert.NotNull(AdvertPlayer.Instance?.Showing);
        if (watch)
        {
            // Ten seconds at 60 frames each, plus five frames to be past the end, where Close
            // takes the place of Skip.
            h.Frames(10 * 60 + 5);
            Click(h, "Close");
        }
        else
        {
            h.Frames(60);
            Click(h, "Skip");
        }
        Assert.Null(AdvertPlayer.Instance!.Showing);
    }

    /// <summary>The home scene with the game's own service manager, its advert module started on the test's networks.</summary>
    internal static AdsHost Home(GameHost h)
    {
        // Comes before the scene is loaded, so that the networks are in place when the manager
        // starts. The caller disposes the returned host.
        var ads = AdsHost.BeforeGame(h);
        GameScenes.Register(h.Runtime);
        h.Runtime.LoadSceneImmediately(SceneNames.MainMenu);
        // The manager appears some frames after the scene; the limit of ten turns a missing one
        // into a failed assertion instead of an endless loop.
        for (int i = 0; i < 10 && AdManager.Instance == null; i++) h.Frame();
        Assert.NotNull(AdManager.Instance);
        return ads;
    }

    /// <summary>
    /// The balance starts at 1000, as the skipped row shows; watching adds 500 through either
    /// button.
    /// </summary>
    [Theory]
    [InlineData("WatchAd", true, 1500)]
    [InlineData("WatchAd", false, 1000)]
    [InlineData("WatchVideo", true, 1500)]
    public void The_home_screen_advert_pays_500_coins_when_watched_to_the_end(string button, bool watch, int coins)
    {
        using var h = new GameHost(withDataDir: true);
        using var ads = Home(h);
        var home = MainUtility.instance!;
        // Nothing has loaded yet, so the button is visible but refuses clicks.
        Assert.False(home.watchAd!.Interactable);

        ads.UntilRewardedReady();
        // The button picks up the loaded advert on its next update, not at the moment of loading.
        h.Frames(1);
        Assert.True(home.watchAd.Interactable);
        if (button == "WatchVideo")
        {
            Click(h, "GetCoinsButton");
            Assert.True(HomeRun.Find<GetCoinsPanel>().adButton!.Interactable);
        }
        Click(h, button);
        // Holds on both routes: the panel was never opened for WatchAd, and choosing WatchVideo
        // closes it.
        Assert.False(home.GetCoinsPanel!.ActiveSelf);
        WatchOrSkip(h, watch);

        Assert.Equal(coins, MainUtility.Coins);
        Assert.Equal(CoinFormat.Text(coins), home.coins_text!.Value);
        // The module's own analytics wrote it to the events file.
        var shown = Assert.Single(Game.Tests.Services.LoggedEvents.InFolder(h.DataDir!), e => e.Name.EndsWith(" Shown", StringComparison.Ordinal));
        Assert.Equal("Rewarded Shown", shown.Name);
        Assert.True(shown.Has("AdNetwork", "NetworkA"));
        // Another network's advert stayed listed: the button offers it.
        h.Frames(1);
        Assert.True(ads.Ads.IsRewardedAdLoaded());
        Assert.True(home.watchAd.Interactable);
    }

    [Fact]
    public void On_a_television_the_home_screen_offers_no_advert_and_the_panel_leaves_its_button_alone()
    {
        using var h = new GameHost(tv: true);
        using var ads = Home(h);
        // An advert is ready, so its absence from the screen can be put down to the television and
        // not to an empty network.
        ads.UntilRewardedReady();
        var panel = HomeRun.Find<GetCoinsPanel>();
        Click(h, "GetCoinsButton");
        h.Frames(5);

        Assert.True(panel.GameObject.ActiveSelf);
        Assert.Null(MainUtility.instance!.watchAd);
        Assert.False(panel.adButton!.Interactable);
        Assert.Null(InputScriptPlayer.FindControl("WatchVideo")); // not on offer to a click or the remote
    }

    [Theory]
    [InlineData("watched")]
    [InlineData("skipped")]
    [InlineData("no networks")]
    [InlineData("television")]
    public void The_save_me_advert_continues_the_level_only_when_watched(string outcome)
    {
        using var run = new LevelRun(VehicleType.Car, 0, tv: outcome == "television");
        using var ads = AdsHost.Attach(run.Host, outcome == "no networks" ? AdsConfiguration.NoNetworks : AdsHost.Networks());
        // Without networks, waiting for a ready advert could not succeed, so the time is simply
        // moved on.
        if (outcome != "no networks") ads.UntilRewardedReady();
        else ads.Advance(5);
        var m = run.Manager;
        var cones = run.Layout.Obstacles.Where(o => o.Kind == ObstacleKind.Cone).Take(3).ToList();
        // The third cone hit brings up the save-me offer, which the next frames show.
        foreach (var c in cones) run.Bump(c);
        run.Frames(2);
        Assert.True(m.SaveMe!.ActiveSelf);
        var watchAd = LevelRun.FindObject("WatchAd");

        if (outcome is "no networks" or "television")
        {
            // Tells the two hidden cases apart: on a television an advert is loaded and still not
            // offered, while without networks there is none.
            Assert.Equal(outcome == "television", ads.Ads.IsRewardedAdLoaded());
            Assert.False(watchAd.ActiveSelf);
            return;
        }
        Assert.True(watchAd.ActiveSelf);
        // The parent's name picks the button inside the offer panel.
        Click(run.Host, "SaveMePanel/WatchAd");
        // The offer's ten seconds of game time stand still under the advert.
        WatchOrSkip(run.Host, outcome == "watched");
        run.Frames(3);

        bool watched = outcome == "watched";
        Assert.Equal(watched, MidAd.MidAdref!.CloseAd);
        Assert.False(m.SaveMe.ActiveSelf);
        // A skip fails the run and leaves the car's body kinematic, so physics no longer moves it;
        // a watched advert does neither.
        Assert.Equal(!watched, LevelRun.FindObject("FailedPanel").ActiveSelf);
        Assert.Equal(!watched, run.Body.IsKinematic);
        if (!watched) return;
        // Past the end of the offer's cool-down the run goes on, with the driving controls back.
        run.RunFor(11);
        // Eleven seconds outlast the ten-second offer, so a countdown still running would have
        // failed the level by now.
        Assert.False(LevelRun.FindObject("FailedPanel").ActiveSelf);
        Assert.True(m.Controller!.ActiveSelf);
        Assert.False(run.Body.IsKinematic);
    }
}
