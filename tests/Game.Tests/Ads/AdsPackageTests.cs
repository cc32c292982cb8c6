/*
 * Exercises the advertising layer against desktop clients: load timing and fill, delivery of an
 * advert's outcome, the saved switch for non-rewarded adverts, and the choice of networks present.
 * The client tests build an AdsHost with init: false, so a client must be initialised by hand
 * before a load counts, and they move h.Clock to let a fetch finish. An outcome is given through
 * the show held by h.Presenter and reaches listeners on a following frame, hence the h.Frames
 * calls. The settings tests use a GameHost over a temporary folder, because what they check is
 * read from and written to disk.
 */
using Game.Tests.Support;
using Platform.Ads;

namespace Game.Tests.Ads;

public class AdsPackageTests
{
    /// <summary>
    /// The boundary is inclusive: a 2-second load is not ready at 1.9 but is at 2.0. With a fill
    /// rate of 0, even 60 seconds bring nothing.
    /// </summary>
    [Theory]
    // load seconds, fill rate, seconds waited → ready
    [InlineData(2.0, 1.0, 1.9, false)]
    [InlineData(2.0, 1.0, 2.0, true)]
    [InlineData(0.5, 0.0, 60.0, false)]
    public void A_fetch_is_ready_after_its_load_time_when_it_fills(double loadSeconds, double fillRate, double waited, bool ready)
    {
        using var h = new AdsHost(new AdsConfiguration { NetworkA = new() { LoadSeconds = loadSeconds, FillRate = fillRate } }, init: false);
        var a = h.Client(AdNetwork.NetworkA);
        a.LoadRewardedAd(AdPlacement.Default);
        Assert.Equal(0, a.LoadRequests); // not started yet: an SDK answers nothing before it is initialised
        a.Initialize();
        // Asked again because the request made before Initialize was dropped, not queued.
        a.LoadRewardedAd(AdPlacement.Default);
        h.Clock += waited;

        Assert.Equal(ready, a.IsRewardedAdReady(AdPlacement.Default));
        // AdPlacement.Default and a placement named "Default" are different keys, so loading one
        // does not make the other ready.
        Assert.False(a.IsRewardedAdReady(AdPlacement.PlacementWithName("Default")));
        Assert.Equal(ready, a.ShowRewardedAd(AdPlacement.Default));
        Assert.False(a.IsRewardedAdReady(AdPlacement.Default)); // shown or never there: gone either way
    }

    [Fact]
    public void Fill_follows_the_rate_and_repeats_run_after_run()
    {
        // Builds a new host on every call, so the seeded draws start over; the two strings match
        // only if the fill depends on the seed and nothing outside the host.
        static string Fills()
        {
            using var h = new AdsHost(new AdsConfiguration { NetworkB = new() { LoadSeconds = 1, FillRate = 0.5, FillSeed = 7 } }, init: false);
            var b = h.Client(AdNetwork.NetworkB);
            b.Initialize();
            var seen = new System.Text.StringBuilder();
            for (int i = 0; i < 40; i++)
            {
                b.LoadRewardedAd(AdPlacement.Default);
                h.Clock += 1;
                bool ready = b.IsRewardedAdReady(AdPlacement.Default);
                seen.Append(ready ? '1' : '0');
                // Showing uses the advert up, so the next pass reports a new fetch instead of the
                // one already held.
                if (ready) b.ShowRewardedAd(AdPlacement.Default);
            }
            return seen.ToString();
        }

        string first = Fills();
        Assert.Equal(first, Fills());
        // A rate of 0.5 over 40 loads should give about 20 fills. The wide range allows for an
        // uneven draw, and the fixed seed keeps the count the same on every run.
        Assert.InRange(first.Count(c => c == '1'), 10, 30);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_closed_advert_reaches_its_network_in_the_next_frame_with_its_outcome(bool watched)
    {
        using var h = new AdsHost(AdsHost.Networks(), init: false);
        Advertising.Initialize();
        var c = h.Client(AdNetwork.NetworkC);
        var heard = new List<string>();
        c.RewardedAdCompleted += (_, p) => heard.Add("completed " + p);
        c.RewardedAdSkipped += (_, p) => heard.Add("skipped " + p);
        c.Initialize();
        var placement = AdPlacement.PlacementWithName("Default");
        c.LoadRewardedAd(placement);
        h.Clock += 1;
        Assert.True(c.ShowRewardedAd(placement));

        var show = h.Presenter.Last;
        Assert.Equal((AdNetwork.NetworkC, "Default", true), (show.Network, show.Placement.Name, show.Rewarded));
        show.Finish(watched);
        show.Finish(!watched); // a second verdict changes nothing
        // Finish records the verdict without raising the event; the next frame does that, so
        // listeners are not called from inside the player.
        Assert.Empty(heard);
        h.Frames(1);

        Assert.Equal([(watched ? "completed" : "skipped") + " Default"], heard);
        // Extra frames would bring out a repeated event or the second, opposite verdict.
        h.Frames(3);
        Assert.Single(heard);
    }

    [Fact]
    public void Without_an_advert_player_an_advert_closes_unwatched()
    {
        using var h = new AdsHost(AdsHost.Networks(), init: false);
        Advertising.Presenter = null;
        var a = h.Client(AdNetwork.NetworkA);
        // Three states: null means no event yet, so the test can tell "not heard" from "skipped".
        bool? watched = null;
        a.RewardedAdCompleted += (_, _) => watched = true;
        a.RewardedAdSkipped += (_, _) => watched = false;
        a.Initialize();
        a.LoadRewardedAd(AdPlacement.Default);
        h.Clock += 1;
        a.ShowRewardedAd(AdPlacement.Default);
        Assert.Null(watched);
        h.Frames(1);
        // Fails on null as well as on true, so the skip event must really have arrived.
        Assert.False(watched);
    }

    [Fact]
    public void Switching_non_rewarded_adverts_off_lasts_into_the_next_launch()
    {
        // A folder name unique to this run keeps settings left by another test from deciding the
        // result.
        string dir = Path.Combine(Path.GetTempPath(), "ads-switch-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new GameHost(dataDir: dir))
            {
                Assert.False(Advertising.NonRewardedAdsRemoved);
                Advertising.RemoveNonRewardedAds(keepConsents: true);
                Assert.True(Advertising.NonRewardedAdsRemoved);
            }
            // Opened after the first host is disposed, on the same folder, which makes it a
            // restart: the switch can come back only from what was saved.
            using (var second = new GameHost(dataDir: dir))
            {
                Assert.True(Advertising.NonRewardedAdsRemoved);
                var a = Advertising.GetClient(AdNetwork.NetworkA);
                a.Initialize();
                a.LoadInterstitialAd(AdPlacement.Default);
                // A load refused by the switch is not counted as a request, so zero shows that the
                // client stopped it before any fetch.
                Assert.Equal(0, ((DesktopAdClient)a).LoadRequests);
                Assert.False(a.ShowInterstitialAd(AdPlacement.Default));
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    public void A_damaged_settings_file_starts_the_switch_afresh(string content)
    {
        string dir = Path.Combine(Path.GetTempPath(), "ads-switch-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Written before the host opens the folder, so start-up meets the damaged content.
            File.WriteAllText(Path.Combine(dir, Advertising.SettingsFile), content);
            using var h = new GameHost(dataDir: dir);
            Assert.False(Advertising.NonRewardedAdsRemoved);
            Assert.Contains(h.Lines, l => l.Message.StartsWith("Advertising: ads-settings.json could not be read", StringComparison.Ordinal));
            Advertising.RemoveNonRewardedAds(keepConsents: false);
            // Switching off must replace the unreadable file with valid settings. The match is on
            // exact text, so adding spaces to the written JSON would fail here.
            Assert.Contains("\"nonRewardedAdsRemoved\":true", File.ReadAllText(Path.Combine(dir, Advertising.SettingsFile)), StringComparison.Ordinal);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Short and full names both work, in any case and with spaces around them: " NetworkA , B "
    /// gives "110". One unknown name, as in "A,D", rejects the whole list, and so does a list
    /// without names; "none" is the way to ask for zero networks.
    /// </summary>
    [Theory]
    [InlineData("A,B,C", "111")]
    [InlineData("c", "001")]
    [InlineData(" NetworkA , B ", "110")]
    [InlineData("none", "000")]
    [InlineData("A,D", null)]
    [InlineData(",", null)]
    public void The_networks_present_read_from_a_list(string text, string? present)
    {
        var config = AdsConfiguration.ParsePresent(text);
        Assert.Equal(present, config == null ? null
            : string.Concat(new[] { config.NetworkA, config.NetworkB, config.NetworkC }.Select(n => n.Present ? '1' : '0')));
    }

    [Fact]
    public void A_network_the_build_lacks_answers_with_a_client_that_does_nothing()
    {
        using var h = new AdsHost(AdsConfiguration.ParsePresent("A"), init: false);
        // An absent network yields a real client whose Network is None, not null, so callers can
        // use it without a check.
        var b = Advertising.GetClient(AdNetwork.NetworkB);
        Assert.False(Advertising.IsNetworkPresent(AdNetwork.NetworkB));
        Assert.Equal(AdNetwork.None, b.Network);
        b.Initialize();
        b.LoadRewardedAd(AdPlacement.Default);
        h.Clock += 100;
        Assert.False(b.IsRewardedAdReady(AdPlacement.Default));
        Assert.False(b.ShowRewardedAd(AdPlacement.Default));
    }
}

/// <summary>
/// Runs the launcher's preparation on parsed arguments and reads back the networks it set up;
/// without the option all three are present.
/// </summary>
public class AdNetworksOptionTests
{
    [Theory]
    [InlineData(new string[0], "111")]
    [InlineData(new[] { "--ad-networks", "B,C" }, "011")]
    [InlineData(new[] { "--ad-networks", "none" }, "000")]
    public void The_command_line_says_which_networks_the_run_holds(string[] args, string present)
    {
        using var h = new Game.Tests.Support.GameHost();
        Game.Launch.GameLauncher.Prepare(h.Runtime, Game.Launch.CommandLine.Parse([.. args, "--headless"]));
        Assert.Equal(present, string.Concat(new[] { AdNetwork.NetworkA, AdNetwork.NetworkB, AdNetwork.NetworkC }.Select(n => Advertising.IsNetworkPresent(n) ? '1' : '0')));
        // Holds for every row, so the advert presenter is installed even in a headless run with no
        // networks.
        Assert.IsType<AdvertPresenter>(Advertising.Presenter);
    }
}
