using Game.Scenes;
using Game.Tests.Support;
using static Game.Tests.Ui.Geometry;

namespace Game.Tests.Ui;

/// <summary>The kit's layouts: scrolling lists and grids that fit their items, and the titled panel.</summary>
public class UiKitTests
{
    // On the 1280 × 720 headless screen the 1920 × 1080 canvas draws at 2/3: canvas units are 1.5 pixels.
    private const float Scale = 2f / 3f;

    private static GameHost Build(Action<RectTransform> build)
    {
        var host = new GameHost();
        host.WithScene(_ => build(Canvas.Create("Canvas", matchWidthOrHeight: 0.5f).RectTransform));
        host.Frame();
        return host;
    }

    private static Image Item(RectTransform parent, int i, Vector2 size)
    {
        var img = UiKit.Img(parent, "Item" + i, Color.White);
        img.RectTransform.SizeDelta = size;
        return img;
    }

    [Theory]
    // A 600 × 400 window: items 100 high (or 50), 20 apart, the content padded above and below.
    [InlineData(3, 100, 0, 0, 340)] // shorter than the window
    [InlineData(8, 100, 10, 30, 8 * 100 + 7 * 20 + 40)]
    [InlineData(1, 50, 0, 0, 50)]
    [InlineData(0, 100, 10, 30, 40)]
    public void A_list_is_as_tall_as_its_items_and_scrolls_exactly_to_the_last(int count, float height, float top, float bottom, float contentHeight)
    {
        UiKit.ScrollList list = null!;
        var items = new List<Component>();
        using var host = Build(root =>
        {
            list = UiKit.List(root, "List", new Vector2(600, 400), spacing: 20, new Insets(Left: 0, Top: top, Right: 0, Bottom: bottom));
            for (int i = 0; i < count; i++) items.Add(Item(list.Content, i, new Vector2(10, height)));
        });

        Assert.Equal(contentHeight, list.Content.Rect.Height, 2);
        Assert.Equal(600, list.Content.Rect.Width, 2);
        var view = Screen(list.View);
        foreach (var item in items) Assert.Equal(600 * Scale, Screen(item).Width, 2);
        AssertApart(items);
        // In order, top to bottom, the first under the top padding.
        for (int i = 1; i < items.Count; i++) Assert.True(Screen(items[i]).YMax <= Screen(items[i - 1]).YMin + 0.5f);
        if (count > 0) Assert.Equal(view.YMax - top * Scale, Screen(items[0]).YMax, 1);

        if (count == 0) return;
        // A list taller than its window scrolls to end exactly at its bottom padding; a shorter one shows all at once.
        if (contentHeight > 400)
        {
            list.Scroll.VerticalNormalizedPosition = 0f;
            host.Frame();
            Assert.Equal(view.YMin + bottom * Scale, Screen(items[^1]).YMin, 1);
        }
        Assert.True(Inside(Screen(items[^1]), view), $"the last item {Screen(items[^1])} is outside the window {view}");
    }

    [Fact]
    public void A_list_scrolls_to_the_item_the_selection_moves_to_and_then_leaves_the_wheel_alone()
    {
        UiKit.ScrollList list = null!;
        var rows = new List<Button>();
        using var host = Build(root =>
        {
            list = UiKit.List(root, "Levels", new Vector2(600, 400));
            for (int i = 0; i < 10; i++) rows.Add(UiKit.StackButton(list.Content, "Level" + i, "LEVEL " + i, Theme.Blue));
            EventSystem.Create(rows[0].GameObject);
        });
        var view = Screen(list.View);
        Assert.False(Overlap(Screen(rows[7]), view));

        EventSystem.Current!.SetSelectedGameObject(rows[7].GameObject);
        // The list eases there.
        host.Frames(40);
        Assert.True(Inside(Screen(rows[7]), view), $"the selected row {Screen(rows[7])} is not in view {view}");
        Assert.Equal(view.YMin, Screen(rows[7]).YMin, 1);

        // Back up by the wheel: the list stays where it is put while the selection does not move.
        list.Scroll.VerticalNormalizedPosition = 1f;
        host.Frames(2);
        Assert.True(Inside(Screen(rows[0]), view));
        Assert.False(Overlap(Screen(rows[7]), view));
    }

    [Theory]
    [InlineData(7, 3, 3)]
    [InlineData(6, 3, 2)]
    [InlineData(2, 3, 1)]
    [InlineData(10, 4, 3)]
    public void A_grid_list_wraps_its_cells_into_rows(int count, int columns, int rows)
    {
        UiKit.ScrollList list = null!;
        var cells = new List<Component>();
        using var host = Build(root =>
        {
            list = UiKit.GridList(root, "Grid", new Vector2(800, 300), columns, spacing: new Vector2(16, 24));
            for (int i = 0; i < count; i++) cells.Add(Item(list.Content, i, new Vector2(120, 80)));
        });

        Assert.Equal(rows * 80 + (rows - 1) * 24, list.Content.Rect.Height, 2);
        var rowTops = cells.Select(c => MathF.Round(Screen(c).YMax)).Distinct().ToList();
        Assert.Equal(rows, rowTops.Count);
        Assert.All(rowTops, y => Assert.InRange(cells.Count(c => MathF.Round(Screen(c).YMax) == y), 1, columns));
        // Cells fill a row from the left before the next row starts.
        for (int i = 0; i < count; i++) Assert.Equal(rowTops[i / columns], MathF.Round(Screen(cells[i]).YMax));
        AssertApart(cells);
        AssertInside(cells, Screen(list.Content), "the content");
    }

    [Fact]
    public void A_titled_panel_holds_its_content_below_the_ribbon_with_the_back_button_beside_it()
    {
        UiKit.Panel panel = null!;
        var members = new List<Component>();
        using var host = Build(root =>
        {
            panel = UiKit.TitledPanel(root, "Settings", "SETTINGS", Theme.Blue);
            members.Add(UiKit.Message(panel.Card, "Pick what suits you"));
            var stack = UiKit.Stack(panel.Card, "Choices");
            members.Add(UiKit.StackButton(stack, "Sound", "SOUND", Theme.Green, main: true));
            members.Add(UiKit.StackButton(stack, "Music", "MUSIC", Theme.Orange));
            members.Add(UiKit.SwitchRow(panel.Card, "Night", "Night mode"));
        });

        var card = Screen(panel.Card);
        var ribbon = Screen(panel.Card.Find("Ribbon")!.GetComponent<Image>()!);
        var back = Screen(panel.Back);
        Assert.False(Overlap(back, ribbon), $"the back button {back} covers the ribbon {ribbon}");
        Assert.True(back.XMin >= card.XMin && back.XMax < ribbon.XMin, "the back button sits at the card's left end");
        Assert.Equal(card.YMax, back.Center.Y, 1);

        AssertApart(members);
        var inside = Rect.MinMax(card.XMin, card.YMin, card.XMax, ribbon.YMin);
        AssertInside(members, inside, "the card below the ribbon");
        // The card is as tall as its padding, the members and the gaps between the three groups.
        float content = members.Sum(m => ((RectTransform)m.Transform).Rect.Height) + Theme.Spacing.Near + Theme.Size.Lip + 2 * Theme.Spacing.Gap;
        Assert.Equal(Theme.Spacing.Card.Vertical + content, panel.Card.Rect.Height, 2);
    }
}
