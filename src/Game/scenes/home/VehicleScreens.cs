/*
 * Builds the vehicle picking screens for cars, buses and trucks, and the garage, entirely from
 * code on top of the home scene. The three pickers share one builder that lays out the panel,
 * hands its labels, models and values to a CarSelect component, and wires the buttons to that
 * component's methods. The garage builder does the same around a GarageView, with one
 * customisation panel per vehicle class. Each builder ends by registering its panel in the
 * context's screen list, and leaving goes through the home object's SetFalse. The car screen has
 * to be registered before the garage is built, because the garage looks it up to link the rim
 * shop.
 */
using System.Globalization;
using static Game.Scenes.Theme;
using static Game.Scenes.UiKit;

namespace Game.Scenes;

/// <summary>
/// The vehicle screens of the three classes and the garage. A vehicle screen leaves the live model on the
/// display point in view: its controls hug the screen's edges (title and balance at the top, the browse arrows
/// at the sides, the vehicle's card and the way on along the foot). The garage is a view of the same scene:
/// the customisation card at the right, the camera gliding between viewpoints of the vehicle on its left.
/// </summary>
internal static class VehicleScreens
{
    /// <summary>
    /// Side of the round browse buttons. Arrow derives the rest from it: half of it, 66, is the
    /// corner radius that makes a circle, and 0.26 of it, about 34, is the inset of the icon on
    /// each side.
    /// </summary>
    private const float ArrowButton = 132;
    /// <summary>
    /// The card's width is fixed; its height is left to the vertical flow, so a longer stack of
    /// rows makes it taller, not wider.
    /// </summary>
    private const float InfoWidth = 720;
    private static readonly Vector2 WayOnButton = new(400, 132);
    private static readonly Vector2 GarageButton = new(400, 104);

    /// <summary>What each vehicle is worth, shown on its card (vehicles are never bought: ownership is given).</summary>
    public static readonly IReadOnlyDictionary<VehicleType, int[]> Values = new Dictionary<VehicleType, int[]>
    {
        [VehicleType.Car] = [1000, 1500, 2500, 3000, 2000],
        [VehicleType.Bus] = [1000, 2500],
        [VehicleType.Truck] = [1000, 3000],
    };

    public static void CarSelectScreen(HomeContext c) => Build(c, VehicleType.Car);
    public static void BusSelectScreen(HomeContext c) => Build(c, VehicleType.Bus);
    public static void TruckSelectScreen(HomeContext c) => Build(c, VehicleType.Truck);

    /// <summary>
    /// Wires one vehicle class to a new CarSelect. Models, Values and DesignOf are parallel lists
    /// for a class: position i must mean the same vehicle in all three, so adding a vehicle means
    /// extending each of them in the same order.
    /// </summary>
    private static void Build(HomeContext c, VehicleType type)
    {
        string name = ScreenNames.VehicleSelect(type);
        var panel = RectTransform.Create(name + "Panel", c.Root);
        panel.Stretch();
        var select = panel.GameObject.AddComponent<CarSelect>();
        select.vType = type;
        select.cars = [.. VehicleCatalog.Models(type)];
        select.point = c.World.DisplayPoint;
        // The spread makes a fresh collection, so the component holds its own copy and not the
        // shared table's array. A class missing from the table throws here.
        select.Values = [.. Values[type]];
        // Day and night start out with the same scene name, the one for the class.
        select.LevelNameDay = select.LevelNameNight = SceneNames.LevelScene(type);
        select.Loader = c.Loader;
        select.Loading = c.Home.Loading;
        select.Screens = c.Screens;

        var (palette, title) = type switch
        {
            VehicleType.Car => (Green, "CHOOSE YOUR CAR"),
            VehicleType.Bus => (Orange, "CHOOSE YOUR BUS"),
            _ => (Blue, "CHOOSE YOUR TRUCK"),
        };
        var back = TitleBar(panel, palette, title);
        select.TotalScore = CoinCorner(c, panel);

        var prev = Arrow(panel, "Prev", palette, left: true);
        var next = Arrow(panel, "Next", palette, left: false);
        prev.OnClick.AddListener(select, nameof(CarSelect.PrevCar));
        next.OnClick.AddListener(select, nameof(CarSelect.NextCar));

        // The vehicle's card: its name, its value and whether it is the player's, and its details entry.
        var card = Img(Pinned(panel, "BottomLeft", TextAnchor.LowerLeft, Spacing.ScreenEdge), "VehicleCard", Color.White with { A = 0.94f }, Radius.Card);
        card.ShadowColor = new Color(0.05f, 0.08f, 0.16f, 0.3f);
        card.ShadowOffset = new Vector2(0, -8);
        card.ShadowSoftness = 18;
        card.RaycastTarget = false;
        // Height 0 is only a starting value: FitHeight on the flow below sets the real one from
        // the content.
        card.RectTransform.SizeDelta = new Vector2(InfoWidth, 0);
        var cardFlow = Flow(card.RectTransform, FlowDirection.Vertical, Spacing.Near, TextAnchor.UpperLeft, new Insets(48, 34, 48, 38));
        cardFlow.FitHeight = true;
        var head = Row(card.RectTransform, "Head", Spacing.Near);
        select.car_name = Label(head, "Name", "", FontSize.Title, Ink, Font.InterExtraBold, TextAnchor.MiddleLeft);
        var owned = Badge(head, "Owned", "OWNED", Green);
        var locked = Badge(head, "Locked", "LOCKED", Red);
        var value = Row(card.RectTransform, "Value", Spacing.Icon);
        Label(value, "Caption", "VALUE", FontSize.Caption, Muted, Font.InterExtraBold).LetterSpacing = 3;
        select.CarValue = CoinFigure(value, "Figure", Size.CoinSmall, "0", FontSize.Label, CoinInk);
        var details = RectTransform.Create("Details", card.RectTransform);
        var detailsFlow = Flow(details, FlowDirection.Vertical, 0, TextAnchor.UpperLeft);
        detailsFlow.FitWidth = detailsFlow.FitHeight = true;
        var models = VehicleCatalog.Models(type);
        // One row per model, added in model order, so the child at position i of the details
        // object belongs to vehicle i. Every row starts inactive.
        for (int i = 0; i < models.Count; i++) DetailsEntry(details, i, DesignOf(type, i));
        select.car_details = details.GameObject;
        // Only the car screen shares its details with the home object; the bus and truck screens
        // leave that field as it is.
        if (type == VehicleType.Car) c.Home.car_details = details.GameObject;

        // The way on, at the foot on the right: the garage, then select (cars) or play. Play stays on a vehicle
        // not owned (the card says LOCKED) and its press is ignored.
        var ways = Pinned(panel, "BottomRight", TextAnchor.LowerRight, Spacing.ScreenEdge, spacing: Spacing.Near + Size.Lip);
        var garage = ChunkyButton(ways, "GarageButton", "GARAGE", Purple, GarageButton, FontSize.ButtonSmall);
        // The garage is looked up by name when the button is pressed, not now, so this screen can
        // be built before the garage exists.
        garage.OnClick.AddListener(() => c.Screens.Show(ScreenNames.Garage));
        var go = ChunkyButton(ways, type == VehicleType.Car ? "Select" : "Play", type == VehicleType.Car ? "SELECT" : "PLAY", Green, WayOnButton, FontSize.ButtonMain);
        // Cars go through OnSelectCar because a car's level is chosen after this screen, while
        // buses and trucks arrive with a level picked and go on through SelectCar.
        go.OnClick.AddListener(select, type == VehicleType.Car ? nameof(CarSelect.OnSelectCar) : nameof(CarSelect.SelectCar));
        select.OwnedParts = [owned.GameObject];
        select.LockedParts = [locked.GameObject];

        // The whole conditional is the right-hand side of the assignment. A bus or truck screen
        // therefore assigns null to a field that is already null, which changes nothing, and a car
        // panel set earlier is kept.
        c.Home.CarSelectOBJ ??= type == VehicleType.Car ? panel.GameObject : null;
        // The way-on button is passed along with the panel, as the list screens pass their first
        // tile. The back button gets its listener only after this, since it needs the registered
        // screen's object.
        var screen = c.Screens.Register(name, panel.GameObject, go);
        back.OnClick.AddListener(c.Home, nameof(MainUtility.SetFalse), screen.GameObject);
    }

    /// <summary>The stats of one vehicle: top speed, weight and drive, in three chips.</summary>
    private static void DetailsEntry(RectTransform parent, int index, VehicleDesign d)
    {
        var row = Row(parent, "Entry" + index.ToString(CultureInfo.InvariantCulture), Spacing.Icon);
        // Any drive type other than front or rear reads as all wheels.
        string drive = d.Tuning.Drive switch
        {
            CarDriveType.FrontWheelDrive => "FRONT",
            CarDriveType.RearWheelDrive => "REAR",
            _ => "ALL WHEELS",
        };
        Stat(row, "TopSpeed", "TOP SPEED", d.Tuning.TopSpeedKmh.ToString("0", CultureInfo.InvariantCulture) + " KM/H");
        // The weight is the vehicle plus its trailer, with a missing trailer counting as 0. The
        // cast drops the fraction, and N0 groups thousands: 8000.6 with a trailer of 12000 gives
        // "20,000 KG". Top speed above is rounded instead.
        Stat(row, "Weight", "WEIGHT", ((int)(d.Tuning.Mass + (d.Trailer?.Mass ?? 0f))).ToString("N0", CultureInfo.InvariantCulture) + " KG");
        Stat(row, "Drive", "DRIVE", drive);
        // Hidden until its vehicle is the one on show; otherwise the rows of all models would
        // stack up in the card.
        row.GameObject.SetActive(false);
    }

    private static void Stat(RectTransform parent, string name, string caption, string figure)
    {
        // The chip gets no size of its own; the flow fits it to the caption and figure in both
        // directions.
        var chip = Img(parent, name, Well, Radius.SmallButton);
        chip.RaycastTarget = false;
        var f = Flow(chip.RectTransform, FlowDirection.Vertical, 2, TextAnchor.MiddleCenter, new Insets(26, 12, 26, 14));
        f.FitWidth = f.FitHeight = true;
        Label(chip.RectTransform, "Caption", caption, FontSize.Caption - 6, Muted, Font.InterExtraBold).LetterSpacing = 2;
        Label(chip.RectTransform, "Figure", figure, FontSize.Caption + 2, Ink, Font.InterExtraBold);
    }

    private static Image Badge(RectTransform parent, string name, string caption, Palette p)
    {
        var pill = Img(parent, name, p.Bottom, 22);
        pill.RaycastTarget = false;
        var f = Flow(pill.RectTransform, FlowDirection.Horizontal, 0, TextAnchor.MiddleCenter, new Insets(20, 6, 20, 8));
        f.FitWidth = f.FitHeight = true;
        Caption(pill.RectTransform, "Label", caption, FontSize.Caption - 4, p.Lip, shadowDrop: 2, letterSpacing: 2);
        return pill;
    }

    /// <summary>
    /// Anything that is not a car or a bus is treated as a truck. An index beyond the class's
    /// designs throws, so each model in the catalog needs a design at the same position.
    /// </summary>
    private static VehicleDesign DesignOf(VehicleType type, int index) => type switch
    {
        VehicleType.Car => VehicleDesigns.Cars[index],
        VehicleType.Bus => VehicleDesigns.Buses[index],
        _ => VehicleDesigns.Trucks[index],
    };

    /// <summary>A round back button and the screen's title in a chip beside it, in the top-left corner.</summary>
    private static Button TitleBar(RectTransform panel, Palette p, string title)
    {
        var bar = Pinned(panel, "TopLeft", TextAnchor.UpperLeft, Spacing.ScreenEdge, FlowDirection.Horizontal, Spacing.Near);
        var back = BackButton(bar, p);
        var pill = FittedPill(bar, "Title", p, FlowDirection.Horizontal, new Insets(44, 14, 44, 18));
        Caption(pill.RectTransform, "Label", title, FontSize.Button, p.Lip, letterSpacing: 3);
        return back;
    }

    /// <summary>The coin balance in the top-right corner with its "+" (the get-coins panel); returns the label.</summary>
    private static Text CoinCorner(HomeContext c, RectTransform panel)
    {
        var corner = Pinned(panel, "TopRight", TextAnchor.UpperRight, Spacing.ScreenEdge, FlowDirection.Horizontal);
        var coins = HomeScreens.CoinBar(corner, out var more);
        // The updating component sits on the label's own object and points back at it. The label
        // is also returned, so that the caller can pass it on as the total score or the rim shop's
        // balance.
        coins.GameObject.AddComponent<CoinLabel>().Label = coins;
        more.OnClick.AddListener(c.Home, nameof(MainUtility.ShowGetCoinPanel));
        return coins;
    }

    private static Button Arrow(RectTransform panel, string name, Palette p, bool left)
    {
        var edge = Pinned(panel, left ? "Left" : "Right", left ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight, Spacing.ScreenEdge);
        var b = ChunkyButton(edge, name, "", p, new Vector2(ArrowButton), radius: ArrowButton / 2);
        var icon = Img(b.RectTransform, "Arrow", OnColour);
        icon.Sprite = Icons.Arrow(left);
        icon.RaycastTarget = false;
        icon.RectTransform.Stretch(ArrowButton * 0.26f);
        // Nudges the icon 3 units the way it points and 4 up from the centre of the button.
        icon.RectTransform.AnchoredPosition = new Vector2(left ? -3 : 3, 4);
        return b;
    }

    // ---- garage ----

    public static void Garage(HomeContext c)
    {
        var panel = RectTransform.Create("GaragePanel", c.Root);
        panel.Stretch();
        var view = panel.GameObject.AddComponent<GarageView>();
        view.Rig = c.World.Cameras;
        view.Centre = c.World.OrbitTarget;
        var back = TitleBar(panel, Purple, "GARAGE");
        var coins = CoinCorner(c, panel);

        var card = Img(Pinned(panel, "Right", TextAnchor.MiddleRight, new Insets(0, 150, Spacing.ScreenEdge.Right, 40)), "CustomCard", Color.White with { A = 0.95f }, Radius.Card);
        card.ShadowColor = new Color(0.05f, 0.08f, 0.16f, 0.3f);
        card.ShadowOffset = new Vector2(0, -8);
        card.ShadowSoftness = 18;
        var f = Flow(card.RectTransform, FlowDirection.Vertical, 0, TextAnchor.UpperCenter, new Insets(44, 34, 44, 30));
        f.FitWidth = f.FitHeight = true;
        // Builds a panel for every class up front and leaves all of them inactive, so the view
        // only has to switch on the one it needs.
        foreach (VehicleType type in new[] { VehicleType.Car, VehicleType.Bus, VehicleType.Truck })
        {
            var custom = CustomizationPanel.Build(card.RectTransform, type);
            // Each panel gets the get-coins panel and both balance labels, the home screen's and
            // this one's.
            custom.Wire(shop: c.Home.GetCoinsPanel, homeCoins: c.Home.coins_text, rimCoins: coins);
            custom.Root.Name = "Customization" + type;
            custom.Root.GameObject.SetActive(false);
            // The enum's number is the slot. The rim shop link further down reads slot 0 as the
            // car's panel, so reordering the enum would break it.
            view.Panels[(int)type] = custom;
        }

        var foot = Pinned(panel, "BottomLeft", TextAnchor.LowerLeft, Spacing.ScreenEdge, FlowDirection.Horizontal, Spacing.Near);
        var nextView = ChunkyButton(foot, "NextView", "NEXT VIEW", Blue, GarageButton, FontSize.ButtonSmall);
        nextView.OnClick.AddListener(view, nameof(GarageView.NextView));
        var done = ChunkyButton(foot, "Done", "DONE", Green, GarageButton, FontSize.ButtonSmall);
        done.OnClick.AddListener(c.Home, nameof(MainUtility.SetFalse), panel.GameObject);

        // The car screen's browse step tells the rim shop which car it dresses.
        if (c.Screens.Get(ScreenNames.CarSelect)?.GetComponent<CarSelect>() is { } cars) cars.ringSport = view.Panels[0]!.RimShop;
        // Registered once the panels and buttons exist, with Done as the button handed over. Done
        // and the back button both leave through SetFalse.
        var screen = c.Screens.Register(ScreenNames.Garage, panel.GameObject, done);
        back.OnClick.AddListener(c.Home, nameof(MainUtility.SetFalse), screen.GameObject);
    }
}
