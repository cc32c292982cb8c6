using static Game.Scenes.Theme;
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

        // The heads-up display: the hits in the top-left corner, the clock at the top with the countdown and
        // notices under it, the pause button in the top-right corner.
        var hud = RectTransform.Create("Hud", root);
        hud.Stretch();
        var hits = HitsChip(Pinned(hud, "TopLeft", TextAnchor.UpperLeft, Spacing.ScreenEdge));
        var top = Pinned(hud, "Top", TextAnchor.UpperCenter, Spacing.ScreenEdge);
        var clock = ClockChip(top);
        var countdown = CountdownChip(top, out var countdownLabel);
        var notice = ReverseBanner(top);
        var pauseButton = MakePauseButton(Pinned(hud, "TopRight", TextAnchor.UpperRight, Spacing.ScreenEdge), pauseMen);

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

        LayOut(root);
        foreach (var panel in new[] { pausePanel, saveMe, finish, failed, countdown, notice }) panel.SetActive(false);
        EventSystem.Create();
        return new LevelScreens
        {
            Canvas = root, Controller = controller.GameObject, PauseButton = pauseButton, PauseMenu = pausePanel, SaveMe = saveMe,
            FinishMenu = finish, FailedMenu = failed, TimeDownMenu = countdown, ReverseNotice = notice, Countdown = timeDown, Pause = pauseMen,
        };
    }

    private static Text HitsChip(RectTransform hud)
    {
        var chip = Chip(hud, "Collisions", new Vector2(Size.HitsChipWidth, Size.ChipHeight));
        var badge = Img(chip.RectTransform, "Badge", Red.Top, radius: Size.Badge / 2);
        badge.GradientBottom = Red.Bottom;
        badge.RectTransform.SizeDelta = new Vector2(Size.Badge);
        badge.RaycastTarget = false;
        Label(badge.RectTransform, "Mark", "!", FontSize.ButtonSmall, OnColour, Font.InterExtraBold).RectTransform.Stretch();
        var count = CaptionAndFigure(chip, "HITS", ChipCaption, FontSize.Caption, "0", FontSize.HudValue,
            insetLeft: (Size.ChipHeight - Size.Badge) / 2, insetRight: Spacing.PillEnd);
        count.Name = "Count";
        return count;
    }

    private static Text ClockChip(RectTransform hud)
    {
        var chip = Chip(hud, "Clock", new Vector2(Size.ClockChipWidth, Size.ChipHeight));
        var label = Label(chip.RectTransform, "Elapsed", "00 : 00 : 00", FontSize.HudValue, OnColour, Font.InterExtraBold);
        label.RectTransform.Stretch();
        return label;
    }

    private static GameObject CountdownChip(RectTransform hud, out Text label)
    {
        var chip = Pill(hud, "TimeDownMenu", Orange, Size.CountdownChip);
        label = CaptionAndFigure(chip, "TIME", OnColour with { A = 0.85f }, FontSize.Caption, "0:59", FontSize.HudValue, Spacing.PillEnd, Spacing.PillEnd);
        label.Name = "Left";
        LipShadow(label, Orange, drop: 3);
        return chip.GameObject;
    }

    private static GameObject ReverseBanner(RectTransform hud)
    {
        var banner = Pill(hud, "ReverseNotice", Yellow, new Vector2(0, Size.BannerHeight));
        var flow = Flow(banner.RectTransform, FlowDirection.Horizontal, 0, TextAnchor.MiddleCenter, Insets.Symmetric(Spacing.BannerInset, 0));
        flow.FitWidth = true;
        var t = Label(banner.RectTransform, "Text", "REVERSE INTO THE BAY", FontSize.Banner, NoticeInk, Font.InterExtraBold);
        t.LetterSpacing = 1;
        banner.GameObject.AddComponent<HideAfter>().Seconds = 5f;
        return banner.GameObject;
    }

    private static GameObject MakePauseButton(RectTransform hud, PauseMen menu)
    {
        var b = PauseButton(hud, "PauseButton", Blue);
        b.OnClick.AddListener(menu, nameof(PauseMen.Pause));
        return b.GameObject;
    }

    private static GameObject PausePanel(RectTransform root, PauseMen menu)
    {
        var panel = ShadedPanel(root, "PausePanel");
        var card = Card(panel, "PAUSED", Blue, Size.NarrowCard);
        var choices = Stack(card, "Choices");
        var resume = StackButton(choices, "Resume", "RESUME", Green, main: true);
        resume.OnClick.AddListener(menu, nameof(PauseMen.Resume));
        // The pause panel froze the vehicle; resuming hands it back.
        resume.OnClick.AddListener(menu, nameof(PauseMen.kinamaticfalse));
        StackButton(choices, "Retry", "RETRY", Orange).OnClick.AddListener(menu, nameof(PauseMen.Retry));
        StackButton(choices, "Exit", "EXIT", Red).OnClick.AddListener(menu, nameof(PauseMen.Exit));
        Hint(card, "Esc  resume");
        panel.GameObject.AddComponent<carpauser>();
        panel.GameObject.AddComponent<SelectOnShow>().First = resume;
        return panel.GameObject;
    }

    private static GameObject SaveMePanel(RectTransform root, MidAd midAd, Continue cont, _ParkingManager manager, out GameObject watchAd)
    {
        var panel = ShadedPanel(root, "SaveMePanel");
        var card = Card(panel, "SAVE ME!", Purple, Size.WideCard);
        Message(card, "Three bumps! Keep driving?");

        // Seconds left on the offer, in a ring.
        var seconds = CountdownRing(card, "Countdown", Purple);
        var clock = seconds.RectTransform.Parent!.GameObject.AddComponent<timerscript>();
        clock.savetimer = seconds;
        // The offer lasts as long as the obstacle's end cool-down.
        clock.timer = 10;

        // The two offers side by side; the balance sits under the coin price it pays.
        var offers = Row(card, "Offers", Spacing.Gap, TextAnchor.UpperCenter);
        var ad = ChunkyButton(offers, "WatchAd", "WATCH AD", Purple, Size.OfferButton, FontSize.ButtonSmall);
        ad.OnClick.AddListener(midAd, nameof(MidAd.OnPressWatchAd));
        var payColumn = Column(offers, "Pay", Spacing.Near);
        var pay = ChunkyButton(payColumn, "ContinueCoins", "", Green, Size.OfferButton);
        var price = CoinFigure(pay.RectTransform, "Price", Size.CoinLarge, Continue.Price.ToString(System.Globalization.CultureInfo.InvariantCulture), FontSize.Amount, OnColour);
        LipShadow(price, Green);
        pay.OnClick.AddListener(cont, nameof(Continue.On_Continue));
        var balance = CoinFigure(payColumn, "Balance", Size.CoinSmall, "", FontSize.Note, Muted);
        balance.Font = Font.InterSemiBold;
        balance.GameObject.AddComponent<CoinBalanceLabel>().Label = balance;

        var close = ChunkyButton(card, "NoThanks", "NO THANKS", Grey, Size.SmallButton, FontSize.Label, Radius.SmallButton);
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
        var panel = ShadedPanel(root, "ResultPanel");
        var card = Card(panel, "LEVEL COMPLETE!", Green, Size.WideCard);

        // What the park earned: the rating's stars, its words and the coins.
        var award = Column(card, "Award", Spacing.Near);
        var ratings = RatingStars(award);
        (manager.star1, manager.star2, manager.star3) = (ratings[0], ratings[1], ratings[2]);
        var rating = Message(award, "");
        rating.Name = "Awarded";
        manager.FinishScoreText = rating;
        success.coinstext = CoinPot(award, "CoinsPot");

        var choices = Row(card, "Choices", Spacing.Near);
        ChunkyButton(choices, "Retry", "RETRY", Orange, Size.RowButton, FontSize.ButtonSmall).OnClick.AddListener(success, nameof(Success.Retry));
        var next = ChunkyButton(choices, "Next", "NEXT", Green, Size.RowButtonMain, FontSize.ButtonMain);
        next.OnClick.AddListener(success, nameof(Success.Continue));
        ChunkyButton(choices, "Exit", "EXIT", Blue, Size.RowButton, FontSize.ButtonSmall).OnClick.AddListener(success, nameof(Success.Exit));

        var toggle = SwitchRow(card, "GuideArrowToggle", "Guide arrow");
        toggle.OnValueChanged.AddListener(success, nameof(Success.ActiveHelper));
        toggle.GameObject.AddComponent<ShowsGuideArrow>().Init(toggle, manager);

        panel.GameObject.AddComponent<SelectOnShow>().First = next;
        return panel.GameObject;
    }

    private static GameObject FailedPanel(RectTransform root, PauseMen menu)
    {
        var panel = ShadedPanel(root, "FailedPanel");
        var card = Card(panel, "LEVEL FAILED", Red, Size.NarrowCard);
        Message(card, "Don't give up - try that bay again!");
        var choices = Stack(card, "Choices");
        var retry = StackButton(choices, "Retry", "RETRY", Orange, main: true);
        retry.OnClick.AddListener(menu, nameof(PauseMen.Retry));
        StackButton(choices, "Exit", "EXIT", Blue).OnClick.AddListener(menu, nameof(PauseMen.Exit));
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
        if (_toggle.IsAlive() && _manager.IsAlive() && _manager.Helper.IsAlive()) _toggle.SetIsOnWithoutNotify(_manager.Helper.ActiveSelf);
    }
}

/// <summary>Shows the coin balance, refreshed every frame.</summary>
internal sealed class CoinBalanceLabel : Behaviour
{
    public Text? Label;

    protected override void Update()
    {
        if (Label.IsAlive()) Label.Value = MainUtility.Coins.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
    }
}
