/*
 * Checks how the selected button changes and is pressed without a pointer: arrow keys, gamepad,
 * Tab, submit keys and direct calls on the event system. Menu builds a fresh host, scene and event
 * system state for a test, with Mid as the first selection. A test then queues virtual input,
 * steps frames so that it is processed, and reads the result through the fixture's Selected.
 * Selection lives in EventSystem.Current, so tests that need another starting point set it after
 * Menu has returned.
 */
using Engine.Tests.Support;
using static Engine.Tests.UI.UiFixture;

namespace Engine.Tests.UI;

public class NavigationTests
{
    // A menu in canvas units around the screen centre:
    //            Top(0,300)
    //   Left(-400,0)  Mid(0,0)  Near(250,20)  Far(600,0)
    //            Low(40,-250)   Diag(350,-200)
    private static Dictionary<string, Button> Menu(EngineHost host)
    {
        // Filled inside the scene callback and returned to the caller, so tests can reach a button
        // by the name used in their expectations.
        var buttons = new Dictionary<string, Button>();
        host.WithScene(_ =>
        {
            var c = NewCanvas();
            foreach (var (name, x, y) in new[] { ("Mid", 0, 0), ("Top", 0, 300), ("Left", -400, 0), ("Near", 250, 20), ("Far", 600, 0), ("Low", 40, -250), ("Diag", 350, -200) })
                buttons[name] = ButtonAt(c.Transform, name, new Vector2(x, y), new Vector2(120, 60));
            // Made after the loop because it needs Mid to exist: Mid becomes the first selected
            // button, which most tests here rely on as their start.
            EventSystem.Create(buttons["Mid"].GameObject);
        });
        // One frame lets the new scene start, so the selection and layout are in place before a
        // test sends input.
        host.Frame();
        return buttons;
    }

    /// <summary>
    /// Distance alone does not decide. From Near, Diag is about 242 units away but just 100 of them
    /// to the right, while Far is about 351 away and almost level, so Right must give Far. Down
    /// from Near gives Diag, as most of that offset is downwards.
    /// </summary>
    [Theory]
    [InlineData("Mid", KeyCode.RightArrow, "Near")]
    [InlineData("Mid", KeyCode.UpArrow, "Top")]
    [InlineData("Mid", KeyCode.LeftArrow, "Left")]
    [InlineData("Mid", KeyCode.DownArrow, "Low")]
    [InlineData("Near", KeyCode.RightArrow, "Far")]
    [InlineData("Near", KeyCode.DownArrow, "Diag")]
    [InlineData("Top", KeyCode.DownArrow, "Mid")]
    [InlineData("Left", KeyCode.LeftArrow, "Left")] // nothing further left: stays
    public void Direction_keys_pick_the_nearest_button_that_way(string from, KeyCode key, string expected)
    {
        using var host = new EngineHost(width: 1920, height: 1080);
        var b = Menu(host);
        // Selecting directly places the start without sending any key, so the tap below is the
        // sole navigation step.
        EventSystem.Current!.SetSelectedGameObject(b[from].GameObject);
        Tap(host, key);
        Assert.Equal(expected, Selected?.Name);
    }

    [Fact]
    public void First_selected_button_holds_the_selection_from_the_start()
    {
        using var host = new EngineHost(width: 1280, height: 720);
        var b = Menu(host);
        Assert.Equal("Mid", Selected?.Name);
        Assert.Equal(SelectionState.Selected, b["Mid"].CurrentSelectionState);
    }

    [Fact]
    public void Disabled_and_hidden_buttons_are_skipped()
    {
        using var host = new EngineHost(width: 1920, height: 1080);
        var b = Menu(host);
        // With Near out, the choice to the right of Mid is Diag, about 403 units away, or Far at
        // 600.
        b["Near"].Interactable = false;
        Tap(host, KeyCode.RightArrow);
        Assert.Equal("Diag", Selected?.Name); // closer than Far, though less aligned
        // The tap moved the selection, so it goes back to Mid before the next case. Near stays
        // disabled, which leaves Far as the one candidate on the right once Diag is hidden.
        b["Mid"].Select();
        b["Diag"].GameObject.SetActive(false);
        Tap(host, KeyCode.RightArrow);
        Assert.Equal("Far", Selected?.Name);
        b["Mid"].Select();
        // Top and Near are the two buttons whose centres lie above Mid. Near is still disabled
        // from earlier, so hiding Top leaves nothing to move to and the selection must stay.
        b["Top"].GameObject.SetActive(false);
        Tap(host, KeyCode.UpArrow);
        Assert.Equal("Mid", Selected?.Name);
    }

    [Fact]
    public void Explicit_links_override_geometry_and_pass_over_disabled_targets()
    {
        using var host = new EngineHost(width: 1920, height: 1080);
        var b = Menu(host);
        // The links point against the layout on purpose: Left is the target for Right and Top the
        // target for Down, so a geometric search could not give the expected names.
        b["Mid"].Navigation = new Navigation(NavigationMode.Explicit, SelectOnRight: b["Left"], SelectOnDown: b["Top"]);
        b["Top"].Navigation = new Navigation(NavigationMode.Explicit, SelectOnDown: b["Far"]);
        Tap(host, KeyCode.RightArrow);
        Assert.Equal("Left", Selected?.Name);

        b["Mid"].Select();
        // Down from Mid now leads to a disabled button. The search goes on along that button's own
        // down link, Mid to Top to Far, instead of stopping or falling back to geometry.
        b["Top"].Interactable = false;
        Tap(host, KeyCode.DownArrow);
        Assert.Equal("Far", Selected?.Name);

        b["Mid"].Select();
        Tap(host, KeyCode.UpArrow); // no link up: stays
        Assert.Equal("Mid", Selected?.Name);
    }

    [Theory]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.KeypadEnter)]
    [InlineData(KeyCode.JoystickButton0)]
    public void Submit_keys_press_the_selected_button(KeyCode key)
    {
        using var host = new EngineHost(width: 1920, height: 1080);
        var b = Menu(host);
        int mid = 0, other = 0;
        // Two counters show both that the selected button was pressed and that another button was
        // not.
        b["Mid"].OnClick.AddListener(() => mid++);
        b["Top"].OnClick.AddListener(() => other++);
        Tap(host, key);
        Assert.Equal((1, 0), (mid, other));
        // The count must stay at 1: a submit key has no effect on a button that has stopped being
        // interactable.
        b["Mid"].Interactable = false;
        Tap(host, key);
        Assert.Equal(1, mid);
    }

    [Fact]
    public void Gamepad_dpad_and_held_keys_repeat_after_a_delay()
    {
        using var host = new EngineHost(width: 1920, height: 1080);
        var b = Menu(host);
        var v = host.Runtime.Input.Virtual;
        v.PressGamepadButton(GamepadButton.DpadRight);
        // The first move comes with the press itself, in this 0.1 second frame. Time for the
        // repeat is counted from here.
        host.Frame(0.1);
        Assert.Equal("Near", Selected?.Name);
        host.Frames(3, 0.1); // within the repeat delay
        Assert.Equal("Near", Selected?.Name);
        // The held time since the first move goes from 0.3 to 0.5 seconds, so the repeat has to
        // fall between those two checks. Far is the rightmost button, so a further repeat could
        // not move past it.
        host.Frames(2, 0.1);
        Assert.Equal("Far", Selected?.Name);
        v.ReleaseGamepadButton(GamepadButton.DpadRight);
        host.Frame();
    }

    [Theory]
    [InlineData(1)] // the key went down in the frame before code selected, as in the frame a panel opens
    [InlineData(3)]
    public void A_direction_held_when_code_selects_waits_for_a_fresh_press(int framesHeld)
    {
        using var host = new EngineHost(width: 1920, height: 1080);
        var b = Menu(host);
        var v = host.Runtime.Input.Virtual;
        // Starting on Top means the held key belongs to an earlier selection, not to the one code
        // makes below.
        b["Top"].Select();
        v.PressKey(KeyCode.RightArrow);
        host.Frames(framesHeld, 0.1);
        // A panel opening on its main button, as a frame's Update would.
        b["Mid"].Select();
        host.Frames(20, 0.1); // twice the repeat delay and more
        Assert.Equal("Mid", Selected?.Name);

        v.ReleaseKey(KeyCode.RightArrow);
        // The release gets a frame of its own before the key is tapped again, so the tap counts as
        // a fresh press.
        host.Frame();
        Tap(host, KeyCode.RightArrow);
        Assert.Equal("Near", Selected?.Name);
    }

    [Fact]
    public void A_new_direction_pressed_over_a_stale_one_navigates()
    {
        using var host = new EngineHost(width: 1920, height: 1080);
        var b = Menu(host);
        var v = host.Runtime.Input.Virtual;
        v.PressKey(KeyCode.DownArrow);
        host.Frame();
        // Down is already held when code selects Mid, so it is stale and must not move the
        // selection during the next second.
        b["Mid"].Select();
        host.Frames(10, 0.1);
        Assert.Equal("Mid", Selected?.Name);
        v.ReleaseKey(KeyCode.DownArrow);
        // The release and the new press are sent with no frame between them. Up must still count
        // as fresh, although a direction was held right up to it.
        v.PressKey(KeyCode.UpArrow);
        host.Frames(2);
        Assert.Equal("Top", Selected?.Name);
        v.ReleaseKey(KeyCode.UpArrow);
        host.Frame();
    }

    [Fact]
    public void A_remote_can_drive_the_event_system_directly()
    {
        using var host = new EngineHost(width: 1920, height: 1080);
        var b = Menu(host);
        int clicks = 0;
        b["Top"].OnClick.AddListener(() => clicks++);
        var es = EventSystem.Current!;
        // Move changes the selection at once: Submit clicks Top on the next line without a frame
        // in between. Both return true when they had an effect.
        Assert.True(es.Move(MoveDirection.Up));
        Assert.True(es.Submit());
        Assert.Equal(1, clicks);

        // With nothing selected, the first press of a direction lands on the first selected button.
        es.SetSelectedGameObject(null);
        es.Move(MoveDirection.Left);
        Assert.Equal("Mid", Selected?.Name);
    }

    [Fact]
    public void Select_and_deselect_handlers_follow_the_selection()
    {
        using var host = new EngineHost(width: 1920, height: 1080);
        var b = Menu(host);
        var seen = new List<string>();
        // The listeners are added after Menu has run its frame, so Mid's initial selection is not
        // in the list. The expected order also fixes that the old button hears of its loss before
        // the new one is told.
        foreach (var name in new[] { "Mid", "Top" })
        {
            var trig = b[name].GameObject.AddComponent<EventTrigger>();
            trig.AddListener(EventTriggerType.Select, _ => seen.Add($"select {name}"));
            trig.AddListener(EventTriggerType.Deselect, _ => seen.Add($"deselect {name}"));
        }
        Tap(host, KeyCode.UpArrow);
        Assert.Equal(["deselect Mid", "select Top"], seen);
    }

    // Reading order of the menu: Top; Near (20 units higher than its row); Left, Mid, Far; Diag; Low.
    [Theory]
    [InlineData("Mid", false, "Far")]
    [InlineData("Far", false, "Diag")]
    [InlineData("Low", false, "Top")]   // wraps to the first
    [InlineData("Mid", true, "Left")]
    [InlineData("Top", true, "Low")]    // wraps to the last
    [InlineData("Left", true, "Near")]
    public void Tab_moves_in_reading_order_and_shift_tab_goes_back(string from, bool shift, string expected)
    {
        using var host = new EngineHost(width: 1920, height: 1080);
        var b = Menu(host);
        EventSystem.Current!.SetSelectedGameObject(b[from].GameObject);
        var v = host.Runtime.Input.Virtual;
        // Shift is held across the frames that Tap runs and released afterwards, so it is down
        // while Tab is handled.
        if (shift) v.PressKey(KeyCode.LeftShift);
        Tap(host, KeyCode.Tab);
        if (shift) v.ReleaseKey(KeyCode.LeftShift);
        Assert.Equal(expected, Selected?.Name);
    }

    [Fact]
    public void Tab_skips_what_cannot_take_the_selection_and_starts_at_the_first()
    {
        using var host = new EngineHost(width: 1920, height: 1080);
        var b = Menu(host);
        // Removing Far and Diag leaves the order Top, Near, Left, Mid, Low.
        b["Far"].Interactable = false;
        b["Diag"].GameObject.SetActive(false);
        // With no selection Tab starts at the top of the reading order, not at Mid, the first
        // selected button that a direction key would pick.
        EventSystem.Current!.SetSelectedGameObject(null);
        Tap(host, KeyCode.Tab);
        Assert.Equal("Top", Selected?.Name);
        EventSystem.Current!.SetSelectedGameObject(b["Mid"].GameObject);
        Tap(host, KeyCode.Tab);
        Assert.Equal("Low", Selected?.Name);
    }

    [Fact]
    public void The_selected_control_grows_to_its_selected_scale_and_back()
    {
        using var host = new EngineHost(width: 1920, height: 1080);
        var b = Menu(host);
        b["Mid"].SelectedScale = 1.1f;
        b["Near"].SelectedScale = 1.1f;
        // The scale changes over several frames, so the test waits for it to settle before
        // comparing to three decimals.
        host.Frames(30);
        Assert.Equal(1.1f, b["Mid"].VisualScale, 3);
        Tap(host, KeyCode.RightArrow);
        host.Frames(30);
        Assert.Equal(1f, b["Mid"].VisualScale, 3);
        Assert.Equal(1.1f, b["Near"].VisualScale, 3);
    }
}
