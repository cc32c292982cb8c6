/*
 * Checks where canvas elements land on the screen and which of them a pointer position hits. Tests
 * build their elements in WithScene, run a frame, then compare world corners, which are screen
 * pixels with y growing upwards, with worked positions, or ask Raycast for the topmost element at
 * a point. A resize needs another frame before positions are read, while hiding or reordering an
 * element must show in the next raycast at once.
 */
using Engine.Tests.Support;
using static Engine.Tests.UI.UiFixture;

namespace Engine.Tests.UI;

public class LayoutAndHitTests
{
    /// <summary>
    /// The canvas is laid out for 1920 × 1080, so 1280 × 720 scales by 2/3. For 2560 × 1080,
    /// halfway in logarithms is the square root of 4/3 × 1, about 1.1547.
    /// </summary>
    [Theory]
    // A 200 × 100 element pinned 40 units from the top-right corner, pivot at its own top-right.
    [InlineData(1920, 1080, 1f)]
    [InlineData(1280, 720, 2f / 3f)]
    [InlineData(2560, 1080, 1.15470054f)] // wider screen: halfway between width (4/3) and height (1) scaling, logarithmically
    public void Anchored_corner_element_follows_screen_size(int w, int h, float scale)
    {
        using var host = new EngineHost(width: w, height: h);
        Image? img = null;
        host.WithScene(_ =>
        {
            var c = NewCanvas();
            img = Box(c.Transform, "Badge", Vector2.One, new Vector2(-40, -40), new Vector2(200, 100));
            img.RectTransform.Pivot = Vector2.One;
        });
        host.Frame();
        Assert.Equal(scale, img!.Canvas!.ScaleFactor, 4);
        var c = img.RectTransform.GetWorldCorners();
        // The far edges are margin plus size away from the corner, 40 + 200 = 240 and 40 + 100 =
        // 140 units, each times the scale.
        Assert.Equal(w - 240 * scale, c[0].X, 2);
        Assert.Equal(h - 140 * scale, c[0].Y, 2);
        Assert.Equal(w - 40 * scale, c[2].X, 2);
        Assert.Equal(h - 40 * scale, c[2].Y, 2);

        var ui = host.Runtime.Ui;
        // Three probes: inside the element, in the 40-unit margin to its right, and 10 units below
        // its bottom edge.
        Assert.Equal(img.GameObject, ui.Raycast(new Vector2(w - 100 * scale, h - 60 * scale)).GameObject);
        Assert.Null(ui.Raycast(new Vector2(w - 20 * scale, h - 60 * scale)).GameObject);
        Assert.Null(ui.Raycast(new Vector2(w - 100 * scale, h - 150 * scale)).GameObject);
    }

    [Fact]
    public void Stretched_elements_relayout_when_the_window_is_resized()
    {
        using var host = new EngineHost(width: 1280, height: 720);
        RectTransform? bar = null, child = null;
        host.WithScene(_ =>
        {
            var c = NewCanvas();
            // Bottom half of the screen, inset 10 units on every side, pivot bottom-centre.
            bar = RectTransform.Create("Bar", c.Transform);
            bar.Set(Vector2.Zero, new Vector2(1, 0.5f), new Vector2(0.5f, 0), Vector2.Zero, Vector2.Zero);
            // The anchors span the full width and the lower half; the offsets then pull each edge
            // in by 10, leaving 1920 - 20 = 1900 by 540 - 20 = 520.
            bar.OffsetMin = new Vector2(10, 10);
            bar.OffsetMax = new Vector2(-10, -10);
            child = RectTransform.Create("Child", bar);
            child.Place(new Vector2(1, 1), new Vector2(-5, -5), new Vector2(50, 20));
            // Builders can read the laid-out geometry before the scene wakes up.
            Assert.Equal(1900f, bar.Rect.Width);
        });
        host.Frame();
        // Rect is measured from the pivot. With the pivot at bottom-centre, x runs from -950 to
        // 950 and y starts at 0.
        Assert.Equal(new Rect(-950, 0, 1900, 520), bar!.Rect); // the canvas is 1920 units wide at any 16:9 size
        Assert.Equal(new Vector2(10, 10), bar.OffsetMin);

        host.Backend.RequestResolution(1920, 1080, false);
        host.Frame();
        var corners = child!.GetWorldCorners();
        // The child is 5 units inside a bar that is itself 10 units inside its area, so its
        // top-right corner is 15 from each edge; 50 × 20 gives the lower-left one.
        Assert.Equal(new Vector2(1920 - 15 - 50, 540 - 15 - 20), new Vector2(corners[0].X, corners[0].Y));

        host.Backend.RequestResolution(1280, 720, false);
        host.Frame();
        corners = child.GetWorldCorners();
        float k = 2f / 3f;
        // The same 15 + 50 = 65 and 15 + 20 = 35 units, now at two thirds, from the right edge and
        // from half of 720.
        Assert.Equal(1280 - 65 * k, corners[0].X, 2);
        Assert.Equal(360 - 35 * k, corners[0].Y, 2);
    }

    [Fact]
    public void Local_position_set_through_the_plain_transform_becomes_the_anchored_position()
    {
        using var host = new EngineHost(width: 1920, height: 1080);
        RectTransform? frame = null;
        host.WithScene(_ =>
        {
            var c = NewCanvas();
            frame = RectTransform.Create("Frame", c.Transform);
            frame.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(80, 40));
        });
        var f = frame!;
        // Typed as the base class, so the position is set the way code that knows nothing of UI
        // would set it.
        Transform t = f;
        t.LocalPosition = new Vector3(60, 70, 0);
        // Resizing afterwards must not bring the old anchored position back. Both positions are
        // read before any frame has run.
        f.SizeDelta = new Vector2(100, 50);
        Assert.Equal(new Vector2(60, 70), f.AnchoredPosition);
        Assert.Equal(new Vector3(60, 70, 0), f.LocalPosition);
        host.Frame();
        // The centre of the screen plus the offset: 960 + 60 and 540 + 70.
        Assert.Equal(new Vector3(1020, 610, 0), f.Position);
    }

    [Fact]
    public void Later_siblings_and_higher_canvases_are_hit_first()
    {
        using var host = new EngineHost(width: 1920, height: 1080);
        Image? back = null, front = null, overlay = null, ghost = null;
        host.WithScene(_ =>
        {
            // The overlay canvas is created first but sorts above.
            var top = NewCanvas(sortingOrder: 5);
            overlay = Box(top.Transform, "Overlay", new Vector2(0.5f), new Vector2(300, 0), new Vector2(200, 200));
            var c = NewCanvas();
            back = Box(c.Transform, "Back", new Vector2(0.5f), Vector2.Zero, new Vector2(800, 400));
            front = Box(c.Transform, "Front", new Vector2(0.5f), Vector2.Zero, new Vector2(200, 200));
            ghost = Box(c.Transform, "Ghost", new Vector2(0.5f), new Vector2(-300, 0), new Vector2(200, 200));
            ghost.RaycastTarget = false;
        });
        host.Frame();
        var ui = host.Runtime.Ui;
        var mid = new Vector2(960, 540);
        // Back and Front both cover the centre; Front is the later sibling and wins.
        Assert.Equal("Front", ui.Raycast(mid).GameObject?.Name);
        Assert.Equal("Overlay", ui.Raycast(mid + new Vector2(300, 0)).GameObject?.Name);
        // Ghost lies on top here but is no raycast target, so the pointer goes through to Back.
        Assert.Equal("Back", ui.Raycast(mid - new Vector2(300, 0)).GameObject?.Name);

        front!.GameObject.SetActive(false);
        Assert.Equal("Back", ui.Raycast(mid).GameObject?.Name);
        front.GameObject.SetActive(true);
        // Front is active again but now comes before Back among the siblings, so Back covers it.
        front.Transform.SetAsFirstSibling();
        Assert.Equal("Back", ui.Raycast(mid).GameObject?.Name);

        var all = new List<RaycastResult>();
        ui.RaycastAll(mid + new Vector2(300, 0), all);
        // Results come topmost first, across canvases. Front ends at x = 1060 and is not under the
        // point at 1260.
        Assert.Equal(["Overlay", "Back"], all.Select(r => r.GameObject!.Name));
    }

    [Fact]
    public void Rounded_corners_and_rotation_shape_the_hit_area()
    {
        using var host = new EngineHost(width: 1920, height: 1080);
        Image? round = null, turned = null;
        host.WithScene(_ =>
        {
            var c = NewCanvas();
            round = Box(c.Transform, "Round", new Vector2(0.5f), new Vector2(-400, 0), new Vector2(200, 200));
            // A radius of half the side turns the 200 × 200 box into a circle. The point 90 across
            // and 90 up is about 127 from the centre, inside the square but outside the circle.
            round.CornerRadius = 100;
            turned = Box(c.Transform, "Turned", new Vector2(0.5f), new Vector2(400, 0), new Vector2(400, 40));
            // The quarter turn makes the 400 × 40 bar stand upright, so 180 above its centre hits
            // and 180 to the side misses; unturned it would be the other way round.
            turned.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        });
        host.Frame();
        var ui = host.Runtime.Ui;
        Assert.Equal("Round", ui.Raycast(new Vector2(560, 540)).GameObject?.Name);
        Assert.Null(ui.Raycast(new Vector2(560 - 90, 540 + 90)).GameObject); // the cut-off corner
        Assert.Equal("Turned", ui.Raycast(new Vector2(1360, 540 + 180)).GameObject?.Name);
        Assert.Null(ui.Raycast(new Vector2(1360 + 180, 540)).GameObject);
    }

    [Fact]
    public void Canvas_group_hides_its_children_from_pointers()
    {
        using var host = new EngineHost(width: 1920, height: 1080);
        Image? box = null;
        host.WithScene(_ =>
        {
            var c = NewCanvas();
            var panel = RectTransform.Create("Panel", c.Transform);
            panel.Stretch();
            // Set on the parent panel only: the box inside has no setting of its own, yet it must
            // stop being hit too.
            panel.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
            box = Box(panel, "Box", new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
        });
        host.Frame();
        Assert.Null(host.Runtime.Ui.Raycast(new Vector2(960, 540)).GameObject);
    }
}
