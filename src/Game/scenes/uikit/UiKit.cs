using static Game.Scenes.Theme;

namespace Game.Scenes;

/// <summary>
/// The house look of the game's screens: rounded cards with a title ribbon, bold Inter type, chunky buttons
/// with a lip, coins, stars and the pills of the heads-up display. Every widget takes its colours and sizes
/// from <see cref="Theme"/>; <c>UiKit.Layout.cs</c> arranges them.
/// </summary>
internal static partial class UiKit
{
    public static Image Img(RectTransform parent, string name, Color color, float radius = 0)
    {
        var img = RectTransform.Create(name, parent).GameObject.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        return img;
    }

    /// <summary>A label; one line that may run past its box unless <paramref name="wrap"/> is set. In a flow it is as large as its words.</summary>
    public static Text Label(RectTransform parent, string name, string value, int size, Color color, Font font, TextAnchor align = TextAnchor.MiddleCenter, bool wrap = false)
    {
        var t = RectTransform.Create(name, parent).GameObject.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.Font = font;
        t.Alignment = align;
        if (!wrap) t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return t;
    }

    /// <summary>A card's message line.</summary>
    public static Text Message(RectTransform parent, string value) => Label(parent, "Message", value, FontSize.Body, Muted, Font.InterSemiBold);

    /// <summary>A key hint at the foot of a card.</summary>
    /// <summary>A small grey line under a card's buttons; a key hint ("Esc  go back") names the remote's Back on a television.</summary>
    public static Text Hint(RectTransform parent, string value) =>
        Label(parent, "Hint", value.StartsWith("Esc ", StringComparison.Ordinal) && AndroidTV.IsAndroidOrFireTv() ? "BACK" + value[3..] : value,
            FontSize.Caption, Faint, Font.InterSemiBold);

    /// <summary>
    /// On a television every text under <paramref name="root"/> is at least <see cref="FontSize.Television"/>: the
    /// screen is read from the sofa. Layouts size by their words, so they grow with it. Call before laying out.
    /// </summary>
    public static void ReadableOnTelevision(RectTransform root)
    {
        if (!AndroidTV.IsAndroidOrFireTv()) return;
        foreach (var text in root.GetComponentsInChildren<Text>(includeInactive: true))
            if (text.FontSize < FontSize.Television) text.FontSize = FontSize.Television;
    }

    /// <summary>White extra-bold words with the palette's lip as their shadow: what buttons, ribbons and chips say.</summary>
    public static Text Caption(RectTransform parent, string name, string value, int size, Color shadow, float shadowDrop = 4, float letterSpacing = 2)
    {
        var t = Label(parent, name, value, size, OnColour, Font.InterExtraBold);
        t.ShadowColor = shadow;
        t.ShadowOffset = new Vector2(0, -shadowDrop);
        t.LetterSpacing = letterSpacing;
        return t;
    }

    /// <summary>Gives words the palette's lip as a hard shadow <paramref name="drop"/> below them, as on its buttons.</summary>
    public static Text LipShadow(Text t, Palette p, float drop = 4)
    {
        t.ShadowColor = p.Lip;
        t.ShadowOffset = new Vector2(0, -drop);
        return t;
    }

    public static ColorBlock Tints() => new(
        NormalColor: new Color(0.94f, 0.94f, 0.94f),
        HighlightedColor: Color.White,
        PressedColor: new Color(0.72f, 0.72f, 0.72f),
        SelectedColor: Color.White,
        DisabledColor: new Color(0.6f, 0.6f, 0.6f, 0.55f),
        FadeDuration: 0.08f);

    /// <summary>A gradient of the palette with its lip drawn as a hard shadow underneath.</summary>
    private static void Chunky(Image img, Palette p, float lip)
    {
        img.GradientBottom = p.Bottom;
        img.ShadowColor = p.Lip;
        img.ShadowOffset = new Vector2(0, -lip);
        img.ShadowSoftness = 0;
    }

    /// <summary>A gradient button with a darker lip under it and a white caption (none when <paramref name="caption"/> is empty).</summary>
    public static Button ChunkyButton(RectTransform parent, string name, string caption, Palette p, Vector2 size, int fontSize = FontSize.Button, float radius = Radius.Button)
    {
        var img = Img(parent, name, p.Top, radius);
        Chunky(img, p, Size.Lip);
        img.RectTransform.SizeDelta = size;
        var button = img.GameObject.AddComponent<Button>();
        button.Colors = Tints();
        button.PressedScale = 0.94f;
        // Keys and gamepads see where they are: the selected button stands out a little, ring and all.
        button.SelectedScale = 1.05f;
        if (caption.Length > 0)
        {
            var label = Caption(img.RectTransform, "Label", caption, fontSize, p.Lip);
            label.RectTransform.Stretch();
            // Capitals sit a little high in their line; lifting the box centres them on the button's face.
            label.RectTransform.AnchoredPosition = new Vector2(0, 3);
        }
        FocusRing.Add(button, radius + Radius.FocusRing);
        return button;
    }

    /// <summary>A button of a stack: as wide as the stack it is in (see <see cref="Stack"/>).</summary>
    public static Button StackButton(RectTransform stack, string name, string caption, Palette p, bool main = false) =>
        ChunkyButton(stack, name, caption, p, new Vector2(Size.StackWidth, main ? Size.StackButtonMain : Size.StackButton),
            main ? FontSize.ButtonMain : FontSize.Button);

    /// <summary>A round chunky button with the two bars of a pause sign.</summary>
    public static Button PauseButton(RectTransform parent, string name, Palette p)
    {
        var b = ChunkyButton(parent, name, "", p, new Vector2(Size.HudButton), radius: Size.HudButton / 2);
        foreach (float x in new[] { -16f, 16f })
        {
            var bar = Img(b.RectTransform, "Bar", OnColour, radius: 6);
            bar.RectTransform.Place(new Vector2(0.5f), new Vector2(x, 4), new Vector2(20, 52));
            bar.RaycastTarget = false;
        }
        return b;
    }

    /// <summary>A round chunky button with an arrow pointing left, for leaving a panel.</summary>
    public static Button BackButton(RectTransform parent, Palette p)
    {
        var b = ChunkyButton(parent, "Back", "", p, new Vector2(Size.BackButton), radius: Size.BackButton / 2);
        var arrow = Img(b.RectTransform, "Arrow", OnColour);
        arrow.Sprite = Icons.Arrow(left: true);
        arrow.RaycastTarget = false;
        arrow.RectTransform.Stretch(Size.BackButton * 0.27f);
        arrow.RectTransform.AnchoredPosition = new Vector2(-3, 4);
        return b;
    }

    /// <summary>
    /// A round driving control: a gradient disc (or pill for a non-square <paramref name="size"/>) with a soft
    /// shadow and a white rim, an optional icon and caption; ink on white controls, white on coloured ones.
    /// It takes pointer presses, not the selection.
    /// </summary>
    public static Button RoundControl(RectTransform parent, string name, Palette p, Vector2 size, Sprite? icon = null, string? text = null, int fontSize = FontSize.ButtonSmall)
    {
        var img = Img(parent, name, p.Top, MathF.Min(size.X, size.Y) / 2f);
        img.GradientBottom = p.Bottom;
        img.ShadowColor = ControlShadow;
        img.ShadowOffset = new Vector2(0, -8);
        img.ShadowSoftness = 14;
        img.OutlineWidth = 4;
        img.OutlineColor = ControlRim;
        img.RectTransform.SizeDelta = size;
        var b = img.GameObject.AddComponent<Button>();
        b.PressedScale = 0.92f;
        b.Navigation = new Navigation(NavigationMode.None);
        var ink = p == Paper ? Ink : OnColour;
        if (icon != null)
        {
            var i = Img(img.RectTransform, "Icon", ink);
            i.Sprite = icon;
            i.RaycastTarget = false;
            i.RectTransform.Stretch(MathF.Min(size.X, size.Y) * 0.18f);
        }
        if (text != null)
        {
            var t = Label(img.RectTransform, "Label", text, fontSize, ink, Font.InterExtraBold, wrap: true);
            t.ShadowColor = ControlShadow;
            t.ShadowOffset = new Vector2(0, -3);
            t.RectTransform.Stretch();
        }
        return b;
    }

    /// <summary>A full-screen shade that dims the level and catches stray clicks behind a card.</summary>
    public static Image Shade(RectTransform parent, float alpha = ShadeAlpha)
    {
        var dim = Img(parent, "Shade", Theme.Shade with { A = alpha * 0.7f });
        dim.GradientBottom = Theme.Shade with { A = alpha };
        dim.RectTransform.Stretch();
        return dim;
    }

    /// <summary>
    /// A white card with a soft shadow and a coloured title ribbon across its top edge, centred in
    /// <paramref name="parent"/>. It is a column: what is added to it stacks below the ribbon,
    /// <see cref="Spacing.Gap"/> apart, and the card grows to hold it. The ribbon runs <paramref name="ribbonInset"/>
    /// short of each side.
    /// </summary>
    public static RectTransform Card(RectTransform parent, string title, Palette ribbonColors, float width, float ribbonInset = Size.RibbonInset)
    {
        var card = Img(parent, "Card", CardTop, Radius.Card);
        card.GradientBottom = CardBottom;
        card.ShadowColor = CardShadow;
        card.ShadowOffset = new Vector2(0, -18);
        card.ShadowSoftness = 46;
        card.RectTransform.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(width, Spacing.Card.Vertical));
        var flow = Flow(card.RectTransform, FlowDirection.Vertical, Spacing.Gap, TextAnchor.UpperCenter, Spacing.Card);
        flow.FitHeight = true;

        var ribbon = Img(card.RectTransform, "Ribbon", ribbonColors.Top, Radius.Ribbon);
        Chunky(ribbon, ribbonColors, Size.Lip);
        ribbon.GameObject.AddComponent<LayoutElement>().Ignore = true;
        ribbon.RectTransform.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f), Vector2.Zero,
            new Vector2(MathF.Min(width - 2 * ribbonInset, Size.RibbonMaxWidth), Size.RibbonHeight));
        var t = Caption(ribbon.RectTransform, "Title", title, FontSize.Title, ribbonColors.Lip);
        t.RectTransform.Stretch();
        t.RectTransform.AnchoredPosition = new Vector2(0, 4);
        card.GameObject.AddComponent<FitsOnScreen>().Overhang = Size.RibbonHeight / 2;
        return card.RectTransform;
    }

    /// <summary>A translucent pill of the heads-up display, sized by the theme; denser and rimmed at night.</summary>
    public static Image Chip(RectTransform parent, string name, Vector2 size, bool night = false)
    {
        var chip = Img(parent, name, night ? ChipNight : Theme.Chip, radius: size.Y / 2);
        chip.RectTransform.SizeDelta = size;
        chip.RaycastTarget = false;
        if (night)
        {
            chip.OutlineWidth = 2;
            chip.OutlineColor = ChipRimNight;
        }
        return chip;
    }

    /// <summary>What a driving control does, in small white words under it, shadowed to read over the level.</summary>
    public static Text ControlCaption(RectTransform parent, string name, string value)
    {
        var t = Label(parent, name, value, FontSize.Caption, OnColour, Font.InterExtraBold);
        t.ShadowColor = OverWorldShadow;
        t.ShadowOffset = new Vector2(0, -2);
        t.LetterSpacing = 1;
        // Words over the road: a press there belongs to whatever lies under them.
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A pill in a palette's colours with its lip, for notices over the level (not clickable).</summary>
    /// <summary>Gives a pill or button made in one palette another one's colours, lip and all.</summary>
    public static void Repaint(Image img, Palette p)
    {
        img.Color = p.Top;
        Chunky(img, p, -img.ShadowOffset.Y);
    }

    public static Image Pill(RectTransform parent, string name, Palette p, Vector2 size, float lip = 8)
    {
        var pill = Img(parent, name, p.Top, radius: size.Y / 2);
        Chunky(pill, p, lip);
        pill.RaycastTarget = false;
        pill.RectTransform.SizeDelta = size;
        return pill;
    }

    /// <summary>
    /// A ribbon-shaped pill in a palette's colours with its lip that fits what is put in it (a logo, a screen's
    /// title), laid out along <paramref name="direction"/> inside <paramref name="padding"/>; not clickable.
    /// </summary>
    public static Image FittedPill(RectTransform parent, string name, Palette p, FlowDirection direction, Insets padding)
    {
        var pill = Img(parent, name, p.Top, Radius.Ribbon);
        Chunky(pill, p, Size.Lip);
        pill.RaycastTarget = false;
        var f = Flow(pill.RectTransform, direction, 0, TextAnchor.MiddleCenter, padding);
        f.FitWidth = f.FitHeight = true;
        return pill;
    }

    /// <summary>
    /// Lays a pill out as a row: what it already holds (a badge), a caption, spare room, and a figure at the
    /// right, inside the given insets; the figure's label is returned so a counter can write it.
    /// </summary>
    public static Text CaptionAndFigure(Image pill, string caption, Color captionColor, int captionSize, string figure, int figureSize,
        float insetLeft, float insetRight)
    {
        Flow(pill.RectTransform, FlowDirection.Horizontal, Spacing.Near, TextAnchor.MiddleLeft, new Insets(Left: insetLeft, Top: 0, Right: insetRight, Bottom: 0));
        var c = Label(pill.RectTransform, "Caption", caption, captionSize, captionColor, Font.InterBold, TextAnchor.MiddleLeft);
        c.LetterSpacing = 2;
        c.GameObject.AddComponent<LayoutElement>().Flexible = 1;
        return Label(pill.RectTransform, "Figure", figure, figureSize, OnColour, Font.InterExtraBold, TextAnchor.MiddleRight);
    }

    /// <summary>A round gold coin with a "C" stamped on it.</summary>
    public static Image Coin(RectTransform parent, float size)
    {
        var coin = Img(parent, "Coin", CoinTop, radius: size / 2);
        coin.GradientBottom = CoinBottom;
        coin.OutlineWidth = size * 0.08f;
        coin.OutlineColor = CoinRim;
        coin.RectTransform.SizeDelta = new Vector2(size);
        var mark = Label(coin.RectTransform, "Mark", "C", (int)(size * 0.6f), CoinInk, Font.InterExtraBold);
        mark.RectTransform.Stretch();
        coin.RaycastTarget = false;
        return coin;
    }

    /// <summary>A coin and a figure side by side (a price, a balance); the figure's label is returned.</summary>
    public static Text CoinFigure(RectTransform parent, string name, float coinSize, string figure, int fontSize, Color color)
    {
        var row = Row(parent, name, Spacing.Icon);
        Coin(row, coinSize);
        return Label(row, "Figure", figure, fontSize, color, Font.InterExtraBold);
    }

    /// <summary>A pale gold pill holding a coin, a plus sign and an amount; the amount's label is returned.</summary>
    public static Text CoinPot(RectTransform parent, string name)
    {
        var pot = Img(parent, name, CoinWell, radius: Size.CoinPotHeight / 2);
        pot.RectTransform.SizeDelta = new Vector2(0, Size.CoinPotHeight);
        Flow(pot.RectTransform, FlowDirection.Horizontal, Spacing.Icon, TextAnchor.MiddleCenter, Insets.Symmetric(Spacing.PillInset + Size.CoinPotHeight / 4, 0))
            .FitWidth = true;
        Coin(pot.RectTransform, Size.CoinLarge);
        Label(pot.RectTransform, "Plus", "+", FontSize.Amount, CoinInk, Font.InterExtraBold);
        return Label(pot.RectTransform, "Coins", "0", FontSize.Amount, CoinInk, Font.InterExtraBold);
    }

    /// <summary>A ring in a palette's colours with a big figure in it (the seconds left on an offer); the figure's label is returned.</summary>
    public static Text CountdownRing(RectTransform parent, string name, Palette p)
    {
        var ring = Img(parent, name, RingFill, radius: Size.OfferRing / 2);
        ring.OutlineWidth = 12;
        ring.OutlineColor = p.Bottom;
        ring.RectTransform.SizeDelta = new Vector2(Size.OfferRing);
        var seconds = Label(ring.RectTransform, "Seconds", "10", FontSize.Display, p.Lip, Font.InterExtraBold);
        seconds.RectTransform.Stretch();
        seconds.RectTransform.AnchoredPosition = new Vector2(0, 4);
        return seconds;
    }

    /// <summary>
    /// A switch row: a caption on the left and an on/off track on the right; the whole row is the toggle.
    /// It starts on, and its knob follows the toggle.
    /// </summary>
    public static Toggle SwitchRow(RectTransform parent, string name, string caption)
    {
        var row = Img(parent, name, Well, Radius.Well);
        row.RectTransform.SizeDelta = Size.SwitchRow;
        var toggle = row.GameObject.AddComponent<Toggle>();
        toggle.Colors = Tints() with { NormalColor = Color.White, SelectedColor = Color.White, HighlightedColor = WellHighlight };
        toggle.SelectedScale = 1.03f;
        Flow(row.RectTransform, FlowDirection.Horizontal, Spacing.Near, TextAnchor.MiddleLeft, new Insets(Left: 56, Top: 0, Right: 20, Bottom: 0));
        var label = Label(row.RectTransform, "Label", caption, FontSize.Label, Ink, Font.InterBold, TextAnchor.MiddleLeft);
        label.GameObject.AddComponent<LayoutElement>().Flexible = 1;

        var track = Img(row.RectTransform, "Track", Track, radius: Size.SwitchTrack.Y / 2);
        track.RectTransform.SizeDelta = Size.SwitchTrack;
        track.RaycastTarget = false;
        var on = Img(track.RectTransform, "On", Green.Top, radius: Size.SwitchTrack.Y / 2);
        on.GradientBottom = Green.Bottom;
        on.RectTransform.Stretch();
        on.RaycastTarget = false;
        var knob = Img(track.RectTransform, "Knob", Color.White, radius: Size.SwitchKnob / 2);
        knob.RaycastTarget = false;
        knob.RectTransform.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(Size.SwitchKnob));
        toggle.Graphic = on;
        toggle.SetIsOnWithoutNotify(true);
        var look = row.GameObject.AddComponent<SwitchKnob>();
        look.Toggle = toggle;
        look.Knob = knob.RectTransform;
        look.Travel = (Size.SwitchTrack.X - Size.SwitchKnob) / 2 - (Size.SwitchTrack.Y - Size.SwitchKnob) / 2;
        FocusRing.Add(toggle, radius: Radius.Well + Radius.FocusRing);
        return toggle;
    }

    private static Sprite? _star;

    /// <summary>A white five-pointed star, tinted by the image colour; one for every thread (levels are built on workers too).</summary>
    public static Sprite Star => LazyInitializer.EnsureInitialized(ref _star, () => MakeStar(128));

    private static Sprite MakeStar(int size)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? 0.48f : 0.2f;
            pts[i] = new Vector2(0.5f + MathF.Cos(a) * r, 0.52f + MathF.Sin(a) * r);
        }
        bool Inside(float x, float y)
        {
            bool inside = false;
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
                if ((pts[i].Y > y) != (pts[j].Y > y) && x < (pts[j].X - pts[i].X) * (y - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X)
                    inside = !inside;
            return inside;
        }
        float texel = 1f / size;
        var tex = new Texture2D(size, size) { Name = "Star", WrapMode = TextureWrapMode.Clamp };
        tex.Fill((u, v) =>
        {
            // 4 × 4 samples per pixel smooth the edges.
            int hits = 0;
            for (int sy = 0; sy < 4; sy++)
                for (int sx = 0; sx < 4; sx++)
                    if (Inside(u + (sx - 1.5f) * texel / 4, v + (sy - 1.5f) * texel / 4)) hits++;
            return new Color(1, 1, 1, hits / 16f);
        });
        return Sprite.Create(tex);
    }

    public static Image StarImage(RectTransform parent, string name, Color color, float size, Vector2 position)
    {
        var img = Img(parent, name, color);
        img.Sprite = Star;
        img.RaycastTarget = false;
        img.RectTransform.Place(new Vector2(0.5f, 0.5f), position, new Vector2(size));
        return img;
    }

    // The rating's three stars in a shallow arc, the middle one larger and higher.
    private static readonly (Vector2 Pos, float Size)[] StarSlots = [(new(-180, -10), 150), (new(0, 20), 190), (new(180, -10), 150)];
    private static readonly Vector2 StarsSize = new(600, 200);

    /// <summary>
    /// Three grey stars, and over them one image per rating (1, 2 and 3 gold stars), hidden; the level's
    /// manager shows the one earned.
    /// </summary>
    public static Image[] RatingStars(RectTransform parent)
    {
        var stars = RectTransform.Create("Stars", parent);
        stars.SizeDelta = StarsSize;
        foreach (var (pos, size) in StarSlots) StarImage(stars, "Empty", StarEmpty, size, pos);
        var ratings = new Image[3];
        for (int gold = 1; gold <= 3; gold++)
        {
            var row = Img(stars, "star" + gold, Color.Clear);
            row.RectTransform.Stretch();
            row.RaycastTarget = false;
            for (int i = 0; i < gold; i++)
            {
                var (pos, size) = StarSlots[i];
                StarImage(row.RectTransform, "Rim", StarRim, size, pos + new Vector2(0, -6));
                StarImage(row.RectTransform, "Gold", StarTop, size - 8, pos).GradientBottom = StarBottom;
            }
            row.GameObject.SetActive(false);
            ratings[gold - 1] = row;
        }
        return ratings;
    }
}
