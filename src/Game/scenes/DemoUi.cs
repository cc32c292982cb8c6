/*
 * Builds a whole menu in one call: Build makes a canvas, hangs a dimming layer, a coin counter and
 * a central panel on it, and fills the panel from top to bottom. The helpers below it create
 * images and labels, place them by their distance from a parent's top edge and assemble a switch
 * row. Clicks act through listeners that keep hold of the objects made here: the Play listener
 * rewrites the status line, and the night switch calls Theme.Apply to recolour the panel. The
 * widgets must therefore exist before the theme, and the theme before its listener.
 */
namespace Game.Scenes;

/// <summary>
/// The demo scene's menu panel: a title ribbon, a line of text, a big Play button that counts rides,
/// and two switches (sound, night mode). Laid out for 1920 × 1080 and scaled to any screen; the Play
/// button holds the selection first, so arrows and Enter work at once.
/// </summary>
internal static class DemoUi
{
    /// <summary>
    /// Ink and Muted serve both the build code and Theme.Apply, which returns to them when night
    /// mode goes off, so a change here reaches both.
    /// </summary>
    private static readonly Color Ink = Color.FromHex("#2D3A52");
    private static readonly Color Muted = Color.FromHex("#66758F");

    public static void Build(Scene scene)
    {
        var canvas = Canvas.Create("MenuCanvas", sortingOrder: 0, matchWidthOrHeight: 0.5f);
        var root = canvas.RectTransform;

        // A soft vignette from the bottom lifts the panel off the 3D world behind it.
        var dim = Img(root, "Dim", new Color(0.05f, 0.07f, 0.14f, 0.05f));
        dim.GradientBottom = new Color(0.05f, 0.07f, 0.14f, 0.55f);
        // The layer is stretched over the whole canvas, so it has to let pointer hits through.
        dim.RaycastTarget = false;
        dim.RectTransform.Stretch();

        BuildCoins(root);

        var panel = Img(root, "Panel", Color.White, radius: 56);
        panel.GradientBottom = Color.FromHex("#EEF2F9");
        panel.ShadowColor = new Color(0.02f, 0.04f, 0.12f, 0.45f);
        panel.ShadowOffset = new Vector2(0, -18);
        panel.ShadowSoftness = 46;
        // The rows below are measured from this rect's top edge, so its height bounds them: the
        // hint, centred at 816 and 40 high, ends at 836 and leaves 24 units free.
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(780, 860));
        var p = panel.RectTransform;

        // Title ribbon straddling the panel's top edge.
        var ribbon = Img(p, "TitleRibbon", Color.FromHex("#FFB13B"), radius: 40);
        ribbon.GradientBottom = Color.FromHex("#FF7417");
        ribbon.ShadowColor = Color.FromHex("#C24E0A");
        ribbon.ShadowOffset = new Vector2(0, -10);
        // With no softness the shadow keeps a hard edge and reads as the ribbon's thickness
        // instead of a blur.
        ribbon.ShadowSoftness = 0;
        // A centre distance of 0 puts the ribbon's middle on the panel's edge, so 68 of its 136
        // units stick out above.
        AtTop(ribbon.RectTransform, 0, new Vector2(660, 136));
        var title = Label(ribbon.RectTransform, "Title", GameInfo.Title.ToUpperInvariant(), 66, Color.White, Font.InterExtraBold);
        title.ShadowColor = Color.FromHex("#B4470A");
        title.ShadowOffset = new Vector2(0, -4);
        title.LetterSpacing = 2;
        title.RectTransform.Stretch();
        // Lifts the text by as much as its shadow drops, which keeps the pair centred; it follows
        // Stretch because it shifts the stretched rect.
        title.RectTransform.AnchoredPosition = new Vector2(0, 4);

        var line = Label(p, "Tagline", "Park perfectly, earn stars\nand unlock new rides.", 36, Muted, Font.InterSemiBold);
        AtTop(line.RectTransform, 170, new Vector2(640, 100));

        // The big green button with a darker lip under it, like a key you can press.
        var playImg = Img(p, "PlayButton", Color.FromHex("#63E36E"), radius: 44);
        playImg.GradientBottom = Color.FromHex("#1FAF48");
        playImg.ShadowColor = Color.FromHex("#15863A");
        playImg.ShadowOffset = new Vector2(0, -12);
        playImg.ShadowSoftness = 0;
        AtTop(playImg.RectTransform, 330, new Vector2(540, 156));
        var play = playImg.GameObject.AddComponent<Button>();
        play.Colors = ButtonTints();
        play.PressedScale = 0.94f;
        var playLabel = Label(playImg.RectTransform, "Label", "PLAY", 80, Color.White, Font.InterExtraBold);
        playLabel.ShadowColor = Color.FromHex("#128036");
        playLabel.ShadowOffset = new Vector2(0, -5);
        playLabel.LetterSpacing = 4;
        playLabel.RectTransform.Stretch();
        playLabel.RectTransform.AnchoredPosition = new Vector2(0, 4);
        FocusRing.Add(play, radius: 56);

        var status = Label(p, "Status", "Tap PLAY or press Enter", 32, Muted, Font.InterSemiBold);
        AtTop(status.RectTransform, 466, new Vector2(640, 50));
        // The listener captures this local, so the count lives as long as the listener does and
        // starts at zero with each Build.
        int rides = 0;
        play.OnClick.AddListener(() =>
        {
            rides++;
            status.Value = rides == 1 ? "Engine started! 1 ride so far" : $"Engine started! {rides} rides so far";
        });

        // Rows are 104 high, so centres at 580 and 712 leave a gap of 28 between them.
        var sound = SwitchRow(p, "SoundRow", "Sound", 580, on: true);
        var night = SwitchRow(p, "NightRow", "Night mode", 712, on: false);

        var hint = Label(p, "Hint", "\u2191 \u2193  move     Enter  select", 26, Color.FromHex("#A3ADBF"), Font.InterSemiBold);
        hint.LetterSpacing = 1;
        AtTop(hint.RectTransform, 816, new Vector2(640, 40));

        // The theme keeps references to these widgets, so a new text or row that should follow
        // night mode has to be passed in here too.
        var theme = new Theme(panel, line, status, hint, [sound, night]);
        night.OnValueChanged.AddListener(theme.Apply);
        // SwitchRow set IsOn before this listener was attached, so the starting look is applied by
        // hand.
        theme.Apply(night.IsOn);

        // Comes last because it needs the finished Play button as the first selection.
        EventSystem.Create(play.GameObject);
    }

    /// <summary>
    /// The normal tint sits slightly below white so that the highlighted and selected states, at
    /// full white, can look brighter.
    /// </summary>
    private static ColorBlock ButtonTints() => new(
        NormalColor: new Color(0.93f, 0.93f, 0.93f),
        HighlightedColor: Color.White,
        PressedColor: new Color(0.72f, 0.72f, 0.72f),
        SelectedColor: Color.White,
        DisabledColor: new Color(0.6f, 0.6f, 0.6f, 0.55f),
        FadeDuration: 0.08f);

    private static void BuildCoins(RectTransform root)
    {
        var chip = Img(root, "Coins", new Color(0.07f, 0.1f, 0.2f, 0.62f), radius: 45);
        // Anchors and pivot all sit in the top right corner, so the offset is the margin itself:
        // 44 in from the right and 40 down.
        chip.RectTransform.Set(Vector2.One, Vector2.One, Vector2.One, new Vector2(-44, -40), new Vector2(290, 90));
        chip.RaycastTarget = false;
        var coin = Img(chip.RectTransform, "Coin", Color.FromHex("#FFE066"), radius: 31);
        coin.GradientBottom = Color.FromHex("#F5A623");
        coin.OutlineWidth = 5;
        coin.OutlineColor = Color.FromHex("#FFF3B0");
        coin.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(62, 62));
        var star = Label(coin.RectTransform, "Mark", "C", 38, Color.FromHex("#B86E00"), Font.InterExtraBold);
        star.RectTransform.Stretch();
        var amount = Label(chip.RectTransform, "Amount", "1,000", 44, Color.White, Font.InterExtraBold);
        amount.Alignment = TextAnchor.MiddleLeft;
        // Stretched anchors make the size relative to the chip: 290 - 110 = 180 wide, shifted
        // right by 44, so the text spans 99 to 279 and clears the coin, which ends at 14 + 62 =
        // 76.
        amount.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(44, 2), new Vector2(-110, 0));
    }

    /// <summary>A row with a label and an on/off switch; the whole row is the toggle.</summary>
    private static Toggle SwitchRow(RectTransform parent, string name, string caption, float y, bool on)
    {
        var row = Img(parent, name, Color.FromHex("#E7ECF5"), radius: 30);
        AtTop(row.RectTransform, y, new Vector2(640, 104));
        var toggle = row.GameObject.AddComponent<Toggle>();
        // Only the four state colours differ from the button's; the disabled colour and the fade
        // time carry over.
        toggle.Colors = ButtonTints() with { NormalColor = Color.White, HighlightedColor = new Color(0.95f, 0.96f, 1f), SelectedColor = Color.White, PressedColor = new Color(0.86f, 0.88f, 0.93f) };
        toggle.PressedScale = 0.97f;

        var label = Label(row.RectTransform, "Label", caption, 38, Ink, Font.InterBold);
        label.Alignment = TextAnchor.MiddleLeft;
        label.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(22, 0), new Vector2(-92, 0));

        var track = Img(row.RectTransform, "Track", Color.FromHex("#C9D1DE"), radius: 34);
        track.RectTransform.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-26, 0), new Vector2(128, 68));
        // Track, fill and knob ignore the pointer, so a press on them reaches the row that holds
        // the toggle.
        track.RaycastTarget = false;
        var onTrack = Img(track.RectTransform, "On", Color.FromHex("#7C6CF2"), radius: 34);
        onTrack.GradientBottom = Color.FromHex("#5A45E0");
        onTrack.RectTransform.Stretch();
        onTrack.RaycastTarget = false;
        var knob = Img(track.RectTransform, "Knob", Color.White, radius: 27);
        knob.ShadowColor = new Color(0, 0, 0, 0.3f);
        knob.ShadowOffset = new Vector2(0, -3);
        knob.ShadowSoftness = 6;
        knob.RaycastTarget = false;
        knob.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(54, 54));

        toggle.Graphic = onTrack;
        toggle.IsOn = on;
        var look = row.GameObject.AddComponent<SwitchKnob>();
        look.Toggle = toggle;
        look.Knob = knob.RectTransform;
        // Thirty units off centre puts the knob's edge at 57 of the track's 64 half-width, leaving
        // the same 7 units as above and below it: (68 - 54) / 2.
        look.Travel = 30;
        FocusRing.Add(toggle, radius: 40);
        return toggle;
    }

    /// <summary>
    /// Anchors to the middle of the parent's top edge with a centred pivot. Y points up, so the
    /// distance is negated: 170 becomes -170.
    /// </summary>
    private static void AtTop(RectTransform rt, float centreFromTop, Vector2 size) =>
        rt.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0, -centreFromTop), size);

    private static Image Img(RectTransform parent, string name, Color color, float radius = 0) => UiKit.Img(parent, name, color, radius);

    private static Text Label(RectTransform parent, string name, string value, int size, Color color, Font font) =>
        UiKit.Label(parent, name, value, size, color, font, wrap: true);

    /// <summary>Day and night looks of the panel.</summary>
    private sealed class Theme(Image panel, Text line, Text status, Text hint, Toggle[] rows)
    {
        /// <summary>
        /// Sets every colour outright for either state, so it can run repeatedly in any order.
        /// Build calls it at the end, so the day values here replace the ones the widgets were
        /// created with; change both together.
        /// </summary>
        public void Apply(bool night)
        {
            panel.Color = night ? Color.FromHex("#2A3350") : Color.White;
            panel.GradientBottom = night ? Color.FromHex("#1A2036") : Color.FromHex("#EEF2F9");
            line.Color = night ? Color.FromHex("#B7C2DA") : Muted;
            status.Color = night ? Color.FromHex("#97A3BE") : Muted;
            hint.Color = night ? Color.FromHex("#6F7A95") : Color.FromHex("#A3ADBF");
            foreach (var row in rows)
            {
                if (row.GetComponent<Image>() is { } bg) bg.Color = night ? Color.FromHex("#343E5E") : Color.FromHex("#E7ECF5");
                // Looks the caption up by the name SwitchRow gave it; if that name changes, the
                // row keeps its old text colour without any error.
                if (row.Transform.Find("Label")?.GetComponent<Text>() is { } t) t.Color = night ? Color.FromHex("#EEF1F8") : Ink;
            }
        }
    }
}
