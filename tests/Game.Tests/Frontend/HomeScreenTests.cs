/*
 * Drives the home scene through HomeRun and checks what its controller does to the store, the
 * screen stack and the panels. An action handed to HomeRun seeds PlayerPrefs before the controller
 * first reads them, so each test picks the kind of player it starts as, and passing none means a
 * fresh store. After that a test clicks, taps keys or calls the controller directly, runs frames
 * so the scene can react, then reads back stored values, label text and the current screen. Coins
 * are read through MainUtility.
 */
using Tesk.Ads;

namespace Game.Tests.Frontend;

/// <summary>The home controller: first-run defaults, the rating prompt, the developer reset, coins and adverts, television changes.</summary>
public class HomeScreenTests
{
    [Fact]
    public void A_fresh_store_gets_the_first_run_defaults_and_the_label_shows_the_starting_coins()
    {
        using var run = new HomeRun();
        // The keys are written out as literals, so renaming a stored key breaks this test. None of
        // the expected values is 0, which is what an unset key reads as, so a missing default
        // can't pass.
        var expected = new (string Key, int Value)[]
        {
            ("FirstRun", 3), ("CarLevelNum", 1), ("BusLevelNum", 1), ("TruckLevelNum", 1), ("AmbientSound", 3),
            ("Sea", 3), ("Car0", 3), ("Bus0", 3), ("Truck0", 3), ("Coins", 1000),
        };
        foreach (var (key, value) in expected) Assert.Equal(value, PlayerPrefs.GetInt(key));
        Assert.Equal("1,000", run.Home.coins_text!.Value);
        Assert.Equal(ScreenNames.Home, run.Screens.Current);
    }

    [Fact]
    public void A_store_past_its_first_run_keeps_what_the_player_earned_until_the_developer_reset()
    {
        using var run = new HomeRun(() =>
        {
            // Marks the first run as done. Without it the defaults would replace the 250 coins
            // with 1000 and level 7 with 1.
            PlayerPrefs.SetInt(PrefKeys.FirstRun, 3);
            PlayerPrefs.SetInt(PrefKeys.Coins, 250);
            PlayerPrefs.SetInt(PrefKeys.CarLevelNum, 7);
        });
        Assert.Equal(250, MainUtility.Coins);
        Assert.Equal(7, PlayerPrefs.GetInt(PrefKeys.CarLevelNum));
        Assert.Equal("250", run.Home.coins_text!.Value);

        run.Tap(KeyCode.H);
        // With the marker gone, the store counts as fresh again, which is what makes the next
        // visit write the defaults.
        Assert.False(PlayerPrefs.HasKey(PrefKeys.FirstRun));
        Assert.Contains(run.Host.Lines, l => l.Message.Contains("DeleteAll", StringComparison.Ordinal));
        // The next visit of the home scene starts the store again, starting coins included.
        SceneManager.LoadScene(SceneNames.MainMenu);
        run.Frames(2);
        Assert.Equal(1000, MainUtility.Coins);
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.CarLevelNum));
    }

    [Theory]
    [InlineData(1, null, true)]   // an unset count reads 0, which 3 divides
    [InlineData(1, 4, false)]
    [InlineData(1, 6, true)]
    [InlineData(0, null, false)]
    public void The_rating_prompt_shows_on_entry_when_asked_for_and_the_play_count_is_a_multiple_of_three(int rate, int? played, bool shown)
    {
        using var run = new HomeRun(() =>
        {
            PlayerPrefs.SetInt(PrefKeys.Rate, rate);
            // A null count leaves the key absent instead of storing 0, so the unset case is really
            // exercised.
            if (played is int p) PlayerPrefs.SetInt(PrefKeys.Played, p);
        });
        Assert.Equal(shown, run.Home.rateus_panel!.ActiveSelf);
        // The prompt is a panel and also a step on the screen stack; both have to agree, or the
        // back key would act on the wrong screen.
        Assert.Equal(shown ? ScreenNames.RateUs : ScreenNames.Home, run.Screens.Current);
        if (!shown) return;
        // Any of its answers closes it and the home screen is back.
        run.Click("Later");
        Assert.Equal(ScreenNames.Home, run.Screens.Current);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_television_loses_the_advert_button_and_shows_its_own_loading_panel(bool tv)
    {
        using var run = new HomeRun(tv: tv);
        var home = run.Home;
        // On a television the controller's reference must be null and a search by name must find
        // nothing, so hiding the button would not be enough.
        Assert.Equal(tv, home.watchAd == null && !HasObject("WatchAd"));
        Assert.Equal(tv, home.loadingOnTV!.ActiveSelf);
        Assert.Equal(!tv, home.loadingOnTab!.ActiveSelf);
    }

    /// <summary>
    /// Turns the exception HomeRun.Object throws for a missing name into false; other exception
    /// types still fail the test.
    /// </summary>
    private static bool HasObject(string name)
    {
        try { HomeRun.Object(name); return true; }
        catch (InvalidOperationException) { return false; }
    }

    [Fact]
    public void Without_a_loaded_advert_the_advert_buttons_are_off_and_watching_only_closes_the_panel()
    {
        // A build without advert networks: the ad manager starts and never has one.
        using var run = new HomeRun(() => Platform.Ads.Advertising.Configure(Platform.Ads.AdsConfiguration.NoNetworks));
        // Gives the ad manager plenty of frames to start, so "not loaded" is its settled state and
        // not just an early reading.
        run.Frames(300);
        Assert.False(AdManager.Instance!.IsRewardedAdLoaded());
        Assert.False(run.Home.watchAd!.Interactable);
        run.Click("GetCoinsButton");
        Assert.Equal(ScreenNames.GetCoins, run.Screens.Current);
        Assert.False(HomeRun.Find<GetCoinsPanel>().adButton!.Interactable);
        // Called directly because the button is not interactable. The panel must still close, and
        // the balance stay at 1000.
        run.Home.WatchRewardedAd();
        run.Frames(1);
        Assert.False(run.Home.GetCoinsPanel!.ActiveSelf);
        Assert.Equal(1000, MainUtility.Coins);
    }

    [Fact]
    public void A_completed_advert_pays_500_at_once_and_on_disk_a_skipped_one_nothing()
    {
        using var run = new HomeRun(withDataDir: true);
        // The skipped advert comes first, so its check runs against the untouched 1000; the
        // completed one then gives 1000 + 500 = 1500.
        run.Home.OnRewardedAdSkipped();
        Assert.Equal(1000, MainUtility.Coins);
        run.Home.OnRewardedAdComplete();
        Assert.Equal(1500, MainUtility.Coins);
        Assert.Equal("1,500", run.Home.coins_text!.Value);
        // A second store opened on the same folder while the run is still alive sees only what has
        // been written out, so the payout can't be waiting for a later save.
        var onDisk = new PrefsStore(run.Host.DataDir, new LogHub { WriteToConsole = false });
        Assert.Equal(1500, onDisk.GetInt(PrefKeys.Coins));
        Assert.Contains(run.Host.Lines, l => l.Message == "MainUtility >> OnRewardedAdComplete()");
        Assert.Contains(run.Host.Lines, l => l.Message == "MainUtility >> OnRewardedAdSkipped()");
    }

    [Fact]
    public void Holding_the_back_key_closes_the_get_coins_panel_and_hands_the_focus_to_its_start_button()
    {
        using var run = new HomeRun();
        run.Click("GetCoinsButton");
        Assert.Equal("NotNow", run.Selected);
        // The key stays down over several frames. One press has to count as one step back, even
        // when the panel has closed and home is showing while the key is still held.
        run.Input.PressKey(KeyCode.Escape);
        run.Frames(3);
        run.Input.ReleaseKey(KeyCode.Escape);
        run.Frames(1);
        Assert.False(run.Home.GetCoinsPanel!.ActiveSelf);
        Assert.Equal("GetCoinsButton", run.Selected);
        // The home screen is back, and the back key did not go on to ask about quitting.
        Assert.Equal(ScreenNames.Home, run.Screens.Current);
    }

    [Fact]
    public void Show_hide_and_toggle_leave_an_empty_target_alone()
    {
        using var run = new HomeRun();
        // These three calls pass simply by not throwing.
        run.Home.SetFalse(null);
        run.Home.SetTrue(null);
        run.Home.ToggleObject(null);
        var about = run.Home.aboutus!;
        run.Home.ToggleObject(about);
        Assert.True(about.ActiveSelf);
        run.Home.ToggleObject(about);
        Assert.False(about.ActiveSelf);
    }

    [Fact]
    public void A_fresh_start_runs_the_splash_into_the_home_scene()
    {
        // Starts one scene earlier than the other tests; the run must have passed through the
        // splash by the time the constructor returns.
        using var run = new HomeRun(scene: SceneNames.Splash);
        Assert.Equal(SceneNames.MainMenu, run.Scene.Name);
        Assert.Equal(1000, MainUtility.Coins);
        Assert.Equal(ScreenNames.Home, run.Screens.Current);
    }
}
