/*
 * Drives the controls screen through simulated clicks, keys and gamepad buttons, and checks both
 * the labels shown and the bindings held by DrivingBindings. Choosing a slot starts a capture, and
 * the next suitable press fills the slot, clears it, cancels or is refused. A key already in use
 * elsewhere is swapped between the two actions. The last test checks that the help table shows
 * bindings changed since it was last opened.
 */
using Game.Scenes;
using Game.Tests.Support;

namespace Game.Tests.Frontend;

/// <summary>The controls screen as a player uses it (keys, mouse, a remote), and the help listing the keys as they are.</summary>
public class ControlsScreenTests
{
    /// <summary>
    /// Goes the player's way from home through settings, so that a later Back has the settings
    /// screen to return to.
    /// </summary>
    private static ControlsScreen Open(HomeRun run)
    {
        run.Click("SettingsButton");
        run.Click("ControlsButton");
        Assert.Equal(ScreenNames.Controls, run.Screens.Current);
        return HomeRun.Find<ControlsScreen>();
    }

    /// <summary>
    /// Rows are indexed by the action's enum value and columns by slot, so the enum's order must
    /// match the screen's rows.
    /// </summary>
    private static string Label(ControlsScreen s, DrivingAction a, int slot) => s.SlotLabels[(int)a, slot]!.Value;

    [Theory]
    [InlineData(false, KeyCode.Escape)]
    [InlineData(false, KeyCode.Backspace)]
    [InlineData(true, KeyCode.Escape)]   // a television remote's Back arrives as Escape
    [InlineData(false, KeyCode.JoystickButton1)] // a gamepad alone: A starts the capture, B cancels it
    public void Back_cancels_a_capture_without_leaving_and_a_second_Back_leaves(bool tv, KeyCode back)
    {
        using var run = new HomeRun(tv: tv);
        var s = Open(run);
        bool pad = DrivingBindings.IsPadKey(back);
        if (pad)
        {
            // The pad has to be connected and a frame run before its button counts; A then acts on
            // Throttle0, which is already selected.
            run.Input.ConnectGamepad();
            run.Frames(1);
            Assert.Equal("Throttle0", run.Selected);
            run.Pad(GamepadButton.A);
        }
        else run.Click("Throttle0");
        Assert.Equal((DrivingAction.Throttle, 0), s.Capturing);
        Assert.Equal("PRESS A KEY", Label(s, DrivingAction.Throttle, 0));
        // The arrows don't move the selection while a key is awaited.
        string selected = run.Selected;
        // The first Back only ends the capture, leaving binding, label and selection as they were.
        // The same key pressed again below must then leave the screen.
        Tap(run, back);
        Assert.Null(s.Capturing);
        Assert.Equal(ScreenNames.Controls, run.Screens.Current);
        Assert.Equal(KeyCode.UpArrow, DrivingBindings.Get(DrivingAction.Throttle, 0));
        Assert.Equal("UP", Label(s, DrivingAction.Throttle, 0));
        Assert.Equal(selected, run.Selected);
        Tap(run, back);
        Assert.Equal(ScreenNames.Settings, run.Screens.Current);
    }

    private static void Tap(HomeRun run, KeyCode key)
    {
        // Pad key codes run in button order from JoystickButton0, so the difference is the button
        // number: JoystickButton1 gives 1.
        if (DrivingBindings.IsPadKey(key)) run.Pad((GamepadButton)(key - KeyCode.JoystickButton0));
        else run.Tap(key);
    }

    [Fact]
    public void A_key_pressed_while_capturing_is_bound_and_a_conflict_is_said()
    {
        using var run = new HomeRun();
        var s = Open(run);
        run.Click("Throttle0");
        string selected = run.Selected;
        // A direction held a while is captured, not navigated, neither while nor after it is taken.
        run.Input.PressKey(KeyCode.LeftArrow);
        // The key stays down for 40 frames, long enough to show whether holding it also moves the
        // selection.
        run.Frames(40);
        run.Input.ReleaseKey(KeyCode.LeftArrow);
        run.Frames(2);
        Assert.Equal(selected, run.Selected);
        Assert.Null(s.Capturing);
        Assert.Equal(KeyCode.LeftArrow, DrivingBindings.Get(DrivingAction.Throttle, 0));
        // LeftArrow belonged to steering left, so that action receives the throttle's old UpArrow
        // in exchange and neither is left without a key.
        Assert.Equal(KeyCode.UpArrow, DrivingBindings.Get(DrivingAction.Left, 0));
        Assert.Equal("LEFT", Label(s, DrivingAction.Throttle, 0));
        Assert.Equal("UP", Label(s, DrivingAction.Left, 0));
        Assert.Contains("STEER LEFT", s.Message!.Value);

        run.Click("Gear1");
        run.Tap(KeyCode.F12);
        Assert.Contains("can't be bound", s.Message!.Value);
        // A refused key must not reach the slot.
        Assert.Equal(KeyCode.None, DrivingBindings.Get(DrivingAction.Gear, 1));
    }

    [Fact]
    public void Keyboard_alone_starts_a_capture_with_Enter_that_Enter_itself_does_not_fill()
    {
        using var run = new HomeRun();
        var s = Open(run);
        Assert.Equal("Throttle0", run.Selected);
        run.Tap(KeyCode.Return);
        // The press of Enter that opened the capture must not also count as the awaited key, or
        // the slot would be filled with Return at once.
        Assert.Equal((DrivingAction.Throttle, 0), s.Capturing);
        run.Tap(KeyCode.I);
        Assert.Null(s.Capturing);
        Assert.Equal(KeyCode.I, DrivingBindings.Get(DrivingAction.Throttle, 0));
        // Delete clears a slot.
        run.Tap(KeyCode.Return);
        // Delete is a command during a capture: it empties the slot and isn't bound itself.
        run.Tap(KeyCode.Delete);
        Assert.Equal(KeyCode.None, DrivingBindings.Get(DrivingAction.Throttle, 0));
    }

    [Fact]
    public void The_gamepad_column_takes_a_pad_button_and_the_scales_and_reset_apply()
    {
        using var run = new HomeRun();
        var s = Open(run);
        run.Input.ConnectGamepad();
        // Slot 2 is the gamepad column, where only pad buttons are accepted.
        run.Click("Gear2");
        run.Tap(KeyCode.G); // a keyboard key is no gamepad button: still waiting
        Assert.NotNull(s.Capturing);
        run.Pad(GamepadButton.LeftBumper);
        Assert.Equal(DrivingBindings.Pad(GamepadButton.LeftBumper), DrivingBindings.Get(DrivingAction.Gear, 2));
        Assert.Equal("PAD LB", Label(s, DrivingAction.Gear, 2));

        run.Click("SensitivityDown");
        run.Click("SteerSpeedUp");
        // One click on each button moves its scale by a single step, here to 1.25 for steering
        // speed and 0.75 for sensitivity.
        Assert.Equal((1.25f, 0.75f), (DrivingBindings.KeySteerSpeed, DrivingBindings.Sensitivity));
        Assert.Equal("1.25×", s.SteerSpeedValue!.Value);
        run.Click("Reset");
        // Reset has to restore the bindings as well as the scales, and the label must follow
        // without reopening the screen.
        Assert.Equal(DrivingBindings.Pad(GamepadButton.Y), DrivingBindings.Get(DrivingAction.Gear, 2));
        Assert.Equal(1f, DrivingBindings.KeySteerSpeed);
        Assert.Equal("PAD Y", Label(s, DrivingAction.Gear, 2));
    }

    [Fact]
    public void The_help_lists_the_keys_as_the_player_set_them()
    {
        using var run = new HomeRun();
        run.Click("HelpButton");
        var table = HomeRun.Find<HelpKeyTable>();
        // Row 1 is the throttle; its two keyboard slots are joined into one label.
        Assert.Equal("UP  /  W", table.KeyLabels[1]!.Value);
        Assert.Equal(("A  /  RT", "LB  /  LT"), (table.PadLabels[1]!.Value, table.PadLabels[2]!.Value));
        // Closes the help so that the next click on HelpButton opens it afresh with the new
        // bindings.
        run.Tap(KeyCode.Escape);

        // These bindings are made directly, not on the controls screen, so the table has to read
        // them when it opens.
        DrivingBindings.Bind(DrivingAction.Throttle, 0, KeyCode.I);
        DrivingBindings.Bind(DrivingAction.Pause, 0, KeyCode.Z);
        DrivingBindings.Bind(DrivingAction.Throttle, DrivingBindings.PadSlot, DrivingBindings.Pad(GamepadButton.RightBumper));
        run.Click("HelpButton");
        var shown = table.KeyLabels.Select(t => t!.Value).ToList();
        // Only slot 0 was changed, so W stays as the second key.
        Assert.Equal("I  /  W", shown[1]);
        // RB went to the throttle, and the camera, which held it, took A in the swap.
        Assert.Equal(("RB  /  RT", "A  /  SELECT"), (table.PadLabels[1]!.Value, table.PadLabels[6]!.Value));
        // The last row is pause, where Escape and Backspace are listed ahead of the newly bound Z.
        Assert.Equal("ESC  /  BACKSPACE  /  Z", shown[^1]);
        // Searches all rows for a leftover UP, since the old key must not turn up under another
        // action either.
        Assert.DoesNotContain(shown, l => l.Contains("UP", StringComparison.Ordinal) && !l.Contains("PAD", StringComparison.Ordinal));
    }
}
