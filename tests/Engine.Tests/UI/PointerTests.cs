/*
 * Checks what a mouse, finger or wheel does to buttons, drag handlers and scroll handlers. Tests
 * place elements on a canvas, queue virtual pointer steps in screen pixels and then run enough
 * frames for them to be handled. Results are read from click counters, button states or recorded
 * event lists. Most screens here are either 1920 × 1080, where a canvas unit is a pixel, or 1280 ×
 * 720, where it is two thirds of one, so the order and place of each queued step matter.
 */
using Engine.Tests.Support;
using static Engine.Tests.UI.UiFixture;

namespace Engine.Tests.UI;

public class PointerTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. At 1280 × 720 the buttons' centres
    /// are at x = 440 and x = 840, because their offset of 300 units becomes 200 pixels from the
    /// middle.
    /// </summary>
    private static (EngineHost Host, Button A, Button B) TwoButtons()
    {
        var host = new EngineHost(width: 1280, height: 720);
        Button? a = null, b = null;
        host.WithScene(_ =>
        {
            var c = NewCanvas();
            a = ButtonAt(c.Transform, "A", new Vector2(-300, 0));
            b = ButtonAt(c.Transform, "B", new Vector2(300, 0));
            // The label covers most of the button but passes pointers through to it.
            var label = RectTransform.Create("Label", a.Transform).GameObject.AddComponent<Text>();
            label.RectTransform.Stretch();
            label.Value = "A";
            // No first selected button is given, so a selection in these tests comes from the
            // pointer.
            EventSystem.Create();
        });
        host.Frame();
        // The scene callback has run by now and assigned both buttons, which is why the null
        // checks can be waived.
        return (host, a!, b!);
    }

    [Fact]
    public void Click_fires_only_when_press_and_release_land_on_the_same_button()
    {
        var (host, a, b) = TwoButtons();
        using var _ = host;
        int clicksA = 0, clicksB = 0;
        a.OnClick.AddListener(() => clicksA++);
        b.OnClick.AddListener(() => clicksB++);
        var v = host.Runtime.Input.Virtual;

        // Button A carries the label, so this click also shows that a child graphic does not
        // swallow the press.
        Click(host, Centre(a));
        Assert.Equal((1, 0), (clicksA, clicksB));

        // Pressed on A, released on B: nobody clicks.
        v.MovePointer(Centre(a)); v.PressMouseButton();
        v.MovePointer(Centre(b)); v.ReleaseMouseButton();
        // Press and release were queued without stepping, so several frames are run to work
        // through them before the counters are read.
        host.Frames(3);
        Assert.Equal((1, 0), (clicksA, clicksB));

        // Leaving and coming back before the release still clicks.
        v.MovePointer(Centre(a)); v.PressMouseButton();
        // The point (5, 5) is in the bottom left corner, clear of both buttons. What counts is
        // where the press and the release happen, not the path between.
        v.MovePointer(new Vector2(5, 5));
        v.MovePointer(Centre(a)); v.ReleaseMouseButton();
        host.Frames(4);
        Assert.Equal((2, 0), (clicksA, clicksB));

        // Released on empty space.
        v.MovePointer(Centre(b)); v.PressMouseButton();
        v.MovePointer(new Vector2(5, 5)); v.ReleaseMouseButton();
        host.Frames(3);
        Assert.Equal((2, 0), (clicksA, clicksB));
    }

    [Fact]
    public void Disabled_and_inactive_buttons_do_not_click()
    {
        var (host, a, b) = TwoButtons();
        using var _ = host;
        int clicks = 0;
        a.OnClick.AddListener(() => clicks++);
        b.OnClick.AddListener(() => clicks++);
        // The two buttons are put out of action in different ways, one still visible but not
        // interactable and the other inactive, and share a counter that must stay at zero.
        a.Interactable = false;
        b.GameObject.SetActive(false);
        Click(host, Centre(a));
        Click(host, Centre(b));
        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Disabled, a.CurrentSelectionState);
    }

    [Fact]
    public void Pressing_shows_the_pressed_state_and_selects_the_button()
    {
        var (host, a, _) = TwoButtons();
        using var h = host;
        var v = host.Runtime.Input.Virtual;
        // The states are taken in order: hover, press, then release away from the button. A frame
        // runs after each step so that the state can be read before the next one.
        v.MovePointer(Centre(a));
        host.Frame();
        Assert.Equal(SelectionState.Highlighted, a.CurrentSelectionState);
        v.PressMouseButton();
        host.Frame();
        Assert.Equal(SelectionState.Pressed, a.CurrentSelectionState);
        Assert.Equal(a.GameObject, Selected);
        // The tint moves to the pressed colour over time, so it is compared after extra frames,
        // while the state itself changed in the first.
        host.Frames(10);
        Assert.Equal(a.Colors.PressedColor, a.TargetGraphic!.Tint); // faded in after the fade time
        v.ReleaseMouseButton();
        // With the pointer gone the button is no longer highlighted, so what remains visible is
        // that the press selected it.
        v.MovePointer(new Vector2(5, 5));
        host.Frames(2);
        Assert.Equal(SelectionState.Selected, a.CurrentSelectionState);

        // A press on empty space clears the selection.
        v.PressMouseButton();
        v.ReleaseMouseButton();
        host.Frames(2);
        Assert.Null(Selected);
    }

    [Fact]
    public void Drag_begins_past_the_threshold_and_ends_on_release()
    {
        using var host = new EngineHost(width: 1920, height: 1080);
        EventLog? log = null;
        host.WithScene(_ =>
        {
            var c = NewCanvas();
            // Centred on a 1920 × 1080 screen, the pad covers x from 760 to 1160 and y from 340 to
            // 740, so the whole path stays on it.
            var img = Box(c.Transform, "Pad", new Vector2(0.5f), Vector2.Zero, new Vector2(400, 400));
            log = img.GameObject.AddComponent<EventLog>();
        });
        var v = host.Runtime.Input.Virtual;
        v.MovePointer(960, 540);
        v.PressMouseButton();
        v.MovePointer(965, 540);  // inside the 10-pixel threshold
        // This step is 30 pixels from the press, so it passes the threshold and gives both a begin
        // and a drag. The next step gives the second drag. The 5-pixel step before it gives no
        // event.
        v.MovePointer(990, 540);
        v.MovePointer(1000, 550);
        v.ReleaseMouseButton();
        // The steps were queued together, yet each move past the threshold must show up separately
        // in the log rather than being merged into the last position.
        host.Frames(6);
        // The drag stayed on the pressed element, so the release still counts as its click.
        Assert.Equal(["Pad:enter", "Pad:down", "Pad:begin", "Pad:drag", "Pad:drag", "Pad:up", "Pad:click", "Pad:end"], log!.Events);
    }

    [Fact]
    public void Event_trigger_relays_press_drag_and_release_with_positions()
    {
        using var host = new EngineHost(width: 1280, height: 720);
        var seen = new List<string>();
        host.WithScene(_ =>
        {
            var c = NewCanvas();
            var wheel = Box(c.Transform, "Wheel", new Vector2(0.5f), Vector2.Zero, new Vector2(300, 300));
            var trigger = wheel.GameObject.AddComponent<EventTrigger>();
            // The handlers receive a general event, so it is cast to read the position, which is
            // in screen pixels.
            trigger.AddListener(EventTriggerType.PointerDown, e => seen.Add($"down {((PointerEventData)e).Position}"));
            trigger.AddListener(EventTriggerType.Drag, e => seen.Add($"drag {((PointerEventData)e).Position}"));
            trigger.AddListener(EventTriggerType.PointerUp, e => seen.Add($"up {((PointerEventData)e).Position}"));
        });
        var v = host.Runtime.Input.Virtual;
        v.MovePointer(640, 360); v.PressMouseButton();
        // A single move of 40 pixels both starts the drag and reports it, so one drag entry is
        // expected, at the new position.
        v.MovePointer(680, 360); v.ReleaseMouseButton();
        host.Frames(3);
        Assert.Equal(["down <640, 360>", "drag <680, 360>", "up <680, 360>"], seen);
    }

    [Fact]
    public void Dragging_a_list_under_a_button_cancels_the_buttons_click()
    {
        using var host = new EngineHost(width: 1920, height: 1080);
        Button? item = null;
        ScrollRect? list = null;
        host.WithScene(_ =>
        {
            var c = NewCanvas();
            var view = Box(c.Transform, "List", new Vector2(0.5f), Vector2.Zero, new Vector2(400, 400));
            // The scroll list sits on the parent of the button's parent. The button takes the
            // press, but the drag has to find its way up to the list.
            list = view.GameObject.AddComponent<ScrollRect>();
            var content = RectTransform.Create("Content", view.Transform);
            content.Set(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 1200));
            list.Content = content;
            list.Horizontal = false;
            item = ButtonAt(content, "Item", Vector2.Zero);
            // Hung 20 units below the content's top edge, the item's centre is at y = 670 on
            // screen, inside the view.
            item.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(300, 100));
        });
        int clicks = 0;
        item!.OnClick.AddListener(() => clicks++);
        var v = host.Runtime.Input.Virtual;
        var start = Centre(item);
        v.MovePointer(start); v.PressMouseButton();
        // Sixty pixels is well past the drag threshold, so the gesture belongs to the list from
        // here on.
        v.MovePointer(start + new Vector2(0, 60));
        v.ReleaseMouseButton();
        host.Frames(3);
        Assert.Equal(0, clicks);
        // Cancelling must also clear the pressed state, or the button would look held down after
        // the release.
        Assert.False(item.IsPressed);
    }

    [Fact]
    public void Fingers_press_buttons_like_the_mouse()
    {
        var (host, a, b) = TwoButtons();
        using var _ = host;
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        var v = host.Runtime.Input.Virtual;
        // The same finger number is used for begin and end, which ties the two into one press.
        v.TouchBegin(3, Centre(b));
        v.TouchEnd(3);
        host.Frames(2);
        Assert.Equal(1, clicks);
        // A lifted finger leaves no pointer over the button, unlike a mouse, so the highlight must
        // be gone.
        Assert.False(b.IsHighlighted);
    }

    [Fact]
    public void Wheel_goes_to_the_scroll_handler_under_the_pointer()
    {
        using var host = new EngineHost(width: 1920, height: 1080);
        var got = new List<Vector2>();
        host.WithScene(_ =>
        {
            var c = NewCanvas();
            var pad = Box(c.Transform, "Pad", new Vector2(0.5f), Vector2.Zero, new Vector2(400, 400));
            pad.GameObject.AddComponent<EventTrigger>().AddListener(EventTriggerType.Scroll, e => got.Add(((PointerEventData)e).ScrollDelta));
        });
        var v = host.Runtime.Input.Virtual;
        v.MovePointer(5, 5); v.ScrollWheel(1);
        // The first wheel step gets its frame while the pointer is still off the pad, so it must
        // leave no entry in the list.
        host.Frame();
        v.MovePointer(960, 540); v.ScrollWheel(-2);
        host.Frames(2);
        // One entry shows that the step outside was not delivered, and that vertical wheel
        // movement arrives in Y with its sign kept.
        Assert.Equal([new Vector2(0, -2)], got);
    }
}
