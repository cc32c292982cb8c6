/*
 * Builds the home scene's user interface in code, one method per panel, each hanging its panel
 * under the context's root and registering it with the screen stack. The shared HomeContext
 * carries results between the builders: HomePanel stores its buttons by name and the group that
 * holds them, and GetCoins and Help look these up afterwards. HomePanel must therefore run before
 * Help, which dereferences the registered home screen, and before GetCoins, which otherwise gets
 * no start button. Clicks that open other screens look them up at click time, so those may be
 * built later. Two small behaviours at the end poll progress and preferences to keep captions and
 * colours current.
 */
using static Game.Scenes.Theme;
using static Game.Scenes.UiKit;

namespace Game.Scenes;

/// <summary>
/// The home scene's own screens: home (logo, coins, class choice, the round buttons), settings, get coins,
/// about, help, the rating prompt, the quit question and the loading screen. Each registers its panel with
/// the screen stack and binds its buttons to the controllers' operations.
/// </summary>
internal static class HomeScreens
{
    private static readonly Vector2 ClassButton = new(340, 190);
    /// <summary>
    /// Three choices and the two gaps between them fill the settings column exactly: 3 × width + 2
    /// × Spacing.Near = 940. A group with a fourth choice would need another width.
    /// </summary>
    private static readonly Vector2 ChoiceButton = new((SettingsColumn - 2 * Spacing.Near) / 3, 84);
    /// <summary>
    /// Used as width, height and, halved, as the corner radius, which is what makes the buttons
    /// circles.
    /// </summary>
    private const float RoundButton = 104;
    /// <summary>
    /// ChoiceButton, the header row of each choice group and the width of the settings card are all
    /// worked out from this, so they change together.
    /// </summary>
    private const float SettingsColumn = 940;

    /// <summary>A clear layer behind every screen: pressing and dragging on the empty scene turns the menu camera.</summary>
    public static void DragArea(RectTransform root, MenuCameraRig cameras)
    {
        // The image is invisible but keeps its raycast setting, unlike the decorative images here
        // that switch it off, because this one has to receive the presses.
        var area = Img(root, "DragArea", Color.Clear);
        area.RectTransform.Stretch();
        var s = area.GameObject.AddComponent<Selectable>();
        s.Transition = SelectableTransition.None;
        // Without this, keyboard or gamepad focus could move onto an area that shows nothing.
        s.Navigation = new Navigation(NavigationMode.None);
        var drag = area.GameObject.AddComponent<DragCamera_Menu>();
        cameras.Drag = drag;
        // Dragging lasts only as long as the press: the first callback switches it on and the
        // second switches it off.
        DrivingControlsUi.Press(s, () => drag.EnableDrag(true), () => drag.EnableDrag(false));
    }

    // ---- home ----

    public static void HomePanel(HomeContext c)
    {
        var panel = RectTransform.Create("HomePanel", c.Root);
        panel.Stretch();
        // One parent for all the controls of the home screen. Help passes it to HelpMenu as the
        // group of buttons, so a control added straight to the panel would fall outside that
        // group.
        var all = RectTransform.Create("AllButtons", panel);
        all.Stretch();
        c.HomeButtons = all.GameObject;

        Logo(Pinned(all, "TopLeft", TextAnchor.UpperLeft, Spacing.ScreenEdge));

        var topRight = Pinned(all, "TopRight", TextAnchor.UpperRight, Spacing.ScreenEdge, FlowDirection.Horizontal, Spacing.Near);
        var help = Round(topRight, "HelpButton", Paper, "?");
        var about = Round(topRight, "AboutButton", Paper, "i");
        var music = Round(topRight, "MusicButton", Paper, icon: Icons.Note());
        var settings = Round(topRight, "SettingsButton", Paper, icon: Icons.Gear());
        // CoinBar hands back two things: the balance label as its result and the plus button
        // through the out parameter. The button is wired here, because CoinBar itself gives it no
        // action.
        var coins = CoinBar(topRight, out var getCoins);
        c.Home.coins_text = coins;
        coins.GameObject.AddComponent<CoinLabel>().Label = coins;

        // The music switch: the slash over the note shows while the music is off.
        var off = Img(music.RectTransform, "MusicOff", Ink);
        off.Sprite = Icons.Slash();
        // The slash covers the button's face, so it must let clicks through to the music button
        // beneath it.
        off.RaycastTarget = false;
        off.RectTransform.Stretch(RoundButton * 0.2f);
        off.RectTransform.AnchoredPosition = new Vector2(0, 4);
        off.GameObject.SetActive(false);
        var switcher = music.GameObject.AddComponent<soundmanager>();
        switcher.MainAudio = c.World.Music;
        // Despite its name, this field receives the slash overlay, not a manager; the sound source
        // itself goes into MainAudio.
        switcher.SoundManager = off.GameObject;
        music.OnClick.AddListener(switcher, nameof(soundmanager.AudioToggle));

        about.OnClick.AddListener(c.Home, nameof(MainUtility.AboutUs));
        getCoins.OnClick.AddListener(c.Home, nameof(MainUtility.ShowGetCoinPanel));
        // The screen is looked up on the click, not now, so Settings can be built after the home
        // panel. If the name is not registered, SetTrue receives null.
        settings.OnClick.AddListener(() => c.Home.SetTrue(c.Screens.Get(ScreenNames.Settings)?.GameObject));

        var bottom = Pinned(all, "Bottom", TextAnchor.LowerCenter, Spacing.ScreenEdge, spacing: Spacing.Near);
        var chip = Chip(bottom, "Prompt", new Vector2(0, Size.HitPopupHeight));
        var chipFlow = Flow(chip.RectTransform, FlowDirection.Horizontal, 0, TextAnchor.MiddleCenter, Insets.Symmetric(Spacing.PillEnd, 0));
        // The chip is created with width 0 and takes its width from the caption plus the pill's
        // end padding.
        chipFlow.FitWidth = true;
        Caption(chip.RectTransform, "Label", "CHOOSE YOUR VEHICLE", FontSize.Caption + 2, Color.Clear, shadowDrop: 0, letterSpacing: 4);
        var classes = Row(bottom, "Classes", Spacing.Gap, padding: new Insets(0, 0, 0, Size.Lip));
        var chooser = classes.GameObject.AddComponent<ClassChoice>();
        chooser.Screens = c.Screens;
        Button? first = null;
        // The order matters twice: it is the order in which the buttons are added to the row, and
        // the first entry, the car, becomes the screen's starting button below.
        foreach (var (type, caption, palette) in new (VehicleType, string, Palette)[] { (VehicleType.Car, "CAR", Green), (VehicleType.Bus, "BUS", Orange), (VehicleType.Truck, "TRUCK", Blue) })
        {
            var b = ClassButtonFor(classes, type, caption, palette);
            b.OnClick.AddListener(chooser, nameof(ClassChoice.Choose), type);
            first ??= b;
        }

        var bottomLeft = Pinned(all, "BottomLeft", TextAnchor.LowerLeft, Spacing.ScreenEdge);
        var exit = Round(bottomLeft, "ExitButton", Grey, icon: Icons.Power());
        exit.OnClick.AddListener(() => c.Screens.Show(ScreenNames.Quit));

        var bottomRight = Pinned(all, "BottomRight", TextAnchor.LowerRight, Spacing.ScreenEdge);
        // The caption is left empty because the face is composed by hand below, with a coin
        // picture between two captions.
        var watch = ChunkyButton(bottomRight, "WatchAd", "", Purple, new Vector2(300, 110));
        // On a 4:3 or small window the class buttons would run under the corner buttons.
        var fit = bottom.GameObject.AddComponent<FitsBetween>();
        (fit.Left, fit.Right) = (bottomLeft, bottomRight);
        var watchRow = Row(watch.RectTransform, "Offer", Spacing.Icon);
        watchRow.Place(new Vector2(0.5f), new Vector2(0, 3), Vector2.Zero);
        Caption(watchRow, "Label", "FREE", FontSize.ButtonSmall, Purple.Lip);
        Coin(watchRow, Size.CoinSmall);
        // The amount comes from the same constant that the get-coins panel shows, so the two
        // offers cannot disagree.
        Caption(watchRow, "Amount", "+" + MainUtility.AdvertReward.ToString(System.Globalization.CultureInfo.InvariantCulture), FontSize.ButtonSmall, Purple.Lip, letterSpacing: 0);
        watch.OnClick.AddListener(c.Home, nameof(MainUtility.WatchRewardedAd));
        c.Home.watchAd = watch;

        // The object names become dictionary keys. GetCoins asks for "GetCoinsButton" and Help for
        // "HelpButton", both accepting a missing entry, so renaming a button would drop that link
        // without an error.
        foreach (var b in new[] { help, about, music, settings, getCoins, exit, watch }) c.Buttons[b.GameObject.Name] = b;
        var screen = c.Screens.Register(ScreenNames.Home, panel.GameObject, first);
        // Help later fetches this component from the registered home screen and fills in its
        // fields, since the help panel does not exist yet.
        screen.GameObject.AddComponent<HelpMenu>();
        // Closing the help overlay gives the focus back to the first class button.
        screen.GameObject.GetComponent<ButtonHighlighter>()!.start = first?.GameObject;
    }

    private static void Logo(RectTransform parent)
    {
        var pill = FittedPill(parent, "Logo", Orange, FlowDirection.Vertical, new Insets(48, 18, 48, 22));
        Caption(pill.RectTransform, "Title", GameInfo.Title.ToUpperInvariant(), FontSize.Title, Orange.Lip);
        Caption(pill.RectTransform, "Tagline", "PARK IT PERFECT", FontSize.Caption, Orange.Lip, shadowDrop: 2, letterSpacing: 6);
    }

    /// <summary>
    /// Draws either an icon or a text on a round button; if both are given, the icon wins and the
    /// text is ignored. The face is added here, not through ChunkyButton's caption, so that its
    /// colour can follow the palette.
    /// </summary>
    private static Button Round(RectTransform parent, string name, Palette p, string text = "", Sprite? icon = null)
    {
        var b = ChunkyButton(parent, name, "", p, new Vector2(RoundButton), FontSize.ButtonMain, radius: RoundButton / 2);
        // The Paper palette gets dark ink, while every other palette gets the colour meant for
        // text on a coloured face.
        var ink = p == Paper ? Ink : OnColour;
        if (icon != null)
        {
            var i = Img(b.RectTransform, "Icon", ink);
            i.Sprite = icon;
            // The picture lies on top of the button and must not take its clicks.
            i.RaycastTarget = false;
            i.RectTransform.Stretch(RoundButton * 0.22f);
            i.RectTransform.AnchoredPosition = new Vector2(0, 3);
        }
        else
        {
            var t = Label(b.RectTransform, "Label", text, FontSize.ButtonMain, ink, Font.InterExtraBold);
            t.RectTransform.Stretch();
            t.RectTransform.AnchoredPosition = new Vector2(0, 3);
        }
        return b;
    }

    /// <summary>The balance in a gold pill with a green plus button at its end (the get-coins panel).</summary>
    internal static Text CoinBar(RectTransform parent, out Button more)
    {
        var pot = Img(parent, "CoinBar", CoinWell, radius: Size.CoinPotHeight / 2);
        // Only the height is fixed. The width starts at 0 and follows the contents through
        // FitWidth, so the pill grows as the balance gains digits.
        pot.RectTransform.SizeDelta = new Vector2(0, Size.CoinPotHeight);
        pot.OutlineWidth = 4;
        pot.OutlineColor = CoinBottom;
        pot.RaycastTarget = false;
        var f = Flow(pot.RectTransform, FlowDirection.Horizontal, Spacing.Icon, TextAnchor.MiddleCenter, new Insets(14, 0, 12, 0));
        f.FitWidth = true;
        Coin(pot.RectTransform, Size.CoinLarge);
        // "0" is only a starting text; the caller must attach whatever keeps the balance current,
        // as HomePanel does with CoinLabel.
        var amount = Label(pot.RectTransform, "Coins", "0", FontSize.Amount, CoinInk, Font.InterExtraBold);
        Spacer(pot.RectTransform, new Vector2(4, 0));
        // A radius of 34 is half of the 68-unit side, which makes the plus button a circle.
        more = ChunkyButton(pot.RectTransform, "GetCoinsButton", "+", Green, new Vector2(68), FontSize.Amount, radius: 34);
        return amount;
    }

    /// <summary>
    /// Builds one class button whose face is two stacked captions, the class and its next level.
    /// The click is not bound here; HomePanel adds it with the vehicle type as argument.
    /// </summary>
    private static Button ClassButtonFor(RectTransform parent, VehicleType type, string caption, Palette p)
    {
        // Named after the class ("Car", "Bus", "Truck"): walk-throughs click it by that name.
        var b = ChunkyButton(parent, type.ToString(), "", p, ClassButton, radius: Radius.Card);
        b.SelectedScale = 1.07f;
        var col = Column(b.RectTransform, "Words", 0);
        col.Place(new Vector2(0.5f), new Vector2(0, 4), Vector2.Zero);
        Caption(col, "Label", caption, FontSize.Display - 16, p.Lip, shadowDrop: 5, letterSpacing: 3);
        // FirstUnplayed counts from zero and players count from one, so index 2 reads "LEVEL 3".
        // NextLevelCaption repeats the same sum, so both must change together.
        var level = Caption(col, "Level", "LEVEL " + (ClassChoice.FirstUnplayed(type) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), FontSize.Caption, p.Lip, shadowDrop: 2);
        level.GameObject.AddComponent<NextLevelCaption>().Type = type;
        return b;
    }

    // ---- settings ----

    public static void Settings(HomeContext c)
    {
        // The width is the sum of its parts: a 60-unit margin, the switch column, the gap, the
        // choice column and another 60-unit margin. Widening either column through its constant
        // widens the card too.
        var p = TitledPanel(c.Root, "SettingsPanel", "SETTINGS", Blue, width: 60 + Size.SwitchRow.X + Spacing.Gap + SettingsColumn + 60);
        var settings = p.Root.GameObject.AddComponent<Settings>();
        var controls = p.Root.GameObject.AddComponent<ControllSelection>();
        var columns = Row(p.Card, "Columns", Spacing.Gap, TextAnchor.UpperCenter);

        var left = Column(columns, "Switches", Spacing.Near);
        settings.AmbientSound = SwitchRow(left, "AmbientSound", "AMBIENT SOUND");
        // The switch's new value is dropped, because the handler takes no argument.
        settings.AmbientSound.OnValueChanged.AddListener(_ => settings.Set_AmbientSound());
        settings.Sea = SwitchRow(left, "Sea", "ANIMATED SEA");
        settings.Sea.OnValueChanged.AddListener(_ => settings.Set_Sea());
        settings.amplifyColor = SwitchRow(left, "AmplifyColor", "COLOUR BOOST");
        // This handler belongs to the colour boost, although its name ends in "Sea"; the animated
        // sea has its own, Set_Sea.
        settings.amplifyColor.OnValueChanged.AddListener(_ => settings.amplifyColor_Sea());
        settings.volumeState = VolumeRow(left, settings);
        // Adds to the same column as the switches, and comes last so that its content follows the
        // volume row.
        Game.Replays.ReplaySettingsScreen.AddTo(c, left);

        var right = Column(columns, "Choices", Spacing.Gap);
        // The numbers are the values compared with the stored preference, not positions in the
        // row. They skip some levels, so a stored 2 would match none and leave all three grey.
        // With nothing stored, 0 marks FASTEST.
        settings.qualityState = ChoiceGroup(right, "Quality", "GRAPHICS", PrefKeys.Quality, 0,
            [("FASTEST", 0), ("GOOD", 3), ("FANTASTIC", 5)], id => settings.SetQualityLevel(id));
        // The value is the number handed to SetResolution. With nothing stored, 720 marks the
        // middle choice.
        settings.resolutionState = ChoiceGroup(right, "Resolution", "RESOLUTION", PrefKeys.Resolution, 720,
            [("506", 506), ("720P", 720), ("1080P", 1080)], id => settings.SetResolution(id));
        // These choices go to the ControllSelection component instead of Settings, but the marking
        // works the same way, through the preference key.
        ChoiceGroup(right, "Controls", "DRIVING CONTROLS", PrefKeys.Controll, 0,
            [("ARROWS", 0), ("WHEEL", 1), ("TILT", 2)], id => controls.SelectControl(id));
        ChunkyButton(right, "ControlsButton", "KEYS & GAMEPAD", Blue, new Vector2(SettingsColumn, 72), FontSize.Label, Radius.SmallButton).OnClick.AddListener(() => c.Home.SetTrue(c.Screens.Get(ScreenNames.Controls)?.GameObject));
        Hint(p.Card, "Esc  go back");

        // The first switch is passed as the screen's starting control.
        var screen = c.Screens.Register(ScreenNames.Settings, p.Root.GameObject, settings.AmbientSound);
        p.Back.OnClick.AddListener(c.Home, nameof(MainUtility.SetFalse), screen.GameObject);
    }

    /// <summary>
    /// Builds the label, minus button, percentage and plus button in one row and returns the
    /// percentage text, which the caller stores in Settings as volumeState. "100%" stands only
    /// until that text is set.
    /// </summary>
    private static Text VolumeRow(RectTransform parent, Settings settings)
    {
        var row = Img(parent, "Volume", Well, Radius.Well);
        row.RectTransform.SizeDelta = new Vector2(Size.SwitchRow.X, Size.SwitchRow.Y + 8);
        row.RaycastTarget = false;
        Flow(row.RectTransform, FlowDirection.Horizontal, Spacing.Icon, TextAnchor.MiddleLeft, new Insets(Left: 56, Top: 0, Right: 16, Bottom: 0));
        // The flexible label takes up the spare width, which pushes the buttons and the percentage
        // to the right end of the row.
        Label(row.RectTransform, "Label", "VOLUME", FontSize.Label, Ink, Font.InterBold, TextAnchor.MiddleLeft).GameObject.AddComponent<LayoutElement>().Flexible = 1;
        var down = ChunkyButton(row.RectTransform, "VolumeDown", "-", Blue, new Vector2(64), FontSize.Button, radius: 32);
        // A slot of fixed width keeps the two buttons still when the text changes length, for
        // example from "100%" to "5%".
        var slot = Slot(row.RectTransform, "Level", new Vector2(110, 64));
        var value = Label(slot, "Value", "100%", FontSize.Label, Ink, Font.InterExtraBold);
        value.RectTransform.Stretch();
        var up = ChunkyButton(row.RectTransform, "VolumeUp", "+", Blue, new Vector2(64), FontSize.Button, radius: 32);
        // The global:: prefix is needed because, inside this class, the plain name Settings in an
        // expression means the method that builds the screen, not the component type.
        down.OnClick.AddListener(settings, nameof(global::Settings.VolumeDown));
        up.OnClick.AddListener(settings, nameof(global::Settings.VolumeUp));
        return value;
    }

    /// <summary>A caption with the state label at its right, and a row of choices; the stored one is shown green.</summary>
    private static Text ChoiceGroup(RectTransform parent, string name, string caption, string key, int unset, (string Caption, int Value)[] choices, Action<int> pick)
    {
        var group = Column(parent, name, Spacing.Icon, TextAnchor.UpperLeft);
        var head = Row(group, "Head", Spacing.Near);
        var headFlow = head.GetComponent<FlowLayout>()!;
        // With fitting on, the row would shrink to its contents. It must keep the full column
        // width so that the flexible caption can push the state label to the right edge.
        headFlow.FitWidth = false;
        head.SizeDelta = new Vector2(SettingsColumn, FontSize.Label + 8);
        Label(head, "Caption", caption, FontSize.Label, Ink, Font.InterBold, TextAnchor.MiddleLeft).GameObject.AddComponent<LayoutElement>().Flexible = 1;
        var state = Label(head, "State", "", FontSize.Label, Muted, Font.InterSemiBold, TextAnchor.MiddleRight);
        var row = Row(group, "Options", Spacing.Near, padding: new Insets(0, 0, 0, Size.Lip));
        // A click does not recolour anything itself. It calls pick, and ChoiceMarks repaints the
        // row once the stored preference has changed, so the green mark shows what was stored, not
        // what was pressed.
        var marks = row.GameObject.AddComponent<ChoiceMarks>();
        marks.Key = key;
        marks.Unset = unset;
        foreach (var (text, value) in choices)
        {
            var b = ChunkyButton(row, text, text, Grey, ChoiceButton, FontSize.Label, Radius.SmallButton);
            int v = value;
            // The handler gets the choice's value, not its index: pressing 720P passes 720.
            b.OnClick.AddListener(() => pick(v));
            marks.Add(b.GetComponent<Image>()!, value);
        }
        return state;
    }

    // ---- get coins ----

    public static void GetCoins(HomeContext c)
    {
        var p = TitledPanel(c.Root, "GetCoinsPanel", "FREE COINS", Orange, Size.NarrowCard);
        var panel = p.Root.GameObject.AddComponent<GetCoinsPanel>();
        // The returned label sits inside a group with the coin picture. The television branch
        // below hides the label's parent for that reason, so that the coin disappears together
        // with the amount.
        var reward = CoinFigure(p.Card, "Reward", Size.CoinLarge, "+" + MainUtility.AdvertReward.ToString(System.Globalization.CultureInfo.InvariantCulture), FontSize.Display - 20, CoinInk);
        var message = Label(p.Card, "Message", "Watch a short video and\nthe coins are yours!", FontSize.Body, Muted, Font.InterSemiBold, wrap: true);
        message.RectTransform.SizeDelta = new Vector2(Size.NarrowCard - 120, 0);
        var stack = Stack(p.Card, "Choices");
        var watch = StackButton(stack, "WatchVideo", "WATCH VIDEO", Purple, main: true);
        // The home screen's advert path pays the reward.
        watch.OnClick.AddListener(c.Home, nameof(MainUtility.WatchRewardedAd));
        // Off until the panel finds an advert ready; a television's panel never looks, so it never offers one.
        watch.Interactable = false;
        var later = StackButton(stack, "NotNow", "NOT NOW", Grey);
        // Both ways of closing go through the panel's own Dismiss, where most panels here use
        // MainUtility.SetFalse.
        later.OnClick.AddListener(panel, nameof(global::GetCoinsPanel.Dismiss));
        var hint = Hint(p.Card, "No video ready? Come back a little later.");
        if (AndroidTV.IsAndroidOrFireTv())
        {
            // A television shows no adverts: the panel says how coins are won instead.
            foreach (var advert in new[] { watch.GameObject, hint.GameObject, reward.Transform.Parent!.GameObject }) advert.SetActive(false);
            // The sum is read from the constant in the parking manager, so this text follows a
            // change to the payout.
            message.Value = "Every level you park\npays " + _ParkingManager.FinishCoins.ToString(System.Globalization.CultureInfo.InvariantCulture) + " coins!";
        }
        p.Back.OnClick.AddListener(panel, nameof(global::GetCoinsPanel.Dismiss));
        panel.adButton = watch;
        // Found by the name HomePanel stored it under; it stays null if that panel has not been
        // built.
        panel.startButton = c.Buttons.GetValueOrDefault("GetCoinsButton");
        c.Home.GetCoinsPanel = p.Root.GameObject;
        // The starting button is NOT NOW, because the video button is switched off at this point
        // and could not be pressed.
        var screen = c.Screens.Register(ScreenNames.GetCoins, p.Root.GameObject, later);
        screen.OwnBackKey = true;
    }

    // ---- about, help, rating, quit ----

    public static void About(HomeContext c)
    {
        var p = TitledPanel(c.Root, "AboutPanel", "ABOUT", Purple, Size.NarrowCard);
        Label(p.Card, "Game", GameInfo.Title.ToUpperInvariant(), FontSize.Title, Purple.Bottom, Font.InterExtraBold);
        Message(p.Card, "Version " + GameInfo.Version).Name = "Version";
        Label(p.Card, "Blurb", "Park cars, buses and trucks in the marked bay without a scratch. Three stars for a clean park!", FontSize.Body, Ink, Font.InterSemiBold, wrap: true)
            .RectTransform.SizeDelta = new Vector2(Size.NarrowCard - 120, 0);
        var stack = Stack(p.Card, "Choices");
        var close = StackButton(stack, "Close", "CLOSE", Purple, main: true);
        close.OnClick.AddListener(c.Home, nameof(MainUtility.SetFalse), p.Root.GameObject);
        p.Back.OnClick.AddListener(c.Home, nameof(MainUtility.SetFalse), p.Root.GameObject);
        Hint(p.Card, "Drawn with raylib  ·  physics by Jitter2");
        // HomePanel has already bound the "i" button to AboutUs on this same MainUtility; here it
        // is given the panel.
        c.Home.aboutus = p.Root.GameObject;
        c.Screens.Register(ScreenNames.About, p.Root.GameObject, close);
    }

    public static void Help(HomeContext c)
    {
        var p = TitledPanel(c.Root, "HelpPanel", "HOW TO PLAY", Green, 1240);
        Message(p.Card, "Park in the marked bay, facing its arrow, without touching anything.");
        // Three columns, filled cell by cell, so each pass of the loop below must add exactly a
        // key chip, a pad chip and a description, in that order. Their widths, 370 + 270 + 460 =
        // 1100, plus two gaps have to fit the 1240-unit card.
        var grid = Grid(p.Card, "Keys", 3, new Vector2(Spacing.Near, 8), TextAnchor.MiddleLeft);
        var lines = HelpKeys.Lines();
        var table = grid.GameObject.AddComponent<HelpKeyTable>();
        // Both arrays run parallel to HelpKeys.Lines(): entry i belongs to line i. HelpKeyTable
        // can reach the labels through them after the build.
        table.KeyLabels = new Text?[lines.Length];
        table.PadLabels = new Text?[lines.Length];
        // Adds one chip to the grid and returns its text. The label is named after the chip with
        // an "s" added, so "Key" contains "Keys".
        Text KeyChip(string name, string text, float width)
        {
            var chip = Img(grid, name, Well, Radius.SmallButton);
            chip.RectTransform.SizeDelta = new Vector2(width, 54);
            chip.RaycastTarget = false;
            var k = Label(chip.RectTransform, name + "s", text, FontSize.Label - 4, Blue.Lip, Font.InterExtraBold);
            k.RectTransform.Stretch();
            return k;
        }
        int row = 0;
        foreach (var (keys, pad, does) in lines)
        {
            table.KeyLabels[row] = KeyChip("Key", keys, 370);
            // The index moves on only after the second chip is stored. In the first pass both
            // labels go to entry 0 and row becomes 1; swapping the two statements would put them
            // in different entries.
            table.PadLabels[row++] = KeyChip("Pad", pad, 270);
            var d = Label(grid, "Does", does, FontSize.Label - 4, Ink, Font.InterSemiBold, TextAnchor.MiddleLeft);
            d.RectTransform.SizeDelta = new Vector2(460, 54);
        }
        var stack = Stack(p.Card, "Choices");
        var ok = StackButton(stack, "GotIt", "GOT IT", Green);

        // Requires the home screen to be registered with its HelpMenu already added; otherwise
        // this line throws.
        var menu = c.Screens.Get(ScreenNames.Home)!.GameObject.GetComponent<HelpMenu>()!;
        menu.helpcanvas = p.Root.GameObject;
        menu.allbuttons = c.HomeButtons;
        ok.OnClick.AddListener(menu, nameof(HelpMenu.backhelp));
        p.Back.OnClick.AddListener(menu, nameof(HelpMenu.backhelp));
        // The "?" button is bound here, not in HomePanel, because only now does the menu have its
        // panel. If the button is missing, the panel is still built, just without that way in.
        if (c.Buttons.GetValueOrDefault("HelpButton") is { } open) open.OnClick.AddListener(menu, nameof(HelpMenu.help));
        var screen = c.Screens.Register(ScreenNames.Help, p.Root.GameObject, ok);
        // The back key runs the same handler as GOT IT and the back button, so all three ways out
        // leave the help overlay alike.
        screen.OnBack.AddListener(menu, nameof(HelpMenu.backhelp));
        screen.GameObject.GetComponent<ButtonHighlighter>()!.back = ok.GameObject;
    }

    public static void RateUs(HomeContext c)
    {
        var p = TitledPanel(c.Root, "RateUsPanel", "RATE US", Yellow, Size.NarrowCard);
        var stars = RatingStars(p.Card);
        // Switches on the third entry, so RatingStars must return at least three.
        stars[2].GameObject.SetActive(true);
        Message(p.Card, "Enjoying the game? Tell other drivers!");
        var stack = Stack(p.Card, "Choices");
        var home = c.Home;
        var panel = p.Root.GameObject;
        // Gives each answer two listeners: its own handler, then the closing of the panel. A new
        // answer made through this function therefore closes the panel without extra code.
        Button Choice(string name, string caption, Palette palette, string handler, bool main = false)
        {
            var b = StackButton(stack, name, caption, palette, main);
            b.OnClick.AddListener(home, handler);
            b.OnClick.AddListener(home, nameof(MainUtility.SetFalse), panel);
            return b;
        }
        var rate = Choice("RateNow", "RATE NOW", Green, nameof(MainUtility.ratepressed), main: true);
        Choice("Later", "LATER", Blue, nameof(MainUtility.laterpressed));
        Choice("NoThanks", "NO THANKS", Grey, nameof(MainUtility.nothankspressed));
        // The back button only closes the panel; none of the three answer handlers runs, so it
        // does not count as "later" or "no thanks".
        p.Back.OnClick.AddListener(home, nameof(MainUtility.SetFalse), panel);
        home.rateus_panel = panel;
        c.Screens.Register(ScreenNames.RateUs, panel, rate);
    }

    public static void Quit(HomeContext c)
    {
        var p = TitledPanel(c.Root, "QuitPanel", "QUIT?", Red, Size.NarrowCard);
        Message(p.Card, "Leave the car park for today?");
        var row = Row(p.Card, "Choices", Spacing.Gap, padding: new Insets(0, 0, 0, Size.Lip));
        var stay = ChunkyButton(row, "No", "NO", Green, Size.RowButtonMain, FontSize.ButtonMain);
        var leave = ChunkyButton(row, "Yes", "YES", Red, Size.RowButtonMain, FontSize.ButtonMain);
        stay.OnClick.AddListener(c.Home, nameof(MainUtility.SetFalse), p.Root.GameObject);
        p.Back.OnClick.AddListener(c.Home, nameof(MainUtility.SetFalse), p.Root.GameObject);
        leave.OnClick.AddListener(c.Home, nameof(MainUtility.Exit));
        Hint(p.Card, "Esc  stay");
        // NO is the starting button, so confirming straight away keeps the player in the game.
        c.Screens.Register(ScreenNames.Quit, p.Root.GameObject, stay);
    }

    // ---- loading ----

    public static void Loading(HomeContext c)
    {
        var panel = RectTransform.Create("LoadingPanel", c.Root);
        panel.Stretch();
        var bg = Img(panel, "Background", Blue.Bottom);
        bg.GradientBottom = SplashFoot;
        bg.RectTransform.Stretch();
        var col = Column(panel, "Middle", Spacing.Gap);
        col.Place(new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        Caption(col, "Title", "LOADING", FontSize.Display, SplashFoot, shadowDrop: 6, letterSpacing: 6);

        // Two versions of the indicator are built, this one and a larger one for televisions. Both
        // are handed to MainUtility, and nothing here hides either.
        var tab = Column(col, "LoadingOnTab", Spacing.Near);
        Stripes(tab, 640);
        Label(tab, "Tip", "Get ready to park!", FontSize.Body, OnColour with { A = 0.85f }, Font.InterSemiBold);
        var tv = Column(col, "LoadingOnTV", Spacing.Gap);
        Stripes(tv, 900);
        Label(tv, "Tip", "Steer with the remote's arrows, OK starts the engine", FontSize.Title - 14, OnColour with { A = 0.9f }, Font.InterBold);

        var loader = panel.GameObject.AddComponent<MainMenu>();
        loader.Loading = panel.GameObject;
        c.Loader = loader;
        c.Home.Loading = panel.GameObject;
        c.Home.loadingOnTab = tab.GameObject;
        c.Home.loadingOnTV = tv.GameObject;
        // No starting button is passed, as the screen has nothing to press.
        var screen = c.Screens.Register(ScreenNames.Loading, panel.GameObject);
        // A level is on its way: there is nothing to go back to.
        screen.OwnBackKey = true;
        screen.LeavesScene = true;
    }

    /// <summary>
    /// Made on the first call to Stripes and then shared by every bar, also on later visits to the
    /// scene, because it is static. Changing the sprite for one bar would change them all.
    /// </summary>
    private static Sprite? _stripes;

    /// <summary>A road-works bar of yellow and dark stripes that scrolls sideways (the loading indicator).</summary>
    private static void Stripes(RectTransform parent, float width)
    {
        var bar = Img(parent, "Stripes", Color.White, radius: 18);
        bar.RectTransform.SizeDelta = new Vector2(width, 36);
        bar.OutlineWidth = 4;
        bar.OutlineColor = OnColour;
        bar.RaycastTarget = false;
        bar.Sprite = _stripes ??= MakeStripes();
        bar.GameObject.AddComponent<Parallax>().speed = 0.25f;
    }

    private static Sprite MakeStripes()
    {
        var tex = new Texture2D(512, 32) { Name = "LoadingStripes" };
        var yellow = Yellow.Bottom;
        var dark = Color.FromHex("#263250");
        // 16 periods across 512 pixels give stripes 16 pixels wide: u = 0 is yellow, u = 1/32
        // gives 0.5 and is dark. The v term slants them by 0.6 of a period, about 19 pixels, from
        // one edge to the other. The factor on u must stay a whole number, so that the left and
        // right ends match and the scrolling shows no seam.
        tex.Fill((u, v) => ((u * 16f + v * 0.6f) % 1f) < 0.5f ? yellow : dark);
        return Sprite.Create(tex);
    }
}

/// <summary>Shows the level a class button will open ("LEVEL 3"), kept current when progress changes.</summary>
internal sealed class NextLevelCaption : Behaviour
{
    /// <summary>
    /// Set by the creator after the component is added, so it is read in Update and not in Awake.
    /// </summary>
    public VehicleType Type;
    /// <summary>
    /// No level shown to the player is -1, so the first Update writes the caption.
    /// </summary>
    private int _shown = -1;
    private Text? _text;

    protected override void Awake() => _text = GetComponent<Text>();

    protected override void Update()
    {
        int level = ClassChoice.FirstUnplayed(Type) + 1;
        // The text is rebuilt only when the number changes. The check for a live label comes
        // before the number is remembered, so a level is not recorded as shown when nothing could
        // show it.
        if (level == _shown || !_text.IsAlive()) return;
        _shown = level;
        _text.Value = "LEVEL " + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>Colours the choice that the store holds green and the others grey.</summary>
internal sealed class ChoiceMarks : Behaviour
{
    public string Key = "";
    /// <summary>What an unset key stands for.</summary>
    public int Unset;
    private readonly List<(Image Image, int Value)> _choices = new();
    /// <summary>
    /// A value no choice uses, so the first Update paints the row even when the stored preference
    /// is 0.
    /// </summary>
    private int _shown = int.MinValue;

    /// <summary>
    /// Add the choices while building the row: one added after the first Update would keep its
    /// colours until the stored value next changes.
    /// </summary>
    public void Add(Image image, int value) => _choices.Add((image, value));

    protected override void Update()
    {
        int v = PlayerPrefs.GetInt(Key, Unset);
        if (v == _shown) return;
        _shown = v;
        // Repaints the whole row, not only the new choice, because the old one must lose its
        // green. Going from 720 to 1080 turns 720P grey and 1080P green.
        foreach (var (image, value) in _choices)
        {
            var p = value == v ? Theme.Green : Theme.Grey;
            image.Color = p.Top;
            image.GradientBottom = p.Bottom;
            image.ShadowColor = p.Lip;
            // The caption's shadow has to match the new face colour. A Text on the image's own
            // object is passed over; only one on a child counts as the caption.
            if (image.GetComponentInChildren<Text>() is { } label && label.GameObject != image.GameObject) label.ShadowColor = p.Lip;
        }
    }
}
