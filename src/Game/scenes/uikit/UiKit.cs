namespace Game.Scenes;

/// <summary>The house look of the game's screens: rounded cards, bold Inter type and chunky buttons with a lip.</summary>
internal static class UiKit
{
    public static readonly Color Ink = Color.FromHex("#2D3A52");
    public static readonly Color Muted = Color.FromHex("#66758F");

    public readonly record struct Palette(Color Top, Color Bottom, Color Lip);

    public static readonly Palette Green = new(Color.FromHex("#63E36E"), Color.FromHex("#1FAF48"), Color.FromHex("#15863A"));
    public static readonly Palette Orange = new(Color.FromHex("#FFB13B"), Color.FromHex("#FF7417"), Color.FromHex("#C24E0A"));
    public static readonly Palette Blue = new(Color.FromHex("#5DB2FF"), Color.FromHex("#2F76E8"), Color.FromHex("#1E52B0"));
    public static readonly Palette Red = new(Color.FromHex("#FF6B6B"), Color.FromHex("#E03131"), Color.FromHex("#A61E1E"));
    public static readonly Palette Purple = new(Color.FromHex("#A48BFF"), Color.FromHex("#6A4DEB"), Color.FromHex("#4A32B8"));

    public static Image Img(RectTransform parent, string name, Color color, float radius = 0)
    {
        var img = RectTransform.Create(name, parent).GameObject.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        return img;
    }

    /// <summary>A label; one line that may run past its box unless <paramref name="wrap"/> is set.</summary>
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

    /// <summary>Centre <paramref name="centreFromTop"/> below the parent's top edge, horizontally centred (plus <paramref name="x"/>).</summary>
    public static void AtTop(RectTransform rt, float centreFromTop, Vector2 size, float x = 0) =>
        rt.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(x, -centreFromTop), size);

    public static ColorBlock Tints() => new(
        NormalColor: new Color(0.94f, 0.94f, 0.94f),
        HighlightedColor: Color.White,
        PressedColor: new Color(0.72f, 0.72f, 0.72f),
        SelectedColor: Color.White,
        DisabledColor: new Color(0.6f, 0.6f, 0.6f, 0.55f),
        FadeDuration: 0.08f);

    /// <summary>A gradient button with a darker lip under it and a white caption.</summary>
    public static Button ChunkyButton(RectTransform parent, string name, string caption, Palette p, Vector2 size, int fontSize = 52, float radius = 40)
    {
        var img = Img(parent, name, p.Top, radius);
        img.GradientBottom = p.Bottom;
        img.ShadowColor = p.Lip;
        img.ShadowOffset = new Vector2(0, -10);
        img.ShadowSoftness = 0;
        img.RectTransform.SizeDelta = size;
        var button = img.GameObject.AddComponent<Button>();
        button.Colors = Tints();
        button.PressedScale = 0.94f;
        if (caption.Length > 0)
        {
            var label = Label(img.RectTransform, "Label", caption, fontSize, Color.White, Font.InterExtraBold);
            label.ShadowColor = p.Lip;
            label.ShadowOffset = new Vector2(0, -4);
            label.LetterSpacing = 2;
            label.RectTransform.Stretch();
            label.RectTransform.AnchoredPosition = new Vector2(0, 3);
        }
        FocusRing.Add(button, radius + 12);
        return button;
    }

    /// <summary>A full-screen shade that dims the level and catches stray clicks behind a card.</summary>
    public static Image Shade(RectTransform parent, float alpha = 0.55f)
    {
        var dim = Img(parent, "Shade", new Color(0.03f, 0.05f, 0.12f, alpha * 0.7f));
        dim.GradientBottom = new Color(0.03f, 0.05f, 0.12f, alpha);
        dim.RectTransform.Stretch();
        return dim;
    }

    /// <summary>A white card with a soft shadow and a coloured title ribbon across its top edge.</summary>
    public static RectTransform Card(RectTransform parent, string title, Palette ribbonColors, Vector2 size, float y = 0)
    {
        var card = Img(parent, "Card", Color.White, radius: 56);
        card.GradientBottom = Color.FromHex("#EEF2F9");
        card.ShadowColor = new Color(0.02f, 0.04f, 0.12f, 0.5f);
        card.ShadowOffset = new Vector2(0, -18);
        card.ShadowSoftness = 46;
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, y), size);

        var ribbon = Img(card.RectTransform, "Ribbon", ribbonColors.Top, radius: 40);
        ribbon.GradientBottom = ribbonColors.Bottom;
        ribbon.ShadowColor = ribbonColors.Lip;
        ribbon.ShadowOffset = new Vector2(0, -10);
        ribbon.ShadowSoftness = 0;
        AtTop(ribbon.RectTransform, 0, new Vector2(Math.Min(size.X - 120, 700), 128));
        var t = Label(ribbon.RectTransform, "Title", title, 62, Color.White, Font.InterExtraBold);
        t.ShadowColor = ribbonColors.Lip;
        t.ShadowOffset = new Vector2(0, -4);
        t.LetterSpacing = 2;
        t.RectTransform.Stretch();
        t.RectTransform.AnchoredPosition = new Vector2(0, 4);
        return card.RectTransform;
    }

    /// <summary>A round gold coin with a "C" stamped on it.</summary>
    public static Image Coin(RectTransform parent, float size)
    {
        var coin = Img(parent, "Coin", Color.FromHex("#FFE066"), radius: size / 2);
        coin.GradientBottom = Color.FromHex("#F5A623");
        coin.OutlineWidth = size * 0.08f;
        coin.OutlineColor = Color.FromHex("#FFF3B0");
        coin.RectTransform.SizeDelta = new Vector2(size);
        var mark = Label(coin.RectTransform, "Mark", "C", (int)(size * 0.6f), Color.FromHex("#B86E00"), Font.InterExtraBold);
        mark.RectTransform.Stretch();
        coin.RaycastTarget = false;
        return coin;
    }

    private static Sprite? _star;

    /// <summary>A white five-pointed star, tinted by the image colour.</summary>
    public static Sprite Star => _star ??= MakeStar(128);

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
}
