using static Game.Scenes.UiKit;

namespace Game.Scenes;

/// <summary>The screens of a level scene and the controllers they need, wired to the manager.</summary>
internal sealed class LevelScreens
{
    public required RectTransform Canvas { get; init; }
    public required GameObject Controller { get; init; }
    public required GameObject PauseButton { get; init; }
    public required GameObject PauseMenu { get; init; }
    public required GameObject SaveMe { get; init; }
    public required GameObject FinishMenu { get; init; }
    public required GameObject FailedMenu { get; init; }
    public required GameObject TimeDownMenu { get; init; }
    public required GameObject ReverseNotice { get; init; }
    public required TimeDown Countdown { get; init; }
    public required PauseMen Pause { get; init; }

    /// <summary>
    /// Builds the heads-up display (collisions, clock, pause button), the driving-controls panel and the
    /// pause, save-me, result, failed and countdown panels; wires them to <paramref name="manager"/>.
    /// </summary>
    public static LevelScreens Build(_ParkingManager manager, VehicleType type)
    {
        var canvas = Engine.Canvas.Create("LevelCanvas", sortingOrder: 10, matchWidthOrHeight: 0.5f);
        var root = canvas.RectTransform;
        var screens = canvas.GameObject;

        // The driving controls live under this panel (added by the vehicle side).
        var controller = RectTransform.Create("Controller", root);
        controller.Stretch();

        var pauseMen = screens.AddComponent<PauseMen>();
        pauseMen.garageName = SceneNames.MainMenu;
        var midAd = screens.AddComponent<MidAd>();
        var cont = screens.AddComponent<Continue>();
        var success = screens.AddComponent<Success>();
        success.vehicleType = type;
        // There is no garage scene; leaving the result screen goes home.
        success.garageName = SceneNames.MainMenu;
        var adPanels = screens.AddComponent<Ad_on_panels>();

        var hud = RectTransform.Create("Hud", root);
        hud.Stretch();
        var hits = HitsChip(hud);
        var clock = ClockChip(hud);
        var countdown = CountdownChip(hud, out var countdownLabel);
        var notice = ReverseBanner(hud);
        var pauseButton = MakePauseButton(hud, pauseMen);

        var pausePanel = PausePanel(root, pauseMen);
        var saveMe = SaveMePanel(root, midAd, cont, manager, out var watchAd);
        var finish = ResultPanel(root, manager, success);
        var failed = FailedPanel(root, pauseMen);

        var counter = hits.GameObject.AddComponent<collisontxt>();
        counter.coltext = hits;
        var timer = clock.GameObject.AddComponent<Timer>();
        timer.timerLabel = clock;

        var timeDown = countdown.AddComponent<TimeDown>();
        timeDown._text = countdownLabel;
        timeDown.finish = finish;
        timeDown.pause = pausePanel;
        timeDown.failed = failed;
        timeDown.saveme = saveMe;

        pauseMen.PauseMenu = pausePanel;
        pauseMen.GamePause = pauseButton;
        cont.saveme = saveMe;
        cont.finish = finish;
        cont.failed = failed;
        cont.pause = pauseButton;
        adPanels.controlls = controller.GameObject;
        adPanels.watch_ad = watchAd;
        adPanels.level = hud.GameObject;

        manager.SaveMe = saveMe;
        manager.FinishMenu = finish;
        manager.FailedMenu = failed;
        manager.Controller = controller.GameObject;
        manager.TimeDownMenu = countdown;
        manager._text = countdownLabel;

        var keys = screens.AddComponent<PauseKey>();
        keys.menu = pauseMen;

        foreach (var panel in new[] { pausePanel, saveMe, finish, failed, countdown, notice }) panel.SetActive(false);
        EventSystem.Create();
        return new LevelScreens
        {
            Canvas = root, Controller = controller.GameObject, PauseButton = pauseButton, PauseMenu = pausePanel, SaveMe = saveMe,
            FinishMenu = finish, FailedMenu = failed, TimeDownMenu = countdown, ReverseNotice = notice, Countdown = timeDown, Pause = pauseMen,
        };
    }

    private static Image Chip(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var chip = Img(parent, name, new Color(0.07f, 0.1f, 0.2f, 0.62f), radius: size.Y / 2);
        chip.RectTransform.Set(anchor, anchor, anchor, position, size);
        chip.RaycastTarget = false;
        return chip;
    }

    private static Text HitsChip(RectTransform hud)
    {
        var chip = Chip(hud, "Collisions", new Vector2(0, 1), new Vector2(44, -40), new Vector2(300, 96));
        var badge = Img(chip.RectTransform, "Badge", Color.FromHex("#FF6B6B"), radius: 32);
        badge.GradientBottom = Color.FromHex("#E03131");
        badge.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(64, 64));
        badge.RaycastTarget = false;
        Label(badge.RectTransform, "Mark", "!", 44, Color.White, Font.InterExtraBold).RectTransform.Stretch();
        var caption = Label(chip.RectTransform, "Caption", "HITS", 30, new Color(1, 1, 1, 0.7f), Font.InterBold, TextAnchor.MiddleLeft);
        caption.LetterSpacing = 2;
        caption.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(50, 0), new Vector2(-100, 0));
        var value = Label(chip.RectTransform, "Count", "0", 52, Color.White, Font.InterExtraBold, TextAnchor.MiddleRight);
        value.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(-28, 2), new Vector2(-56, 0));
        return value;
    }

    private static Text ClockChip(RectTransform hud)
    {
        var chip = Chip(hud, "Clock", new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(360, 96));
        var label = Label(chip.RectTransform, "Elapsed", "00 : 00 : 00", 48, Color.White, Font.InterExtraBold);
        label.RectTransform.Stretch();
        label.RectTransform.AnchoredPosition = new Vector2(0, 2);
        return label;
    }

    private static GameObject CountdownChip(RectTransform hud, out Text label)
    {
        var chip = Img(hud, "TimeDownMenu", Color.FromHex("#FFB13B"), radius: 40);
        chip.GradientBottom = Color.FromHex("#FF7417");
        chip.ShadowColor = Color.FromHex("#C24E0A");
        chip.ShadowOffset = new Vector2(0, -8);
        chip.ShadowSoftness = 0;
        chip.RaycastTarget = false;
        chip.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -156), new Vector2(300, 80));
        var caption = Label(chip.RectTransform, "Caption", "TIME", 28, new Color(1, 1, 1, 0.85f), Font.InterBold, TextAnchor.MiddleLeft);
        caption.LetterSpacing = 2;
        caption.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(30, 0), new Vector2(-60, 0));
        label = Label(chip.RectTransform, "Left", "0:59", 46, Color.White, Font.InterExtraBold, TextAnchor.MiddleRight);
        label.ShadowColor = Color.FromHex("#C24E0A");
        label.ShadowOffset = new Vector2(0, -3);
        label.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(-30, 2), new Vector2(-60, 0));
        return chip.GameObject;
    }

    private static GameObject ReverseBanner(RectTransform hud)
    {
        var banner = Img(hud, "ReverseNotice", Color.FromHex("#FFE066"), radius: 36);
        banner.GradientBottom = Color.FromHex("#F5C518");
        banner.ShadowColor = Color.FromHex("#B88A00");
        banner.ShadowOffset = new Vector2(0, -8);
        banner.ShadowSoftness = 0;
        banner.RaycastTarget = false;
        banner.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -260), new Vector2(640, 84));
        var t = Label(banner.RectTransform, "Text", "REVERSE INTO THE BAY", 40, Color.FromHex("#4A3A00"), Font.InterExtraBold);
        t.LetterSpacing = 1;
        t.RectTransform.Stretch();
        banner.GameObject.AddComponent<HideAfter>().Seconds = 5f;
        return banner.GameObject;
    }

    private static GameObject MakePauseButton(RectTransform hud, PauseMen menu)
    {
        var b = ChunkyButton(hud, "PauseButton", "", Blue, new Vector2(112, 112), radius: 56);
        b.RectTransform.Set(Vector2.One, Vector2.One, Vector2.One, new Vector2(-44, -40), new Vector2(112, 112));
        foreach (float x in new[] { -16f, 16f })
        {
            var bar = Img(b.RectTransform, "Bar", Color.White, radius: 6);
            bar.RectTransform.Place(new Vector2(0.5f), new Vector2(x, 4), new Vector2(20, 52));
            bar.RaycastTarget = false;
        }
        b.OnClick.AddListener(menu, nameof(PauseMen.Pause));
        return b.GameObject;
    }

    private static RectTransform Panel(RectTransform root, string name)
    {
        var panel = RectTransform.Create(name, root);
        panel.Stretch();
        Shade(panel);
        return panel;
    }

    private static GameObject PausePanel(RectTransform root, PauseMen menu)
    {
        var panel = Panel(root, "PausePanel");
        var card = Card(panel, "PAUSED", Blue, new Vector2(760, 700));
        var resume = ChunkyButton(card, "Resume", "RESUME", Green, new Vector2(540, 140), 60);
        AtTop(resume.RectTransform, 200, new Vector2(540, 140));
        resume.OnClick.AddListener(menu, nameof(PauseMen.Resume));
        // The pause panel froze the vehicle; resuming hands it back.
        resume.OnClick.AddListener(menu, nameof(PauseMen.kinamaticfalse));
        var retry = ChunkyButton(card, "Retry", "RETRY", Orange, new Vector2(540, 120));
        AtTop(retry.RectTransform, 370, new Vector2(540, 120));
        retry.OnClick.AddListener(menu, nameof(PauseMen.Retry));
        var exit = ChunkyButton(card, "Exit", "EXIT", Red, new Vector2(540, 120));
        AtTop(exit.RectTransform, 525, new Vector2(540, 120));
        exit.OnClick.AddListener(menu, nameof(PauseMen.Exit));
        var hint = Label(card, "Hint", "Esc  resume", 28, Color.FromHex("#A3ADBF"), Font.InterSemiBold);
        AtTop(hint.RectTransform, 645, new Vector2(500, 40));
        panel.GameObject.AddComponent<carpauser>();
        panel.GameObject.AddComponent<SelectOnShow>().First = resume;
        return panel.GameObject;
    }

    private static GameObject SaveMePanel(RectTransform root, MidAd midAd, Continue cont, _ParkingManager manager, out GameObject watchAd)
    {
        var panel = Panel(root, "SaveMePanel");
        var card = Card(panel, "SAVE ME!", Purple, new Vector2(860, 760));
        var line = Label(card, "Message", "Three bumps! Keep driving?", 40, Muted, Font.InterSemiBold);
        AtTop(line.RectTransform, 150, new Vector2(760, 60));

        // Seconds left on the offer, in a ring.
        var ring = Img(card, "Countdown", Color.FromHex("#EFEAFF"), radius: 90);
        ring.OutlineWidth = 12;
        ring.OutlineColor = Color.FromHex("#6A4DEB");
        AtTop(ring.RectTransform, 300, new Vector2(180, 180));
        var seconds = Label(ring.RectTransform, "Seconds", "10", 96, Color.FromHex("#4A32B8"), Font.InterExtraBold);
        seconds.RectTransform.Stretch();
        seconds.RectTransform.AnchoredPosition = new Vector2(0, 4);
        var clock = ring.GameObject.AddComponent<timerscript>();
        clock.savetimer = seconds;
        // The offer lasts as long as the obstacle's end cool-down.
        clock.timer = 10;

        var ad = ChunkyButton(card, "WatchAd", "WATCH AD", Purple, new Vector2(340, 130), 46);
        AtTop(ad.RectTransform, 510, new Vector2(340, 130), -190);
        ad.OnClick.AddListener(midAd, nameof(MidAd.OnPressWatchAd));
        var pay = ChunkyButton(card, "ContinueCoins", "", Green, new Vector2(340, 130));
        AtTop(pay.RectTransform, 510, new Vector2(340, 130), 190);
        var coin = Coin(pay.RectTransform, 64);
        coin.RectTransform.Place(new Vector2(0.5f), new Vector2(-62, 4), new Vector2(64, 64));
        var price = Label(pay.RectTransform, "Price", Continue.Price.ToString(System.Globalization.CultureInfo.InvariantCulture), 56, Color.White, Font.InterExtraBold, TextAnchor.MiddleLeft);
        price.ShadowColor = Green.Lip;
        price.ShadowOffset = new Vector2(0, -4);
        price.RectTransform.Place(new Vector2(0.5f), new Vector2(60, 4), new Vector2(140, 80));
        pay.OnClick.AddListener(cont, nameof(Continue.On_Continue));

        var balance = Label(card, "Balance", "", 32, Muted, Font.InterSemiBold);
        AtTop(balance.RectTransform, 612, new Vector2(600, 44), 190);
        var balanceCoin = Coin(card, 36);
        balanceCoin.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(100, -612), new Vector2(36, 36));
        balance.Alignment = TextAnchor.MiddleLeft;
        balance.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, 0.5f), new Vector2(130, -612), new Vector2(300, 44));
        balance.GameObject.AddComponent<CoinBalanceLabel>().Label = balance;

        var close = ChunkyButton(card, "NoThanks", "NO THANKS", new Palette(Color.FromHex("#C9D1DE"), Color.FromHex("#A7B1C2"), Color.FromHex("#7F8A9E")), new Vector2(300, 84), 34, 30);
        AtTop(close.RectTransform, 690, new Vector2(300, 84));
        close.OnClick.AddListener(cont, nameof(Continue.saveclose));
        // Declining is the same loss as skipping the advert, without the wait.
        close.OnClick.AddListener(manager, nameof(_ParkingManager.OnLevelFailed));

        panel.GameObject.AddComponent<ContinueControls>().manager = manager;
        panel.GameObject.AddComponent<SelectOnShow>().First = pay;
        watchAd = ad.GameObject;
        return panel.GameObject;
    }

    private static GameObject ResultPanel(RectTransform root, _ParkingManager manager, Success success)
    {
        var panel = Panel(root, "ResultPanel");
        var card = Card(panel, "LEVEL COMPLETE!", Green, new Vector2(900, 820));

        // Grey stars always; the rating's image lays gold stars over them.
        var stars = RectTransform.Create("Stars", card);
        AtTop(stars, 230, new Vector2(600, 200));
        var slots = new (Vector2 Pos, float Size)[] { (new(-180, -10), 150), (new(0, 20), 190), (new(180, -10), 150) };
        foreach (var (pos, size) in slots) StarImage(stars, "Empty", Color.FromHex("#D5DBE6"), size, pos);
        manager.star1 = StarRow(stars, "star1", slots, 1);
        manager.star2 = StarRow(stars, "star2", slots, 2);
        manager.star3 = StarRow(stars, "star3", slots, 3);

        var rating = Label(card, "Awarded", "", 38, Muted, Font.InterSemiBold);
        AtTop(rating.RectTransform, 375, new Vector2(700, 56));
        manager.FinishScoreText = rating;

        var pot = Img(card, "CoinsPot", Color.FromHex("#FFF6D6"), radius: 44);
        AtTop(pot.RectTransform, 460, new Vector2(320, 88));
        var coin = Coin(pot.RectTransform, 64);
        coin.RectTransform.Place(new Vector2(0.5f), new Vector2(-102, 0), new Vector2(64, 64));
        var amount = Label(pot.RectTransform, "Coins", "0", 56, Color.FromHex("#B86E00"), Font.InterExtraBold, TextAnchor.MiddleLeft);
        amount.RectTransform.Place(new Vector2(0.5f), new Vector2(52, 2), new Vector2(160, 80));
        var plus = Label(pot.RectTransform, "Plus", "+", 56, Color.FromHex("#B86E00"), Font.InterExtraBold);
        plus.RectTransform.Place(new Vector2(0.5f), new Vector2(-50, 2), new Vector2(36, 80));
        success.coinstext = amount;

        var retry = ChunkyButton(card, "Retry", "RETRY", Orange, new Vector2(240, 124), 44);
        AtTop(retry.RectTransform, 605, new Vector2(240, 124), -270);
        retry.OnClick.AddListener(success, nameof(Success.Retry));
        var next = ChunkyButton(card, "Next", "NEXT", Green, new Vector2(260, 140), 56);
        AtTop(next.RectTransform, 600, new Vector2(260, 140));
        next.OnClick.AddListener(success, nameof(Success.Continue));
        var exit = ChunkyButton(card, "Exit", "EXIT", Blue, new Vector2(240, 124), 44);
        AtTop(exit.RectTransform, 605, new Vector2(240, 124), 270);
        exit.OnClick.AddListener(success, nameof(Success.Exit));

        var helperRow = Img(card, "GuideArrowToggle", Color.FromHex("#E7ECF5"), radius: 30);
        AtTop(helperRow.RectTransform, 742, new Vector2(520, 80));
        var toggle = helperRow.GameObject.AddComponent<Toggle>();
        toggle.Colors = Tints() with { NormalColor = Color.White, SelectedColor = Color.White, HighlightedColor = new Color(0.95f, 0.96f, 1f) };
        var caption = Label(helperRow.RectTransform, "Label", "Guide arrow", 34, Ink, Font.InterBold, TextAnchor.MiddleLeft);
        caption.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(14, 0), new Vector2(-84, 0));
        var track = Img(helperRow.RectTransform, "Track", Color.FromHex("#C9D1DE"), radius: 28);
        track.RectTransform.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(108, 56));
        track.RaycastTarget = false;
        var on = Img(track.RectTransform, "On", Color.FromHex("#63E36E"), radius: 28);
        on.GradientBottom = Color.FromHex("#1FAF48");
        on.RectTransform.Stretch();
        on.RaycastTarget = false;
        var knob = Img(track.RectTransform, "Knob", Color.White, radius: 22);
        knob.RaycastTarget = false;
        knob.RectTransform.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(44, 44));
        toggle.Graphic = on;
        toggle.SetIsOnWithoutNotify(true);
        var look = helperRow.GameObject.AddComponent<SwitchKnob>();
        look.Toggle = toggle;
        look.Knob = knob.RectTransform;
        look.Travel = 26;
        toggle.OnValueChanged.AddListener(success, nameof(Success.ActiveHelper));
        helperRow.GameObject.AddComponent<ShowsGuideArrow>().Init(toggle, manager);
        FocusRing.Add(toggle, radius: 40);

        panel.GameObject.AddComponent<SelectOnShow>().First = next;
        return panel.GameObject;
    }

    /// <summary>A rating's image: the first <paramref name="gold"/> stars in gold over the grey ones.</summary>
    private static Image StarRow(RectTransform parent, string name, (Vector2 Pos, float Size)[] slots, int gold)
    {
        var row = Img(parent, name, Color.Clear);
        row.RectTransform.Stretch();
        row.RaycastTarget = false;
        for (int i = 0; i < gold; i++)
        {
            var (pos, size) = slots[i];
            StarImage(row.RectTransform, "Rim", Color.FromHex("#E08A00"), size, pos + new Vector2(0, -6));
            var star = StarImage(row.RectTransform, "Gold", Color.FromHex("#FFE066"), size - 8, pos);
            star.GradientBottom = Color.FromHex("#FFB000");
        }
        row.GameObject.SetActive(false);
        return row;
    }

    private static GameObject FailedPanel(RectTransform root, PauseMen menu)
    {
        var panel = Panel(root, "FailedPanel");
        var card = Card(panel, "LEVEL FAILED", Red, new Vector2(800, 600));
        var line = Label(card, "Message", "Don't give up - try that bay again!", 38, Muted, Font.InterSemiBold);
        AtTop(line.RectTransform, 190, new Vector2(720, 60));
        var retry = ChunkyButton(card, "Retry", "RETRY", Orange, new Vector2(560, 140), 60);
        AtTop(retry.RectTransform, 330, new Vector2(560, 140));
        retry.OnClick.AddListener(menu, nameof(PauseMen.Retry));
        var exit = ChunkyButton(card, "Exit", "EXIT", Blue, new Vector2(560, 120));
        AtTop(exit.RectTransform, 490, new Vector2(560, 120));
        exit.OnClick.AddListener(menu, nameof(PauseMen.Exit));
        // The game stands still under the failed panel; its own sound (the failure tune) must still be heard.
        panel.GameObject.AddComponent<carpauser>().muteAudio = false;
        panel.GameObject.AddComponent<SelectOnShow>().First = retry;
        return panel.GameObject;
    }
}

/// <summary>
/// Keeps the result screen's guide-arrow switch in step with the arrow when the screen opens: the arrow may
/// have been hidden at the start or switched from the driving controls, and the switch flips it.
/// </summary>
internal sealed class ShowsGuideArrow : Behaviour
{
    private Toggle? _toggle;
    private _ParkingManager? _manager;

    public void Init(Toggle toggle, _ParkingManager manager) => (_toggle, _manager) = (toggle, manager);

    protected override void OnEnable()
    {
        if (_toggle != null && _manager?.Helper is { } helper) _toggle.SetIsOnWithoutNotify(helper.ActiveSelf);
    }
}

/// <summary>Shows the coin balance, refreshed every frame.</summary>
internal sealed class CoinBalanceLabel : Behaviour
{
    public Text? Label;

    protected override void Update()
    {
        if (Label != null) Label.Value = MainUtility.Coins.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
    }
}
