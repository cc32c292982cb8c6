/*
 * Runs the promotion code in a headless game against a loopback web server and checks what it
 * shows, stores and asks for. A test sets the server's answers first, then builds the harness,
 * whose constructor already runs the frame that starts the version request. It then registers a
 * scene location, runs frames until the video shows or a fixed number has passed, and reads the
 * results from the manager, the player preferences, the data folder and the server's request
 * counts. The last class takes the same path through the real home screen, where the screens
 * register the locations instead of the test.
 */
using Tesk;
using Tesk.CrossPromotions;

namespace Game.Tests.Promotions;

/// <summary>
/// The metadata fetch, its cache and the promotion on screen, against a promotions host on loopback: the version
/// check, the first run, a document of another version, the choice of the game, the placement, the click.
/// </summary>
public sealed class PromotionFlowTests : IClassFixture<PromoSite>
{
    /// <summary>
    /// One server shared by the tests of this class: xUnit builds the fixture once per class, but a
    /// new test object for each case.
    /// </summary>
    private readonly PromoSite _site;

    public PromotionFlowTests(PromoSite site)
    {
        _site = site;
        // Answers and counts outlive a test because the server does. Without this, the exact
        // request counts below would include those of earlier tests.
        _site.Reset();
    }

    /// <summary>
    /// Call this before building the harness, or the version request may meet a 404. A video left
    /// out of the list also gets a 404, but a request for it is still counted.
    /// </summary>
    private void Serve(string version, string document, params string[] videos)
    {
        _site.Text("version.txt", version);
        _site.Text("metadata.json", document);
        foreach (var v in videos) _site.Bytes(v, PromoHarness.Clip);
    }

    [Fact]
    public void A_first_run_downloads_and_stores_the_document_and_shows_the_first_game_once_its_video_is_stored()
    {
        Serve("7\n", Docs.Two, "alpha.mp4", "beta.mp4");
        using var h = new PromoHarness(_site.BaseUrl);
        h.Register(Constants.Placement_HomeScene);
        h.FramesUntil(() => h.VideoShown);

        // The text is kept with its line break, because the next run compares it as it stands with
        // what the host serves.
        Assert.Equal("7\n", PlayerPrefs.GetString(Constants.KV_metadataVersion));
        Assert.Equal(Docs.Two, PlayerPrefs.GetString(Constants.KV_metadata));
        Assert.True(h.Logged("Metadata updated"));
        Assert.Equal("com.a.alpha", h.Manager.CurrentPromotion!.package_name);
        Assert.Equal(PromoHarness.Clip, File.ReadAllBytes(h.DataFile("promos/alpha.mp4")));
        // Only the promotion shown is downloaded, and the player was given the stored file.
        Assert.Equal(0, _site.Requests("beta.mp4"));
        Assert.Equal(h.DataFile("promos/alpha.mp4"), Assert.Single(h.Decoded).Path);
    }

    /// <summary>
    /// Row by row: "7" against "7\n" differs by the line break and fetches; equal texts do not;
    /// nothing stored reads as an empty string, which equals an empty answer; " 7" differs by its
    /// leading space.
    /// </summary>
    [Theory]
    [InlineData("7", "7\n", true)]      // a trailing line break is a new version
    [InlineData("7\n", "7\n", false)]
    [InlineData("", "", false)]         // a first run that fetches an empty version text counts it current
    [InlineData("7", " 7", true)]
    public void The_version_text_is_compared_plainly_and_only_a_new_one_fetches_the_document_and_empties_the_videos(string stored, string served, bool fetched)
    {
        Serve(served, Docs.Two, "alpha.mp4");
        // The file stale.mp4 is in neither the document nor the server's answers, so whether it
        // survives tells if the folder was emptied. An empty stored version seeds nothing at all,
        // not even a document.
        var seed = stored.Length == 0 ? null : PromoHarness.Cached(Docs.Two, stored, "alpha.mp4", "stale.mp4");
        using var h = new PromoHarness(_site.BaseUrl, seed: seed);
        // A fixed number of frames, since the row with two empty texts never reaches a state that
        // could be waited for.
        h.Settle();

        Assert.Equal(fetched ? 1 : 0, _site.Requests("metadata.json"));
        Assert.Equal(fetched, h.Logged("New version detected"));
        // The condition groups as (fetched or nothing stored) ? served : stored. So the first row
        // expects "7\n", the second keeps "7\n", the third is empty and the last expects " 7".
        Assert.Equal(fetched || stored.Length == 0 ? served : stored, PlayerPrefs.GetString(Constants.KV_metadataVersion));
        // A new version empties "promos/"; the current one leaves it as it was.
        Assert.Equal(!fetched && stored.Length > 0, File.Exists(h.DataFile("promos/stale.mp4")));
        // With no document anywhere nothing settles, and nothing is shown.
        Assert.Equal(stored.Length > 0 || fetched, h.Manager.MetadataFetched);
    }

    /// <summary>
    /// The two numbers are separate: version.txt only decides whether to fetch, while
    /// plugin_version inside the document decides whether its promotions are used. Storing both
    /// means that a refused document still counts as fetched.
    /// </summary>
    [Fact]
    public void A_document_of_plugin_version_2_is_stored_with_its_version_but_promotes_nothing()
    {
        Serve("2", Docs.Document(2, Docs.Promo("com.a.alpha", "alpha.mp4")), "alpha.mp4");
        using var h = new PromoHarness(_site.BaseUrl);
        h.Register(Constants.Placement_HomeScene);
        h.Settle();

        Assert.True(h.Logged("plugin_version mismatch. Supported version : 1, given : 2"));
        Assert.Equal("2", PlayerPrefs.GetString(Constants.KV_metadataVersion));
        Assert.Contains("\"plugin_version\": 2", PlayerPrefs.GetString(Constants.KV_metadata), StringComparison.Ordinal);
        Assert.True(h.Manager.MetadataFetched);
        Assert.False(h.VideoShown);
        // The server does offer this video and would count even a failed request, so zero shows
        // that the download was never tried.
        Assert.Equal(0, _site.Requests("alpha.mp4"));
    }

    [Theory]
    [InlineData(new string[0], "com.a.alpha")]
    [InlineData(new[] { "com.a.alpha" }, "com.b.beta")]
    [InlineData(new[] { "com.a.alpha", "com.b.beta" }, null)]
    public void The_first_game_not_installed_is_promoted_and_none_when_all_are(string[] installed, string? promoted)
    {
        Serve("1", Docs.Two, "alpha.mp4", "beta.mp4");
        using var h = new PromoHarness(_site.BaseUrl, installed: installed);
        h.Register(Constants.Placement_HomeScene);
        // The row with both games installed never shows a video, so waiting for one would fail
        // there.
        h.Settle();

        Assert.Equal(promoted, h.Manager.CurrentPromotion?.package_name);
        Assert.Equal(promoted != null, h.VideoShown);
        // EnumerateFiles throws on a missing folder, so this asks for a "promos" folder that
        // exists and is empty.
        if (promoted == null) Assert.False(Directory.EnumerateFiles(h.DataFile("promos")).Any());
    }

    /// <summary>
    /// Anchor and pivot are both the bottom right corner, so the position (-20, 20) is the gap to
    /// the two edges. Canvas units become pixels through the scale factor: at 1.5, the gap is 30
    /// pixels and the video 480 by 270.
    /// </summary>
    [Fact]
    public void The_bottom_right_placement_puts_the_video_20_units_in_from_the_corner()
    {
        Serve("1", Docs.Two, "alpha.mp4");
        using var h = new PromoHarness(_site.BaseUrl);
        h.Register(Constants.Placement_HomeScene);
        h.FramesUntil(() => h.VideoShown);

        var canvas = h.Video.GetComponentInParent<Canvas>()!;
        float s = canvas.ScaleFactor;
        var b = h.Video.ScreenBounds();
        Assert.Equal(Screen.Width - 20 * s, b.XMax, 2);
        Assert.Equal(20 * s, b.YMin, 2);
        Assert.Equal(320 * s, b.Width, 2);
        Assert.Equal(180 * s, b.Height, 2);
    }

    [Fact]
    public void Registering_the_same_location_again_neither_restarts_nor_flickers_the_video()
    {
        Serve("1", Docs.Two, "alpha.mp4");
        using var h = new PromoHarness(_site.BaseUrl);
        h.Register(Constants.Placement_HomeScene);
        h.FramesUntil(() => h.VideoShown);
        var player = h.Manager.videoPlayer!;
        h.Host.Frames(3);
        int shown = player.FramesShown;

        h.Register(Constants.Placement_HomeScene);
        // Checked before another frame runs, so a video hidden by the call and shown again on the
        // next frame would fail here.
        Assert.True(h.VideoShown);
        h.Host.Frames(4);

        // The same playback goes on: a 30 fps video at 60 frames a second shows a new picture every other frame.
        Assert.Single(h.Decoded);
        // Four frames at 60 a second last 1/15 s, which is two pictures at 30 a second. A
        // restarted player would also have added a second entry to Decoded.
        Assert.Equal(shown + 2, player.FramesShown);
        Assert.Equal(1, _site.Requests("alpha.mp4"));
    }

    [Fact]
    public void Leaving_and_coming_back_while_the_video_is_still_arriving_joins_that_download_and_shows_the_video_when_it_lands()
    {
        // 65536 bytes, the clip's 12 followed by zeros, so the held answer stops after 32768.
        var video = new byte[64 << 10];
        PromoHarness.Clip.CopyTo(video, 0);
        _site.Text("version.txt", "1");
        _site.Text("metadata.json", Docs.Two);
        var hold = _site.Held("alpha.mp4", video);
        using var h = new PromoHarness(_site.BaseUrl);
        // The document has to be in before frames stop waiting for the network, or the frames
        // below could run past it.
        h.FramesUntil(() => h.Manager.MetadataFetched, what: "document");
        // The held answer would hold every frame here; from now on the test says when the video lands.
        h.Host.Runtime.Background.WaitBetweenFrames = false;

        h.Register(Constants.Placement_HomeScene);
        // No frame runs between registering and this wait, so the request must start from the call
        // itself, not from a later update.
        Assert.True(hold.WaitArrived(), "the video was never asked for");
        h.Host.Frames(2);
        h.Register("");          // another screen over home
        h.Host.Frames(2);
        h.Register(Constants.Placement_HomeScene);
        h.Host.Frames(2);
        Assert.False(h.VideoShown);

        // The release must come within 10 s of the first half being sent; after that the server
        // aborts the connection and the download fails.
        hold.Release();
        // Waits for the background work to finish, so the three frames allowed next only have to
        // pick up the result.
        Assert.True(h.Host.Runtime.Background.WaitForIdle(TimeSpan.FromSeconds(20)));
        h.FramesUntil(() => h.VideoShown, limit: 3, what: "video once it landed");

        Assert.Equal(1, _site.Requests("alpha.mp4"));
        Assert.Equal(video, File.ReadAllBytes(h.DataFile("promos/alpha.mp4")));
        Assert.Equal(h.DataFile("promos/alpha.mp4"), Assert.Single(h.Decoded).Path);
        // A finished download leaves no partial file beside the stored video.
        Assert.False(File.Exists(h.DataFile("promos/alpha.mp4.part")));
    }

    /// <summary>
    /// The harness has run just one frame, and the document is asked for only after the version
    /// answer, so the location comes first. The pause placement also writes its vectors as x and y
    /// objects, where the home one uses arrays.
    /// </summary>
    [Fact]
    public void A_location_registered_before_the_document_arrives_shows_as_soon_as_it_does_in_its_own_placement()
    {
        Serve("1", Docs.Two, "alpha.mp4");
        using var h = new PromoHarness(_site.BaseUrl);
        Assert.False(h.Manager.MetadataFetched);
        h.Register(Constants.Placement_PauseScene);
        h.FramesUntil(() => h.VideoShown);

        Assert.Equal(Constants.Placement_PauseScene, h.Manager.CurrentPlacement!.name);
        Assert.Equal(new Vector2(0.5f), h.Video.AnchorMin);
        Assert.Equal(new Vector2(400, 225), h.Video.SizeDelta);
    }

    [Fact]
    public void An_empty_location_hides_the_video_at_once_and_a_click_then_does_nothing()
    {
        Serve("1", Docs.Two, "alpha.mp4");
        using var h = new PromoHarness(_site.BaseUrl);
        h.Register(Constants.Placement_HomeScene);
        h.FramesUntil(() => h.VideoShown);

        // No frame runs before the checks below: hiding, forgetting the promotion and stopping the
        // player all happen inside this call.
        h.Register("");
        Assert.False(h.VideoShown);
        Assert.Null(h.Manager.CurrentPromotion);
        Assert.False(h.Manager.videoPlayer!.IsPlaying);
        h.Manager.OnVideoClicked();

        Assert.Empty(h.OpenedUrls);
        Assert.DoesNotContain(h.Events, e => e.StartsWith("promo_video_clicked", StringComparison.Ordinal));
    }

    [Fact]
    public void A_click_opens_the_page_and_reports_the_location_then_the_game()
    {
        Serve("1", Docs.Two, "alpha.mp4");
        using var h = new PromoHarness(_site.BaseUrl);
        h.Register(Constants.Placement_PauseScene);
        h.FramesUntil(() => h.VideoShown);

        h.Manager.OnVideoClicked();

        Assert.Equal(["https://example.org/com.a.alpha"], h.OpenedUrls);
        // The recorder joins the parameters with commas, so this fixes their order as well: name
        // and value of the location, then of the game.
        Assert.Contains("promo_video_clicked [location,PauseScene,promoted_game,com.a.alpha]", h.Events);
    }

    /// <summary>
    /// No answers are set, as only the addresses are checked. They are static and follow the base
    /// address and platform given to the harness, so they are read after it is built.
    /// </summary>
    [Theory]
    [InlineData(Tesk.CoreConfig.Platform.Google_PlayStore, "gp/")]
    [InlineData(Tesk.CoreConfig.Platform.Amazon_AppStore, "amazon/")]
    [InlineData(Tesk.CoreConfig.Platform.Apple_AppStore, "ios/")]
    public void The_addresses_follow_the_platform_folder_and_the_application_identifier(Tesk.CoreConfig.Platform platform, string folder)
    {
        using var h = new PromoHarness(_site.BaseUrl, platform: platform);

        Assert.Equal(_site.BaseUrl + folder + PromoSite.AppId + "/", PromotionManager.HostURL);
        Assert.Equal(PromotionManager.HostURL + "version.txt", PromotionManager.MetadataVersionURL);
        Assert.Equal(PromotionManager.HostURL + "metadata.json", PromotionManager.MetadataURL);
    }

    [Fact]
    public void Adverts_of_the_games_own_player_show_the_stored_promotion_video_in_place_of_the_card_and_the_card_otherwise()
    {
        // Only beta.mp4 is served: with alpha installed, beta is the first game left to promote.
        Serve("1", Docs.Two, "beta.mp4");
        using var h = new PromoHarness(_site.BaseUrl, installed: ["com.a.alpha"]);
        var advert = Game.Scenes.AdvertPlayerScreen.Build();
        // No promotion chosen and stored yet: the house card.
        Assert.Null(AdvertPlayer.CreativeSource!(null!));
        h.Register(Constants.Placement_HomeScene);
        h.FramesUntil(() => h.VideoShown);

        var creative = Assert.IsType<PromotionAdvertCreative>(AdvertPlayer.CreativeSource!(null!));
        creative.Begin(null!);
        var video = creative.Slot!.GetComponent<VideoPlayer>()!;
        Assert.False(advert.Card!.GameObject.ActiveSelf);
        Assert.True(creative.Slot.GameObject.ActiveSelf);
        Assert.True(video.IsPlaying);
        // The home video has already been through the decoder factory, so the advert's own request
        // is the last entry, not the only one.
        Assert.Equal(h.DataFile("promos/beta.mp4"), h.Decoded[^1].Path);
        // Drawn just above the card: the countdown and the buttons after it stay on top.
        Assert.Equal(advert.Card.Transform.GetSiblingIndex() + 1, creative.Slot.GetSiblingIndex());

        creative.End();
        Assert.True(advert.Card.GameObject.ActiveSelf);
        Assert.False(creative.Slot.GameObject.ActiveSelf);
        Assert.False(video.IsPlaying);
    }

    /// <summary>
    /// The harness constructor sets the decoder factory itself, so the one that returns null has to
    /// be put in after it. The home video is already stored by then, which is why the advert still
    /// gets a promotion creative and finds out only while playing.
    /// </summary>
    [Fact]
    public void An_advert_whose_stored_video_shows_nothing_plays_the_card_instead_of_a_hole()
    {
        Serve("1", Docs.Two, "alpha.mp4");
        using var h = new PromoHarness(_site.BaseUrl);
        var advert = Game.Scenes.AdvertPlayerScreen.Build();
        h.Register(Constants.Placement_HomeScene);
        h.FramesUntil(() => h.VideoShown);
        // A stored file nothing here can decode, and no first frame cached beside it.
        VideoDecoding.Factory = _ => null;

        var creative = Assert.IsType<PromotionAdvertCreative>(AdvertPlayer.CreativeSource!(null!));
        creative.Begin(null!);
        creative.Tick(0.1, 5);

        Assert.False(creative.Slot!.GameObject.ActiveSelf);
        Assert.True(advert.Card!.GameObject.ActiveSelf);
        // The card runs on from there as if it had played from the start: its bar follows the advert's time.
        creative.Tick(2.5, 5);
        // 2.5 s of 5 is half the bar. A card that counted from the switch at 0.1 s would stand at
        // 2.4 of 5, or 0.48 of the width.
        Assert.Equal(advert.Card.BarWidth / 2, advert.Card.Bar!.SizeDelta.X, 2);

        creative.End();
        Assert.True(advert.Card.GameObject.ActiveSelf);
        Assert.False(creative.Slot.GameObject.ActiveSelf);
    }
}

/// <summary>The promotion on the real home screen: shown on the home screen itself, hidden under the screens opened over it.</summary>
public sealed class HomeScreenPromotionTests : IClassFixture<PromoSite>
{
    private readonly PromoSite _site;

    public HomeScreenPromotionTests(PromoSite site)
    {
        _site = site;
        _site.Reset();
    }

    [Theory]
    [InlineData("SettingsButton", KeyCode.Escape)]
    [InlineData("HelpButton", KeyCode.Escape)]
    [InlineData("ExitButton", KeyCode.Escape)]
    public void The_home_video_hides_under_another_screen_and_comes_back_with_the_home_screen(string button, KeyCode back)
    {
        _site.Text("version.txt", "1");
        _site.Text("metadata.json", Docs.Two);
        _site.Bytes("alpha.mp4", PromoHarness.Clip);
        // With a decoder that returns null no picture ever arrives, so this test follows only
        // whether the video object is active, not its playback.
        using var run = new Game.Tests.Frontend.HomeRun(withDataDir: true, prefs: () =>
        {
            Assert.True(CrossPromotions.TryConfigure(_site.BaseUrl));
            Platform.InstalledApps.Register(null, []);
            VideoDecoding.Factory = r => null;
        });
        var manager = EngineObject.FindObjectOfType<PromotionManager>(includeInactive: true)!;
        // Stops at the first frame that shows the video, or after 20; the check below then reports
        // a video that never came.
        for (int i = 0; i < 20 && !manager.video!.GameObject.ActiveSelf; i++) run.Frames(1);
        Assert.True(manager.video!.GameObject.ActiveSelf);
        // The test registers nothing itself, so this location comes from the home screen's own
        // code.
        Assert.Equal(Constants.Placement_HomeScene, manager.CurrentSceneLocation);

        run.Click(button);
        run.Frames(1);
        Assert.False(manager.video.GameObject.ActiveSelf);
        Assert.Equal("", manager.CurrentSceneLocation);

        run.Tap(back);
        run.Frames(2);
        Assert.Equal(ScreenNames.Home, run.Screens.Current);
        Assert.True(manager.video.GameObject.ActiveSelf);
        // Coming back uses the stored file: hiding and showing again costs no second download.
        Assert.Equal(1, _site.Requests("alpha.mp4"));
    }
}
