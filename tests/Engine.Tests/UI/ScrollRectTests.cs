/*
 * Checks how a vertical scroll list turns a normalized position, the wheel and drags into an
 * offset of its content. List builds the scene and returns the live parts; tests then set the
 * position or queue pointer input, run frames and read AnchoredPosition.Y. That offset is 0 at the
 * top and grows as the content moves up, to 600 at the end, which is the 1000 units of content
 * less the 400 of the view.
 */
using Engine.Tests.Support;
using static Engine.Tests.UI.UiFixture;

namespace Engine.Tests.UI;

public class ScrollRectTests
{
    // A 400-unit-high view over 1000 units of content, hung from the view's top edge.
    private static (EngineHost Host, ScrollRect Scroll, RectTransform Content, Button Row) List(MovementType movement, int width = 1920, int height = 1080)
    {
        var host = new EngineHost(width: width, height: height);
        ScrollRect? sr = null; RectTransform? content = null; Button? row = null;
        host.WithScene(_ =>
        {
            var c = NewCanvas();
            var view = Box(c.Transform, "View", new Vector2(0.5f), Vector2.Zero, new Vector2(300, 400));
            sr = view.GameObject.AddComponent<ScrollRect>();
            sr.Horizontal = false;
            sr.MovementType = movement;
            content = RectTransform.Create("Content", view.Transform);
            // The anchors stretch the content over the view's width and the pivot holds its top
            // edge, so a positive Y offset moves it up.
            content.Set(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 1000));
            sr.Content = content;
            // The last row sits at the very bottom of the content.
            row = ButtonAt(content, "LastRow", Vector2.Zero);
            row.RectTransform.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(280, 100));
        });
        host.Frame();
        // The host passes to the caller, who disposes it.
        return (host, sr!, content!, row!);
    }

    [Fact]
    public void Normalized_position_runs_from_top_to_bottom_of_the_content()
    {
        var (host, sr, content, _) = List(MovementType.Clamped);
        using var h = host;
        Assert.Equal(1f, sr.VerticalNormalizedPosition, 3);
        // Normalized position runs against the offset: 1 is the top with offset 0, 0 is the end
        // with offset 600, and 0.5 gives 300.
        sr.VerticalNormalizedPosition = 0f;
        Assert.Equal(600f, content.AnchoredPosition.Y, 2);
        sr.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(300f, content.AnchoredPosition.Y, 2);
        Assert.Equal(0.5f, sr.NormalizedPosition.Y, 3);
    }

    [Fact]
    public void Content_outside_the_viewport_is_clipped_from_pointers()
    {
        var (host, sr, _, row) = List(MovementType.Clamped, 1280, 720);
        using var h = host;
        var ui = host.Runtime.Ui;
        var rowCentre = Centre(row);
        Assert.True(rowCentre.Y < 360 - 200 * 2f / 3f); // below the view
        Assert.NotEqual(row.GameObject, ui.Raycast(rowCentre).GameObject);

        // The content moves up 600 units, or 400 pixels at this size, taking the row's centre from
        // y = -140 to y = 260, above the view's lower edge near 227. No frame runs before the
        // raycast, so the new position must count at once.
        sr.VerticalNormalizedPosition = 0f;
        Assert.Equal(row.GameObject, ui.Raycast(Centre(row)).GameObject);
    }

    [Fact]
    public void Wheel_scrolls_and_clamped_lists_stop_at_the_end()
    {
        var (host, sr, content, _) = List(MovementType.Clamped);
        using var h = host;
        var v = host.Runtime.Input.Virtual;
        v.MovePointer(960, 540);
        v.ScrollWheel(-2); // towards the player: content moves up
        host.Frames(2);
        Assert.Equal(2 * sr.ScrollSensitivity, content.AnchoredPosition.Y, 2);
        // Far more than the list can take, so the offset must stop at 600. The opposite step below
        // overshoots the top in the same way.
        v.ScrollWheel(-50);
        host.Frames(2);
        Assert.Equal(600f, content.AnchoredPosition.Y, 2);
        Assert.Equal(0f, sr.VerticalNormalizedPosition, 3);
        v.ScrollWheel(80);
        host.Frames(2);
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Drag_moves_content_in_canvas_units_and_clamps_at_the_ends()
    {
        var (host, sr, content, _) = List(MovementType.Clamped, 1280, 720);
        using var h = host;
        // Inertia is off so that the offsets checked here come from the pointer alone.
        sr.Inertia = false;
        var v = host.Runtime.Input.Virtual;
        v.MovePointer(640, 360); v.PressMouseButton();
        v.MovePointer(640, 380);
        v.MovePointer(640, 460);
        // The button is still down after these frames, so the offset is read in mid-drag.
        host.Frames(3);
        Assert.True(sr.IsDragging);
        // The drag starts where it passed the threshold (380): 80 screen pixels on = 120 canvas units at this size.
        Assert.Equal(120f, content.AnchoredPosition.Y, 1);
        v.MovePointer(640, 240); // back down past the top end
        // From the drag's start at 380 to 240 is 140 pixels down, or -210 units, which clamps to
        // 0.
        v.ReleaseMouseButton();
        host.Frames(3);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
        Assert.False(sr.IsDragging);
    }

    [Fact]
    public void Elastic_list_overshoots_while_dragged_and_springs_back()
    {
        var (host, sr, content, _) = List(MovementType.Elastic);
        using var h = host;
        var v = host.Runtime.Input.Virtual;
        v.MovePointer(960, 540); v.PressMouseButton();
        v.MovePointer(960, 520);
        v.MovePointer(960, 340); // pull down 200 px past the top
        host.Frames(3);
        // A negative offset means the content's top has been pulled below the view's top edge,
        // which a clamped list would refuse.
        float stretched = content.AnchoredPosition.Y;
        Assert.InRange(stretched, -199f, -20f); // follows, but less than the pointer
        v.ReleaseMouseButton();
        // With the button up, the spring gets 60 frames to bring the offset back to 0.
        host.Frames(60);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
    }
}
