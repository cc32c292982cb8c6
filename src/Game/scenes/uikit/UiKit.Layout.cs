using static Game.Scenes.Theme;

namespace Game.Scenes;

/// <summary>
/// Layout by content: columns, rows, stacks, grids, scrolling lists and panels that size and space what they
/// hold, on the engine's <see cref="FlowLayout"/>, so a screen says what it shows and in which order,
/// never where in pixels. They flow again when a child shows, hides or changes its words.
/// </summary>
internal static partial class UiKit
{
    /// <summary>Makes <paramref name="rt"/> a flow: its children one after another, <paramref name="spacing"/> apart.</summary>
    public static FlowLayout Flow(RectTransform rt, FlowDirection direction, float spacing, TextAnchor align, Insets padding = default)
    {
        var f = rt.GameObject.AddComponent<FlowLayout>();
        f.Direction = direction;
        f.Spacing = direction == FlowDirection.Horizontal ? new Vector2(spacing, 0) : new Vector2(0, spacing);
        f.ChildAlignment = align;
        f.Padding = padding;
        return f;
    }

    private static RectTransform Fitted(RectTransform parent, string name, FlowDirection direction, float spacing, TextAnchor align, Insets padding)
    {
        var rt = RectTransform.Create(name, parent);
        var f = Flow(rt, direction, spacing, align, padding);
        f.FitWidth = f.FitHeight = true;
        return rt;
    }

    /// <summary>
    /// Lays out now every flow under <paramref name="root"/>, hidden ones too, so a builder's geometry is final
    /// before the first frame (a control that reads its place when it starts, such as the steering wheel).
    /// </summary>
    public static void LayOut(RectTransform root)
    {
        foreach (var flow in root.GetComponentsInChildren<FlowLayout>(includeInactive: true)) flow.Layout();
    }

    /// <summary>A column as large as what it holds: children top to bottom, centred across it.</summary>
    public static RectTransform Column(RectTransform parent, string name, float spacing = Spacing.Near, TextAnchor align = TextAnchor.UpperCenter, Insets padding = default) =>
        Fitted(parent, name, FlowDirection.Vertical, spacing, align, padding);

    /// <summary>A row as large as what it holds: children left to right, centred on one line.</summary>
    public static RectTransform Row(RectTransform parent, string name, float spacing = Spacing.Near, TextAnchor align = TextAnchor.MiddleCenter, Insets padding = default) =>
        Fitted(parent, name, FlowDirection.Horizontal, spacing, align, padding);

    /// <summary>
    /// A stack of choices: <paramref name="width"/> wide, every child as wide as the stack, <see cref="Spacing.Near"/>
    /// apart below the lip of the one above.
    /// </summary>
    public static RectTransform Stack(RectTransform parent, string name, float width = Size.StackWidth)
    {
        var rt = RectTransform.Create(name, parent);
        rt.SizeDelta = new Vector2(width, 0);
        var f = Flow(rt, FlowDirection.Vertical, Spacing.Near + Size.Lip, TextAnchor.UpperCenter);
        f.StretchChildren = true;
        f.FitHeight = true;
        return rt;
    }

    /// <summary>A grid as large as what it holds: <paramref name="columns"/> cells a row, rows top to bottom.</summary>
    public static RectTransform Grid(RectTransform parent, string name, int columns, Vector2 spacing, TextAnchor align = TextAnchor.UpperLeft)
    {
        var rt = Fitted(parent, name, FlowDirection.Horizontal, spacing.X, align, default);
        var f = rt.GetComponent<FlowLayout>()!;
        f.Spacing = spacing;
        f.MaxPerLine = columns;
        return rt;
    }

    /// <summary>Empty room in a flow.</summary>
    public static RectTransform Spacer(RectTransform parent, Vector2 size)
    {
        var rt = RectTransform.Create("Spacer", parent);
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>
    /// A flow pinned to a corner or the middle of an edge of <paramref name="parent"/> (a screen's), kept
    /// <paramref name="edge"/> inside it; what it holds lines up against that side.
    /// </summary>
    public static RectTransform Pinned(RectTransform parent, string name, TextAnchor corner, Insets edge, FlowDirection direction = FlowDirection.Vertical, float spacing = Spacing.Near)
    {
        int col = (int)corner % 3, row = (int)corner / 3;
        var anchor = new Vector2(col * 0.5f, 1f - row * 0.5f);
        var rt = Fitted(parent, name, direction, spacing, corner, edge);
        rt.Place(anchor, Vector2.Zero, Vector2.Zero);
        return rt;
    }

    /// <summary>A fixed-size room in a flow whose children lie on top of each other (a button and what replaces it).</summary>
    public static RectTransform Slot(RectTransform parent, string name, Vector2 size)
    {
        var rt = RectTransform.Create(name, parent);
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A full-screen panel over the level with a shade that dims the world and catches stray clicks.</summary>
    public static RectTransform ShadedPanel(RectTransform root, string name)
    {
        var panel = RectTransform.Create(name, root);
        panel.Stretch();
        Shade(panel);
        return panel;
    }

    /// <summary>A shaded panel holding a titled card, and the card's back button (its caller binds what Back does).</summary>
    public sealed record Panel(RectTransform Root, RectTransform Card, Button Back);

    /// <summary>
    /// A panel with a title and a back button: a shaded full-screen panel and a card whose ribbon leaves room
    /// at its left end for a round back button on the card's top edge. What is added to <see cref="Panel.Card"/>
    /// stacks below the ribbon.
    /// </summary>
    public static Panel TitledPanel(RectTransform root, string name, string title, Palette colors, float width = Size.WideCard)
    {
        var panel = ShadedPanel(root, name);
        float room = Spacing.Gap / 2 + Size.BackButton + Spacing.Near;
        var card = Card(panel, title, colors, width, ribbonInset: room);
        var back = BackButton(card, colors);
        back.GameObject.AddComponent<LayoutElement>().Ignore = true;
        // Centred on the card's top edge, level with the ribbon.
        var corner = new Vector2(0f, 1f);
        back.RectTransform.Set(corner, corner, new Vector2(0.5f), new Vector2(Spacing.Gap / 2 + Size.BackButton / 2, 0), new Vector2(Size.BackButton));
        return new Panel(panel, card, back);
    }

    /// <summary>A scrolling list: the visible window, its scroll view, and the content that holds the items.</summary>
    public sealed record ScrollList(RectTransform View, ScrollRect Scroll, RectTransform Content);

    /// <summary>
    /// A list that scrolls up and down inside a <paramref name="size"/> window: items full width,
    /// <paramref name="spacing"/> apart; the content is as tall as its items, so the list scrolls exactly to the last,
    /// and it scrolls to the item the keys, a gamepad or a remote select.
    /// </summary>
    public static ScrollList List(RectTransform parent, string name, Vector2 size, float spacing = Spacing.Near, Insets padding = default)
    {
        var list = ScrollView(parent, name, size, padding);
        var f = Flow(list.Content, FlowDirection.Vertical, spacing, TextAnchor.UpperCenter, padding);
        f.StretchChildren = true;
        f.FitHeight = true;
        return list;
    }

    /// <summary>A scrolling grid: <paramref name="columns"/> cells a row, centred, rows as many as the items need.</summary>
    public static ScrollList GridList(RectTransform parent, string name, Vector2 size, int columns, Vector2 spacing, Insets padding = default)
    {
        var list = ScrollView(parent, name, size, padding);
        var f = Flow(list.Content, FlowDirection.Horizontal, spacing.X, TextAnchor.UpperCenter, padding);
        f.Spacing = spacing;
        f.MaxPerLine = columns;
        f.FitHeight = true;
        return list;
    }

    private static ScrollList ScrollView(RectTransform parent, string name, Vector2 size, Insets padding)
    {
        // A clear image so a drag between items still grabs the list.
        var view = Img(parent, name, Color.Clear);
        view.RectTransform.SizeDelta = size;
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = RectTransform.Create("Content", view.RectTransform);
        content.Set(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        scroll.Content = content;
        // The follow measures entries from the content's top edge, where the flow hangs them.
        var follow = view.GameObject.AddComponent<ScrollToSelected>();
        (follow.m_ScrollRect, follow.m_RectTransform, follow.m_ContentRectTransform) = (scroll, view.RectTransform, content);
        // The padding is the room for the focus ring and the remote's frame round an entry: it scrolls into view too.
        follow.margin = MathF.Min(padding.Top, padding.Bottom);
        return new ScrollList(view.RectTransform, scroll, content);
    }
}
