/*
 * Checks how FlowLayout orders, wraps, stretches and resizes its children. Each test calls Flow,
 * which starts a host, builds a flow with children of the given sizes in the middle of the canvas
 * and runs one frame to lay it out. Positions are read with InFlow, relative to the flow's
 * top-left corner, and compared with Near. After a later change to children or texts, the tests
 * run another frame before reading again.
 */
using Engine.Tests.Support;
using static Engine.Tests.UI.UiFixture;

namespace Engine.Tests.UI;

public class FlowLayoutTests
{
    // 1920 × 1080, so canvas units are screen pixels.
    private static (EngineHost Host, FlowLayout Flow) Flow(Vector2 size, Action<FlowLayout> setup, params Vector2[] children)
    {
        // Not disposed here: the caller takes the host over and disposes it with its own using.
        var host = new EngineHost(width: 1920, height: 1080);
        FlowLayout? flow = null;
        host.WithScene(_ =>
        {
            var c = NewCanvas();
            var rt = RectTransform.Create("Flow", c.Transform);
            rt.Place(new Vector2(0.5f), Vector2.Zero, size);
            flow = rt.GameObject.AddComponent<FlowLayout>();
            // Runs before the children exist, so settings on a child have to be made by the test
            // afterwards, followed by a frame.
            setup(flow);
            // Each child starts at its own small offset, so a layout that left the children alone
            // would not give the expected places.
            for (int i = 0; i < children.Length; i++)
                Box(rt, "Child" + i, new Vector2(0.5f), new Vector2(i * 3, -i * 5), children[i]);
        });
        host.Frame();
        return (host, flow!);
    }

    private static RectTransform Child(FlowLayout flow, int i) => (RectTransform)flow.Transform.GetChild(i);

    /// <summary>A child's rectangle from the flow's top-left corner, y growing downwards.</summary>
    private static Rect InFlow(FlowLayout flow, RectTransform child)
    {
        // Corner 0 is bottom-left, 1 top-left and 2 top-right, in world units with y growing
        // upwards, so y is subtracted the other way round. A 400 × 400 flow has its top-left at
        // (760, 740); a child's at (780, 710) gives (20, 30). This holds only for unrotated
        // elements.
        var f = ((RectTransform)flow.Transform).GetWorldCorners();
        var c = child.GetWorldCorners();
        return new Rect(c[1].X - f[1].X, f[1].Y - c[1].Y, c[2].X - c[1].X, c[1].Y - c[0].Y);
    }

    private static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
    }

    private static void Near(Rect expected, Rect actual)
    {
        Near(expected.Min, actual.Min);
        Near(expected.Size, actual.Size);
    }

    private static void AssertApart(IReadOnlyList<Rect> boxes)
    {
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
            {
                var (a, b) = (boxes[i], boxes[j]);
                // Two boxes overlap only if they do so on both axes. The 0.01 margin lets edges
                // touch or differ by rounding.
                bool overlap = a.XMin < b.XMax - 0.01f && b.XMin < a.XMax - 0.01f && a.YMin < b.YMax - 0.01f && b.YMin < a.YMax - 0.01f;
                Assert.False(overlap, $"children {i} {a} and {j} {b} overlap");
            }
    }

    /// <summary>
    /// Worked for the LowerRight column: the children and two gaps are 50 + 60 + 40 + 20 = 170 high
    /// and the padded box ends at 350, so the tops are 180, 240 and 310. Right edges at 360 give
    /// lefts of 260, 280 and 240. In the centred row, 340 - 314 leaves 26, so it starts at 20 + 13
    /// = 33.
    /// </summary>
    [Theory]
    // A 400 × 400 flow, padding left 20, top 30, right 40, bottom 50, spacing 7 across and 10 down; children 100×50, 80×60, 120×40.
    [InlineData(FlowDirection.Vertical, TextAnchor.UpperLeft, new float[] { 20, 30, 20, 90, 20, 160 })]
    [InlineData(FlowDirection.Vertical, TextAnchor.UpperCenter, new float[] { 140, 30, 150, 90, 130, 160 })]
    [InlineData(FlowDirection.Vertical, TextAnchor.LowerRight, new float[] { 260, 180, 280, 240, 240, 310 })]
    [InlineData(FlowDirection.Horizontal, TextAnchor.UpperLeft, new float[] { 20, 30, 127, 30, 214, 30 })]
    [InlineData(FlowDirection.Horizontal, TextAnchor.MiddleCenter, new float[] { 33, 165, 140, 160, 227, 170 })]
    public void Rows_and_columns_place_children_in_order_with_spacing_padding_and_alignment(FlowDirection direction, TextAnchor alignment, float[] topLefts)
    {
        Vector2[] sizes = [new(100, 50), new(80, 60), new(120, 40)];
        var (host, flow) = Flow(new Vector2(400, 400), f =>
        {
            f.Direction = direction;
            f.ChildAlignment = alignment;
            f.Padding = new Insets(Left: 20, Top: 30, Right: 40, Bottom: 50);
            f.Spacing = new Vector2(7, 10);
        }, sizes);
        using var h = host;
        var boxes = Enumerable.Range(0, 3).Select(i => InFlow(flow, Child(flow, i))).ToList();
        for (int i = 0; i < 3; i++)
        {
            Near(sizes[i], boxes[i].Size);
            // The expected numbers are x, y pairs: child i has its pair at 2 * i and 2 * i + 1.
            Near(new Vector2(topLefts[2 * i], topLefts[2 * i + 1]), boxes[i].Min);
            // Inside the padded box.
            Assert.True(boxes[i].XMin >= 20 && boxes[i].XMax <= 360 && boxes[i].YMin >= 30 && boxes[i].YMax <= 350, $"child {i} {boxes[i]} leaves the padding");
        }
        AssertApart(boxes);
    }

    /// <summary>
    /// A maxPerLine of 0 sets no limit by count. At 339 a third child would need 340, so the line
    /// breaks after two; with both a count and wrapping, whichever is reached first ends the line.
    /// </summary>
    [Theory]
    // Seven 100 × 40 children, spacing 20 along a line and 10 between lines; the digits are each child's line.
    [InlineData(FlowDirection.Horizontal, 3, false, 1000, "0001112")]
    [InlineData(FlowDirection.Horizontal, 0, true, 350, "0001112")] // 3 × 100 + 2 × 20 = 340 fits
    [InlineData(FlowDirection.Horizontal, 0, true, 339, "0011223")]
    [InlineData(FlowDirection.Horizontal, 2, true, 1000, "0011223")]
    [InlineData(FlowDirection.Horizontal, 0, false, 200, "0000000")] // no wrapping: one line running past the edge
    [InlineData(FlowDirection.Vertical, 4, false, 1000, "0000111")] // columns of four
    public void A_grid_starts_a_new_line_after_its_count_or_at_the_edge(FlowDirection direction, int maxPerLine, bool wrap, float extent, string lines)
    {
        var sizes = Enumerable.Repeat(new Vector2(100, 40), 7).ToArray();
        // The extent is the size along a line; the other side is large enough for all the lines.
        var box = direction == FlowDirection.Horizontal ? new Vector2(extent, 600) : new Vector2(800, extent);
        var (host, flow) = Flow(box, f =>
        {
            f.Direction = direction;
            f.MaxPerLine = maxPerLine;
            f.Wrap = wrap;
            // Along a row X, between rows Y; a column the other way round.
            f.Spacing = direction == FlowDirection.Horizontal ? new Vector2(20, 10) : new Vector2(10, 20);
        }, sizes);
        using var h = host;
        var boxes = Enumerable.Range(0, 7).Select(i => InFlow(flow, Child(flow, i))).ToList();
        // Place within the current line, starting again at 0 whenever the line digit changes.
        int along = 0;
        for (int i = 0; i < 7; i++)
        {
            int line = lines[i] - '0';
            if (i > 0 && line != lines[i - 1] - '0') along = 0;
            // A step is child size plus spacing: 100 + 20 = 120 along a row and 40 + 10 = 50
            // between rows; for columns 40 + 20 = 60 down and 100 + 10 = 110 across.
            var expected = direction == FlowDirection.Horizontal ? new Vector2(along * 120, line * 50) : new Vector2(line * 110, along * 60);
            Near(expected, boxes[i].Min);
            along++;
        }
        AssertApart(boxes);
    }

    [Fact]
    public void A_fitting_column_flows_again_when_children_come_and_go_and_texts_change()
    {
        // The height of 10 is only a start: FitHeight replaces it with the height of the contents
        // plus padding.
        var (host, flow) = Flow(new Vector2(300, 10), f =>
        {
            f.Padding = Insets.All(10);
            f.Spacing = new Vector2(0, 5);
            f.StretchChildren = true;
            f.FitHeight = true;
        }, new Vector2(50, 40));
        using var h = host;
        var rt = (RectTransform)flow.Transform;
        // Added after the first layout, so the next frame has to notice the new child by itself.
        var label = RectTransform.Create("Label", rt).GameObject.AddComponent<Text>();
        label.Value = "Coins";
        label.FontSize = 30;
        host.Frame();
        // Stretched to the padded width; a text is as tall as its lines.
        Near(new Rect(10, 55, 280, 30), InFlow(flow, label.RectTransform));
        Near(new Rect(10, 10, 280, 40), InFlow(flow, Child(flow, 0)));
        Assert.Equal(10 + 40 + 5 + 30 + 10, rt.Rect.Height, 3);

        var extra = Box(rt, "Extra", new Vector2(0.5f), Vector2.Zero, new Vector2(10, 25));
        host.Frame();
        Assert.Equal(95 + 5 + 25, rt.Rect.Height, 3);
        // Below the box and the label: 10 + 40 + 5 + 30 + 5 = 90.
        Assert.Equal(90, InFlow(flow, extra.RectTransform).YMin, 3);

        // An inactive child gives up its height and its gap, so the label moves up to the top
        // padding.
        Child(flow, 0).GameObject.SetActive(false);
        host.Frame();
        Near(new Rect(10, 10, 280, 30), InFlow(flow, label.RectTransform));
        Assert.Equal(10 + 30 + 5 + 25 + 10, rt.Rect.Height, 3);

        // Long enough to wrap at 280 units: a second line of 30 × 1.15.
        label.Value = "Coins buy paint and rims";
        host.Frame();
        // The first line counts as the font size alone, 30, and each further line adds 34.5.
        Assert.Equal(30 + 34.5f, InFlow(flow, label.RectTransform).Height, 3);
        Assert.Equal(10 + 64.5f + 5 + 25 + 10, rt.Rect.Height, 3);
        AssertApart([InFlow(flow, label.RectTransform), InFlow(flow, extra.RectTransform)]);
    }

    [Fact]
    public void Flexible_children_share_the_spare_room_and_ignored_ones_keep_their_place()
    {
        // 500 wide with 10 padding: 480 inside, minus 100 + 20 + 20 + 60 and three gaps of 10 leaves 250 to share 1 : 3.
        var (host, flow) = Flow(new Vector2(500, 100), f =>
        {
            f.Direction = FlowDirection.Horizontal;
            f.Padding = Insets.All(10);
            f.Spacing = new Vector2(10, 0);
        }, new Vector2(100, 50), new Vector2(20, 50), new Vector2(20, 50), new Vector2(60, 50));
        using var h = host;
        var rt = (RectTransform)flow.Transform;
        var badge = Box(rt, "Badge", Vector2.One, new Vector2(-5, -5), new Vector2(30, 30));
        // An ignored child takes neither width nor a gap from the row, so the count stays at three
        // gaps.
        badge.GameObject.AddComponent<LayoutElement>().Ignore = true;
        Child(flow, 1).GameObject.AddComponent<LayoutElement>().Flexible = 1;
        Child(flow, 2).GameObject.AddComponent<LayoutElement>().Flexible = 3;
        host.Frame();

        var boxes = Enumerable.Range(0, 4).Select(i => InFlow(flow, Child(flow, i))).ToList();
        // The shares come on top of a child's own width: 20 + 250 / 4 = 82.5 and 20 + 250 × 3 / 4
        // = 207.5.
        float[] widths = [100, 82.5f, 207.5f, 60];
        for (int i = 0; i < 4; i++) Assert.Equal(widths[i], boxes[i].Width, 2);
        // The last child ends at 500 - 10 = 490, so the spare room is used up exactly.
        Assert.Equal(490, boxes[3].XMax, 3);
        AssertApart(boxes);
        // Still where its anchor puts it, 5 units in from the top-right corner: 500 - 5 - 30 =
        // 465.
        Near(new Rect(465, 5, 30, 30), InFlow(flow, badge.RectTransform));
    }
}
