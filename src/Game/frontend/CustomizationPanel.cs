using Game.Scenes;
using static Game.Scenes.Theme;

/// <summary>
/// The customisation part of a vehicle screen, built and bound: the paint palette (its locked swatches with their
/// unlock buttons), the rim shop for cars and the plate preview. A screen puts <see cref="Root"/> where it wants it,
/// wires <see cref="Wire"/> to its shop panel and coin labels, and (for cars) hands <see cref="RimShop"/> to its car
/// browser, which sets the rim shop's car and calls <c>LoadRings</c> and <c>CheakLocks</c> after each browse step.
/// </summary>
public sealed class CustomizationPanel
{
    public const float SwatchSize = 104;

    private CustomizationPanel(RectTransform root, ColorPicker picker) { Root = root; Picker = picker; }

    /// <summary>A column holding the palette, the rims (cars) and the plate preview.</summary>
    public RectTransform Root { get; }
    public ColorPicker Picker { get; }
    /// <summary>Swatch i paints colour i; a locked one is not interactable until bought.</summary>
    public Button[] Swatches { get; private set; } = [];
    /// <summary>Unlock k-1 sits over swatch <see cref="PaintPalette.FirstLocked"/> + k - 1 and is <c>Color_Unlock</c>k.</summary>
    public ColorUnlock[] Unlocks { get; private set; } = [];
    /// <summary>The rim shop and its four buttons (cars only).</summary>
    public RingSport? RimShop { get; private set; }
    public Button[] RimButtons { get; private set; } = [];
    public ImageLoader PlatePreview { get; private set; } = null!;
    /// <summary>The plate preview as a button: pressing it shows the plate (the garage turns to the rear).</summary>
    public Button PlateButton { get; private set; } = null!;

    /// <summary>Builds the panel under <paramref name="parent"/> for a screen of class <paramref name="type"/>.</summary>
    public static CustomizationPanel Build(RectTransform parent, VehicleType type)
    {
        var root = UiKit.Column(parent, "Customization", Spacing.Near);
        var picker = root.GameObject.AddComponent<ColorPicker>();
        picker.vehicleType = type;
        picker.Colors = PaintPalette.Swatches(type);
        var panel = new CustomizationPanel(root, picker);
        panel.BuildPalette(root, type);
        if (type == VehicleType.Car) panel.BuildRims(root);
        panel.BuildPlate(root);
        return panel;
    }

    /// <summary>
    /// Binds the panel to its screen: <paramref name="shop"/> is offered when coins run short; the swatch unlocks
    /// write the balance to <paramref name="homeCoins"/> (the home screen's coin label) and the rim shop to
    /// <paramref name="rimCoins"/> (the label on the vehicle screen; the home label when null).
    /// </summary>
    public void Wire(GameObject? shop, Text? homeCoins, Text? rimCoins = null)
    {
        foreach (var u in Unlocks) (u.Shop, u.coins_text) = (shop, homeCoins);
        if (RimShop != null) (RimShop.Shop, RimShop.ScoreText) = (shop, rimCoins ?? homeCoins);
    }

    private void BuildPalette(RectTransform root, VehicleType type)
    {
        UiKit.Label(root, "PaintTitle", "PAINT", FontSize.Label, Ink, Font.InterExtraBold);
        var grid = UiKit.Grid(root, "Palette", 6, new Vector2(Spacing.Icon, Spacing.Icon));
        var swatches = new List<Button>();
        var unlocks = new List<ColorUnlock>();
        for (int i = 0; i < Picker.Colors.Count; i++)
        {
            var img = UiKit.Img(grid, "Swatch" + i, Picker.Colors[i], Radius.SmallButton);
            img.RectTransform.SizeDelta = new Vector2(SwatchSize);
            img.OutlineWidth = 4;
            img.OutlineColor = Color.White;
            var b = img.GameObject.AddComponent<Button>();
            b.Colors = UiKit.Tints();
            b.PressedScale = 0.92f;
            int id = i;
            b.OnClick.AddListener(() => Picker.SetColor(id));
            FocusRing.Add(b, Radius.SmallButton + Radius.FocusRing);
            if (i == 0)
            {
                // The model's own colour: the same on every car would be a lie, so the swatch says what it is.
                var stock = UiKit.Label(img.RectTransform, "Stock", "STOCK", FontSize.Caption - 6, Muted, Font.InterExtraBold);
                stock.RectTransform.Stretch();
                stock.RaycastTarget = false;
            }
            swatches.Add(b);
            int slot = PaintPalette.SlotOf(i);
            if (slot == 0) continue;
            b.Interactable = false;
            var lockIcon = UiKit.Img(img.RectTransform, "Lock", new Color(1f, 1f, 1f, 0.95f));
            lockIcon.Sprite = Padlock;
            lockIcon.RectTransform.SizeDelta = new Vector2(SwatchSize * 0.42f);
            lockIcon.RectTransform.AnchoredPosition = new Vector2(0, 12);
            lockIcon.RaycastTarget = false;
            var unlockImg = UiKit.Img(img.RectTransform, "Unlock", new Color(0.03f, 0.05f, 0.12f, 0.45f), Radius.SmallButton);
            unlockImg.RectTransform.Stretch();
            unlockImg.RectTransform.SetAsFirstSibling();
            var price = UiKit.Label(unlockImg.RectTransform, "Price", ColorUnlock.Price.ToString(System.Globalization.CultureInfo.InvariantCulture), FontSize.Caption, OnColour, Font.InterExtraBold);
            price.RectTransform.Stretch();
            price.RectTransform.AnchoredPosition = new Vector2(0, -30);
            var unlockButton = unlockImg.GameObject.AddComponent<Button>();
            unlockButton.Colors = UiKit.Tints();
            var unlock = (ColorUnlock)unlockImg.GameObject.AddComponent(UnlockTypes[slot - 1]);
            (unlock.Lock, unlock.main_obj) = (lockIcon.GameObject, img.GameObject);
            unlockButton.OnClick.AddListener(unlock.select);
            FocusRing.Add(unlockButton, Radius.SmallButton + Radius.FocusRing);
            unlocks.Add(unlock);
        }
        Swatches = swatches.ToArray();
        Unlocks = unlocks.ToArray();
    }

    private void BuildRims(RectTransform root)
    {
        UiKit.Label(root, "RimsTitle", "RIMS", FontSize.Label, Ink, Font.InterExtraBold);
        // Room under the row for the price badges that hang below the buttons.
        var row = UiKit.Row(root, "Rims", Spacing.Icon, TextAnchor.MiddleCenter, new Insets(0, 0, 0, 44));
        RimShop = root.GameObject.AddComponent<RingSport>();
        RimShop.ringPrice = [.. RingSport.DefaultPrices];
        string[] names = ["STANDARD", "SPORT", "CHROME", "GOLD"];
        Palette[] looks = [Grey, Red, Slate, Yellow];
        var buttons = new Button[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            var b = UiKit.ChunkyButton(row, "Rim" + i, names[i], looks[i], new Vector2(200, 96), FontSize.Caption, Radius.SmallButton);
            int id = i;
            b.OnClick.AddListener(() => RimShop.SelectRing(id));
            var lockBadge = UiKit.Img(b.RectTransform, "Lock", new Color(0.03f, 0.05f, 0.12f, 0.55f), 24);
            lockBadge.RectTransform.SizeDelta = new Vector2(150, 40);
            lockBadge.RectTransform.AnchoredPosition = new Vector2(0, -62);
            lockBadge.GameObject.AddComponent<LayoutElement>().Ignore = true;
            lockBadge.RaycastTarget = false;
            var price = UiKit.CoinFigure(lockBadge.RectTransform, "Price", 26, RingSport.DefaultPrices[i].ToString(System.Globalization.CultureInfo.InvariantCulture), FontSize.Caption, OnColour);
            price.RaycastTarget = false;
            RimShop.ringLocks.Add(lockBadge.GameObject);
            buttons[i] = b;
        }
        RimButtons = buttons;
    }

    private void BuildPlate(RectTransform root)
    {
        UiKit.Label(root, "PlateTitle", "NUMBER PLATE", FontSize.Label, Ink, Font.InterExtraBold);
        var plate = UiKit.Img(root, "Plate", Color.White, 10);
        plate.RectTransform.SizeDelta = new Vector2(320, 80);
        plate.OutlineWidth = 5;
        plate.OutlineColor = new Color(0.12f, 0.12f, 0.13f);
        // Selectable, so choosing it (or moving the selection onto it) brings the garage camera round to the rear.
        PlateButton = plate.GameObject.AddComponent<Button>();
        PlateButton.Colors = UiKit.Tints();
        FocusRing.Add(PlateButton, 10 + Radius.FocusRing);
        PlatePreview = plate.GameObject.AddComponent<ImageLoader>();
        PlatePreview.Plate = plate;
        UiKit.Hint(root, "Put a PNG or JPEG in the Plate folder of the game's data folder");
    }

    private static readonly Type[] UnlockTypes =
    [
        typeof(Color_Unlock1), typeof(Color_Unlock2), typeof(Color_Unlock3), typeof(Color_Unlock4), typeof(Color_Unlock5),
        typeof(Color_Unlock6), typeof(Color_Unlock7), typeof(Color_Unlock8), typeof(Color_Unlock9),
    ];

    private static Sprite? _padlock;

    /// <summary>A padlock: a shackle over a rounded body.</summary>
    private static Sprite Padlock => _padlock ??= Icons.Icon("Padlock", 96, (x, y) =>
    {
        float body = MathF.Max(MathF.Abs(x) - 0.62f, MathF.Abs(y + 0.28f) - 0.46f);
        float ring = MathF.Abs(MathF.Sqrt(x * x + (y - 0.22f) * (y - 0.22f)) - 0.36f) - 0.12f;
        float legs = MathF.Abs(MathF.Abs(x) - 0.36f) - 0.12f;
        float shackle = y > 0.22f ? ring : legs;
        return Icons.Edge(MathF.Min(body, shackle));
    });
}
