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

        // The heads-up display: the hits and the clocks down the top-left corner, the notices at the top in the
        // middle and the pause button in the top-right corner. The middle of the top edge stays clear: that is
        // where the bay and its arrow show in the chase view, far ahead of the vehicle.
        bool night = PlayerPrefs.GetInt(PrefKeys.NightMode) == PrefValues.Night;
        var hud = RectTransform.Create("Hud", root);
        hud.Stretch();
        var status = Pinned(hud, "TopLeft", TextAnchor.UpperLeft, Spacing.ScreenEdge);
        var hitsChip = HitsChip(status, manager, night, out var hits);
        var countdown = CountdownChip(status, out var countdownLabel);
        var clock = ClockChip(status, countdown, night);
        status.GameObject.AddComponent<ClearOfBayArrow>().Pills =
            [hitsChip.RectTransform, (RectTransform)countdown.Transform, (RectTransform)clock.Transform.Parent!];
        var notice = ReverseBanner(Pinned(hud, "Top", TextAnchor.UpperCenter, Spacing.ScreenEdge));
        var pauseButton = MakePauseButton(Pinned(hud, "TopRight", TextAnchor.UpperRight, Spacing.ScreenEdge), pauseMen);

        var pausePanel = PausePanel(root, pauseMen);
        var saveMe = SaveMePanel(root, midAd, cont, manager, out var watchAd);
        var finish = ResultPanel(root, manager, success, clock.GameObject.AddComponent<LevelStopwatch>());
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
        // The remote: Back pauses on a television, Menu switches the view; each panel with buttons takes both keys
        // while it shows. A television has no pointer for the pause button.
        var remote = screens.AddComponent<RemoteUtility>();
        remote.remoteExceptions = [pausePanel, saveMe, finish, failed];
        remote.tvButtonExceptions = [pauseButton];

        ReadableOnTelevision(root);
        LayOut(root);
        foreach (var panel in new[] { pausePanel, saveMe, finish, failed, countdown, notice }) panel.SetActive(false);
        EventSystem.Create();
        return new LevelScreens
        {
            Canvas = root, Controller = controller.GameObject, PauseButton = pauseButton, PauseMenu = pausePanel, SaveMe = saveMe,
            FinishMenu = finish, FailedMenu = failed, TimeDownMenu = countdown, ReverseNotice = notice, Countdown = timeDown, Pause = pauseMen,
        };
    }

    /// <summary>
    /// The hits pill: a badge, "HITS", the count the game's counter writes and the limit it runs to, with the
    /// popup that a counted hit brings up beside it; <paramref name="count"/> is the count's label.
    /// </summary>
    private static Image HitsChip(RectTransform status, _ParkingManager manager, bool night, out Text count)
    {
        var chip = Chip(status, "Collisions", new Vector2(Size.HitsChipWidth, Size.ChipHeight), night);
        Flow(chip.RectTransform, FlowDirection.Horizontal, Spacing.Near, TextAnchor.MiddleLeft,
            new Insets(Left: (Size.ChipHeight - Size.Badge) / 2, Top: 0, Right: Spacing.PillEnd - Spacing.Near, Bottom: 0));
        var badge = Img(chip.RectTransform, "Badge", Red.Top, radius: Size.Badge / 2);
        badge.GradientBottom = Red.Bottom;
        badge.RectTransform.SizeDelta = new Vector2(Size.Badge);
        badge.RaycastTarget = false;
        Label(badge.RectTransform, "Mark", "!", FontSize.ButtonSmall, OnColour, Font.InterExtraBold).RectTransform.Stretch();
        var caption = Label(chip.RectTransform, "Caption", "HITS", FontSize.Caption, ChipCaption, Font.InterBold, TextAnchor.MiddleLeft);
        caption.LetterSpacing = 2;
        caption.GameObject.AddComponent<LayoutElement>().Flexible = 1;
        // "1 / 3": the count and its limit read as one figure.
        var tally = Row(chip.RectTransform, "Tally", Spacing.Icon);
        count = Label(tally, "Count", "0", FontSize.HudValue, OnColour, Font.InterExtraBold, TextAnchor.MiddleRight);
        var limit = Label(tally, "Limit", HitLimitLabel.Format(HitLimitLabel.OfferAt), FontSize.Label, ChipCaption, Font.InterExtraBold, TextAnchor.MiddleLeft);
        var limits = limit.GameObject.AddComponent<HitLimitLabel>();
        (limits.Manager, limits.Label) = (manager, limit);

        // The popup rides beside the pill, outside the column's flow, so the clocks below never move for it.
        var popup = Pill(status, "HitPopup", Red, new Vector2(0, Size.HitPopupHeight), lip: 6);
        popup.GameObject.AddComponent<LayoutElement>().Ignore = true;
        Flow(popup.RectTransform, FlowDirection.Horizontal, 0, TextAnchor.MiddleCenter, Insets.Symmetric(Spacing.PillInset, 0)).FitWidth = true;
        Caption(popup.RectTransform, "Text", "+1 HIT", FontSize.Label, Red.Lip, shadowDrop: 3).RaycastTarget = false;
        var corner = new Vector2(0f, 1f);
        popup.RectTransform.Set(corner, corner, new Vector2(0f, 0.5f),
            new Vector2(Spacing.ScreenEdge.Left + Size.HitsChipWidth + Spacing.Gap, -Spacing.ScreenEdge.Top - Size.ChipHeight / 2), new Vector2(0, Size.HitPopupHeight));
        var flash = chip.GameObject.AddComponent<HitFeedback>();
        (flash.Manager, flash.Chip, flash.Popup, flash.PopupFade) = (manager, chip, popup.RectTransform, popup.GameObject.AddComponent<CanvasGroup>());
        return chip;
    }

    /// <summary>The elapsed clock; beside a countdown it steps back to a smaller pill.</summary>
    private static Text ClockChip(RectTransform status, GameObject countdown, bool night)
    {
        var size = new Vector2(Size.ClockChipWidth, Size.ChipHeight);
        var chip = Chip(status, "Clock", size, night);
        var label = Label(chip.RectTransform, "Elapsed", "00 : 00 : 00", FontSize.HudValue, OnColour, Font.InterExtraBold);
        label.RectTransform.Stretch();
        var look = chip.GameObject.AddComponent<SecondaryClock>();
        (look.Countdown, look.Chip, look.Figures) = (countdown, chip, label);
        (look.PrimarySize, look.SecondarySize, look.PrimaryFont, look.SecondaryFont) = (size, Size.ClockChipSecondary, FontSize.HudValue, FontSize.Label);
        return label;
    }

    /// <summary>The countdown of a timed level: the orange pill that says how much time is left.</summary>
    private static GameObject CountdownChip(RectTransform status, out Text label)
    {
        var chip = Pill(status, "TimeDownMenu", Orange, Size.CountdownChip);
        label = CaptionAndFigure(chip, "TIME LEFT", OnColour with { A = 0.9f }, FontSize.Caption, "0:59", FontSize.HudValue, Spacing.PillEnd - Spacing.Near, Spacing.PillEnd - Spacing.Near);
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
        Hint(card, PauseHint());
        panel.GameObject.AddComponent<carpauser>();
        Highlight(panel, resume);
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
        Highlight(panel, pay);
        watchAd = ad.GameObject;
        return panel.GameObject;
    }

    private static GameObject ResultPanel(RectTransform root, _ParkingManager manager, Success success, LevelStopwatch watch)
    {
        var panel = ShadedPanel(root, "ResultPanel");
        var card = Card(panel, "LEVEL COMPLETE!", Green, Size.WideCard);

        // What the park earned: the rating's stars and its words, then the time it took, the coins it paid and
        // the balance they went to, side by side.
        var award = Column(card, "Award", Spacing.Near);
        var ratings = RatingStars(award);
        (manager.star1, manager.star2, manager.star3) = (ratings[0], ratings[1], ratings[2]);
        var rating = Message(award, "");
        rating.Name = "Awarded";
        manager.FinishScoreText = rating;
        var facts = Row(award, "Facts", Spacing.Gap, TextAnchor.UpperCenter);
        var taken = Label(Fact(facts, "TimeTaken", "TIME", level: true), "Figure", TimeTakenLabel.Format(0), FontSize.Amount, Ink, Font.InterExtraBold);
        var timeLabel = taken.GameObject.AddComponent<TimeTakenLabel>();
        (timeLabel.Watch, timeLabel.Label) = (watch, taken);
        success.coinstext = CoinPot(Fact(facts, "Earned", "EARNED"), "CoinsPot");
        var balance = CoinFigure(Fact(facts, "NewBalance", "BALANCE", level: true), "Balance", Size.CoinSmall, "", FontSize.Amount, Ink);
        balance.GameObject.AddComponent<CoinBalanceLabel>().Label = balance;

        var choices = Row(card, "Choices", Spacing.Near);
        ChunkyButton(choices, "Retry", "RETRY", Orange, Size.RowButton, FontSize.ButtonSmall).OnClick.AddListener(success, nameof(Success.Retry));
        var next = ChunkyButton(choices, "Next", "NEXT", Green, Size.RowButtonMain, FontSize.ButtonMain);
        next.OnClick.AddListener(success, nameof(Success.Continue));
        ChunkyButton(choices, "Exit", "EXIT", Blue, Size.RowButton, FontSize.ButtonSmall).OnClick.AddListener(success, nameof(Success.Exit));

        var toggle = SwitchRow(card, "GuideArrowToggle", "Guide arrow");
        toggle.OnValueChanged.AddListener(success, nameof(Success.ActiveHelper));
        toggle.GameObject.AddComponent<ShowsGuideArrow>().Init(toggle, manager);

        Highlight(panel, next);
        return panel.GameObject;
    }

    /// <summary>
    /// The panel's focus highlighter: <paramref name="first"/> takes the selection whenever the panel shows, and on a
    /// television the remote's frame follows the selection over the panel's buttons.
    /// </summary>
    private static void Highlight(RectTransform panel, Selectable first) =>
        panel.GameObject.AddComponent<ButtonHighlighter>().defaultButton = first.GameObject;

    /// <summary>
    /// One fact of the result: a small caption over what it says. Returns where the saying goes: the column, or
    /// with <paramref name="level"/> a line as tall as the coin pot, so plain figures sit level with the pot's.
    /// </summary>
    private static RectTransform Fact(RectTransform row, string name, string caption, bool level = false)
    {
        var column = Column(row, name, Spacing.Icon);
        var c = Label(column, "Caption", caption, FontSize.Caption, Muted, Font.InterBold);
        c.LetterSpacing = 2;
        if (!level) return column;
        var line = Row(column, "Line", 0);
        Spacer(line, new Vector2(0, Size.CoinPotHeight));
        return line;
    }

    /// <summary>
    /// The panel of a level that could not be loaded, hidden: what happened, the loader's reason (the file and its
    /// problem) in small print, and the way home. Returns the panel and the reason's label.
    /// </summary>
    public static (GameObject Panel, Text Reason) ErrorPanel(RectTransform root, LevelLoader loader)
    {
        var panel = ShadedPanel(root, "LevelErrorPanel");
        var card = Card(panel, "SORRY!", Red, Size.WideCard);
        Message(card, "This level couldn't be loaded");
        var reason = Label(card, "Reason", "", FontSize.Note, Muted, Font.InterSemiBold, wrap: true);
        reason.RectTransform.SizeDelta = new Vector2(Size.WideCard - Spacing.Card.Horizontal, 0);
        var choices = Stack(card, "Choices");
        var home = StackButton(choices, "Home", "HOME", Blue, main: true);
        home.OnClick.AddListener(loader, nameof(LevelLoader.GoHome));
        Hint(card, "Esc  home");
        Highlight(panel, home);
        LayOut(root);
        panel.GameObject.SetActive(false);
        return (panel.GameObject, reason);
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
        Highlight(panel, retry);
        return panel.GameObject;
    }

    // The pause panel's key hint names the player's own pause keys beside Back.
    private static string PauseHint()
    {
        var keys = DrivingBindings.KeysText(DrivingAction.Pause);
        return keys == "—" ? "Esc  resume" : "Esc  /  " + keys + "  resume";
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

/// <summary>Shows the coin balance, checked every frame and written when it changes.</summary>
internal sealed class CoinBalanceLabel : Behaviour
{
    public Text? Label;
    private int _shown;
    private bool _written;

    protected override void Update()
    {
        if (!Label.IsAlive()) return;
        int coins = MainUtility.Coins;
        if (_written && coins == _shown) return;
        (_shown, _written) = (coins, true);
        Label.Value = coins.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
    }
}
