/*
 * Pins down what InputSystem reports to a game for keys, named axes and buttons, the mouse,
 * touches, gamepads and tilt. Tests queue changes on input.Virtual, or set them on input.Device,
 * and then run host.Frame, which is when the changes become visible. Readings such as "went down"
 * or a pointer delta belong to a single frame, so the order of queueing, stepping and asserting
 * matters. Axis tests pass a step of 0.1 s to make the ramp easy to work out by hand.
 */
using Engine.Tests.Support;

namespace Engine.Tests.Input;

public class InputTests
{
    /// <summary>
    /// Reads the three states together. The frame of a press gives (true, true, false), since a key
    /// that has just gone down is also held, and the frame of a release gives (false, false, true).
    /// </summary>
    private static (bool Down, bool Held, bool Up) Key(InputSystem i, KeyCode k) => (i.GetKeyDown(k), i.GetKey(k), i.GetKeyUp(k));

    [Fact]
    public void Key_goes_down_is_held_and_comes_up_in_separate_frames()
    {
        using var host = new EngineHost();
        var input = host.Runtime.Input;
        input.Virtual.PressKey(KeyCode.Space);
        host.Frame();
        Assert.Equal((true, true, false), Key(input, KeyCode.Space));
        Assert.True(input.GetKeyDown("space"));
        Assert.True(input.AnyKeyDown);
        // Nothing new is queued, so this frame shows that Down lasts one frame while Held carries
        // on.
        host.Frame();
        Assert.Equal((false, true, false), Key(input, KeyCode.Space));
        Assert.True(input.AnyKey);
        Assert.False(input.AnyKeyDown);
        input.Virtual.ReleaseKey(KeyCode.Space);
        host.Frame();
        Assert.Equal((false, false, true), Key(input, KeyCode.Space));
        Assert.True(input.GetKeyUp("space"));
        host.Frame();
        Assert.Equal((false, false, false), Key(input, KeyCode.Space));
        Assert.False(input.AnyKey);
    }

    [Fact]
    public void Press_and_release_queued_together_still_give_a_down_frame_then_an_up_frame()
    {
        using var host = new EngineHost();
        var input = host.Runtime.Input;
        // Two taps queue four changes, which take three frames: Return down, then Return up with H
        // down, then H up. A key changes at most once a frame, and later changes don't overtake
        // one that has to wait.
        input.Virtual.TapKey(KeyCode.Return);
        input.Virtual.TapKey(KeyCode.H);
        host.Frame();
        Assert.Equal((true, true, false), Key(input, KeyCode.Return));
        Assert.False(input.GetKey(KeyCode.H)); // waits behind Return's release, in order
        host.Frame();
        Assert.Equal((false, false, true), Key(input, KeyCode.Return));
        Assert.Equal((true, true, false), Key(input, KeyCode.H));
        host.Frame();
        Assert.Equal((false, false, true), Key(input, KeyCode.H));
    }

    /// <summary>
    /// Keys with a character carry its ASCII code, in lower case for letters: A is 97 and H, seven
    /// letters on, is 104. Keys without one start at 256, beyond that range. A member inserted in
    /// the middle of the enum without explicit values would shift the ones after it and fail here.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Backspace, 8), InlineData(KeyCode.Return, 13), InlineData(KeyCode.Escape, 27), InlineData(KeyCode.Space, 32)]
    [InlineData(KeyCode.Alpha0, 48), InlineData(KeyCode.Alpha9, 57), InlineData(KeyCode.A, 97), InlineData(KeyCode.H, 104), InlineData(KeyCode.Z, 122)]
    [InlineData(KeyCode.Delete, 127), InlineData(KeyCode.Keypad0, 256), InlineData(KeyCode.KeypadEnter, 271), InlineData(KeyCode.UpArrow, 273)]
    [InlineData(KeyCode.LeftArrow, 276), InlineData(KeyCode.PageDown, 281), InlineData(KeyCode.F1, 282), InlineData(KeyCode.F12, 293)]
    [InlineData(KeyCode.LeftShift, 304), InlineData(KeyCode.LeftAlt, 308), InlineData(KeyCode.Menu, 319), InlineData(KeyCode.Mouse0, 323)]
    [InlineData(KeyCode.Mouse6, 329), InlineData(KeyCode.JoystickButton0, 330), InlineData(KeyCode.JoystickButton19, 349)]
    public void Key_codes_keep_their_classic_numbers(KeyCode key, int code) => Assert.Equal(code, (int)key);

    /// <summary>
    /// The key is pressed by its code and read back by its name, so a wrong entry in the name table
    /// shows as a key that never went down. Note that "enter" is the keypad's key and "return" the
    /// main one.
    /// </summary>
    [Theory]
    [InlineData("space", KeyCode.Space), InlineData("left shift", KeyCode.LeftShift), InlineData("up", KeyCode.UpArrow)]
    [InlineData("[0]", KeyCode.Keypad0), InlineData("enter", KeyCode.KeypadEnter), InlineData("return", KeyCode.Return)]
    [InlineData("f5", KeyCode.F5), InlineData("e", KeyCode.E), InlineData("7", KeyCode.Alpha7), InlineData("joystick button 1", KeyCode.JoystickButton1)]
    public void Key_names_map_to_codes(string name, KeyCode key)
    {
        using var host = new EngineHost();
        host.Runtime.Input.Virtual.PressKey(key);
        host.Frame();
        Assert.True(host.Runtime.Input.GetKeyDown(name));
    }

    [Fact]
    public void Unknown_names_are_rejected()
    {
        using var host = new EngineHost();
        // A misspelt name throws instead of reading as a key or axis at rest.
        Assert.Throws<ArgumentException>(() => host.Runtime.Input.GetKey("hyperdrive"));
        Assert.Throws<ArgumentException>(() => host.Runtime.Input.GetButton("Fire9"));
        Assert.Throws<ArgumentException>(() => host.Runtime.Input.GetAxis("Throttle"));
    }

    [Fact]
    public void Horizontal_ramps_with_sensitivity_falls_with_gravity_and_snaps_on_reversal()
    {
        using var host = new EngineHost();
        var input = host.Runtime.Input;
        input.Virtual.PressKey(KeyCode.RightArrow);
        // The axis climbs 3 units a second, so 0.1 s brings it to 0.3, while the raw value jumps
        // straight to 1.
        host.Frame(0.1);
        Assert.Equal(0.3f, input.GetAxis("Horizontal"), 3);
        Assert.Equal(1f, input.GetAxisRaw("Horizontal"));
        // Four more steps would reach 0.3 + 4 × 0.3 = 1.5, but the axis stops at 1.
        host.Frames(4, 0.1);
        Assert.Equal(1f, input.GetAxis("Horizontal"), 3);

        // Switching straight from right to left restarts from zero instead of sweeping down from +1.
        input.Virtual.ReleaseKey(KeyCode.RightArrow);
        input.Virtual.PressKey(KeyCode.A);
        host.Frame(0.1);
        Assert.Equal(-1f, input.GetAxisRaw("Horizontal"));
        Assert.Equal(-0.3f, input.GetAxis("Horizontal"), 3);

        input.Virtual.ReleaseKey(KeyCode.A);
        // One step of gravity takes off 0.3, just enough to bring -0.3 back to zero.
        host.Frame(0.1);
        Assert.Equal(0f, input.GetAxisRaw("Horizontal"));
        Assert.Equal(0f, input.GetAxis("Horizontal"), 3);
    }

    [Fact]
    public void Released_axis_returns_to_zero_at_gravity_speed()
    {
        using var host = new EngineHost();
        var input = host.Runtime.Input;
        input.Virtual.PressKey(KeyCode.W);
        host.Frames(5, 0.1);
        Assert.Equal(1f, input.GetAxis("Vertical"), 3);
        input.Virtual.ReleaseKey(KeyCode.W);
        host.Frame(0.1);
        // Gravity is also 3 units a second: 1 - 0.3 leaves 0.7 after one step, though the raw
        // value is already zero.
        Assert.Equal(0.7f, input.GetAxis("Vertical"), 3);
        Assert.Equal(0f, input.GetAxisRaw("Vertical"));
        // Three steps could take off 0.9 from the remaining 0.7. The axis halts at zero and
        // doesn't swing to the other side.
        host.Frames(3, 0.1);
        Assert.Equal(0f, input.GetAxis("Vertical"), 3);
    }

    /// <summary>
    /// A stick is analogue already, so its value shows in full in the first frame with no ramp, and
    /// the smoothed and raw readings agree.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 0.6f)]
    [InlineData(-1f, -1f)]
    [InlineData(0.1f, 0f)] // inside the dead zone
    public void Gamepad_stick_drives_horizontal_directly(float stick, float expected)
    {
        using var host = new EngineHost();
        var input = host.Runtime.Input;
        input.Virtual.SetGamepadAxis(GamepadAxis.LeftX, stick);
        host.Frame();
        Assert.Equal(expected, input.GetAxis("Horizontal"), 3);
        Assert.Equal(expected, input.GetAxisRaw("Horizontal"), 3);
        // Setting an axis was enough to connect the virtual pad; the test never calls
        // ConnectGamepad.
        Assert.True(input.IsGamepadConnected());
        Assert.Equal(["Virtual Gamepad"], input.GetJoystickNames());
    }

    [Fact]
    public void Mouse_axes_scale_pixel_movement_and_wheel_notches()
    {
        using var host = new EngineHost();
        var input = host.Runtime.Input;
        input.Virtual.MovePointer(100, 100);
        // This frame settles the pointer at (100, 100), so the next move is measured from there
        // and not from wherever the pointer began.
        host.Frame();
        input.Virtual.MovePointer(150, 80);
        input.Virtual.ScrollWheel(2);
        host.Frame();
        // The move is (50, -20) pixels and both axes scale by 0.1, giving 5 and -2. Two wheel
        // notches at the same scale give 0.2.
        Assert.Equal(5f, input.GetAxis("Mouse X"), 3);
        Assert.Equal(-2f, input.GetAxis("Mouse Y"), 3);
        Assert.Equal(0.2f, input.GetAxis("Mouse ScrollWheel"), 3);
        Assert.Equal(new Vector3(150, 80, 0), Engine.Input.MousePosition);
        // Mouse axes report the movement of one frame and don't decay like key axes, so a still
        // frame reads exactly zero.
        host.Frame();
        Assert.Equal(0f, input.GetAxis("Mouse X"));
        Assert.Equal(0f, input.GetAxis("Mouse ScrollWheel"));
    }

    /// <summary>
    /// One button name answers to a mouse button, a keyboard key and a pad button. Each case uses a
    /// fresh host, so no other key can be what holds Fire1 down.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Mouse0)]
    [InlineData(KeyCode.LeftControl)]
    [InlineData(KeyCode.JoystickButton0)]
    public void Fire1_follows_its_keys(KeyCode key)
    {
        using var host = new EngineHost();
        var input = host.Runtime.Input;
        input.Virtual.PressKey(key);
        host.Frame();
        Assert.True(input.GetButtonDown("Fire1"));
        Assert.True(input.GetButton("Fire1"));
        input.Virtual.ReleaseKey(key);
        host.Frame();
        Assert.True(input.GetButtonUp("Fire1"));
        Assert.False(input.GetButton("Fire1"));
    }

    [Fact]
    public void Gamepad_buttons_read_as_joystick_button_keys()
    {
        using var host = new EngineHost();
        var input = host.Runtime.Input;
        input.Virtual.PressGamepadButton(GamepadButton.B);
        host.Frame();
        // The pad's B is visible in three ways at once: as a joystick key, as a pad button and
        // through the named button Cancel.
        Assert.True(input.GetKeyDown(KeyCode.JoystickButton1));
        Assert.True(input.GetGamepadButton(GamepadButton.B));
        Assert.True(input.GetButtonDown("Cancel"));
    }

    [Fact]
    public void Mouse_is_touch_zero_while_the_left_button_is_held()
    {
        using var host = new EngineHost();
        var input = host.Runtime.Input;
        var v = input.Virtual;
        v.MovePointer(100, 200);
        host.Frame();
        // Moving the pointer with no button down makes no touch.
        Assert.Equal(0, input.TouchCount);

        v.PressMouseButton();
        host.Frame();
        var t = input.GetTouch(0);
        Assert.Equal((0, TouchPhase.Began, new Vector2(100, 200)), (t.FingerId, t.Phase, t.Position));

        v.MovePointer(110, 195);
        host.Frame();
        t = input.GetTouch(0);
        // The delta is the move since the previous frame: 110 - 100 and 195 - 200.
        Assert.Equal((TouchPhase.Moved, new Vector2(10, -5)), (t.Phase, t.DeltaPosition));

        host.Frame();
        Assert.Equal(TouchPhase.Stationary, input.GetTouch(0).Phase);

        v.ReleaseMouseButton();
        host.Frame();
        // A touch that ends stays in the list for one more frame, so the game can see the Ended
        // phase. After that the list is empty and index 0 is out of range.
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);

        host.Frame();
        Assert.Equal(0, input.TouchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => input.GetTouch(0));
    }

    [Fact]
    public void Virtual_fingers_follow_their_phases_and_multi_touch_can_be_turned_off()
    {
        using var host = new EngineHost();
        var input = host.Runtime.Input;
        var v = input.Virtual;
        v.TouchBegin(1, new Vector2(10, 10));
        v.TouchBegin(2, new Vector2(500, 10));
        // Queued together with finger 1's begin, the move waits for the next frame, so Began is
        // not skipped. It then shows as a delta of 30 - 10 = 20.
        v.TouchMove(1, new Vector2(30, 10));
        host.Frame();
        Assert.Equal([TouchPhase.Began, TouchPhase.Began], input.Touches.Select(x => x.Phase));
        host.Frame();
        Assert.Equal([(1, TouchPhase.Moved), (2, TouchPhase.Stationary)], input.Touches.Select(x => (x.FingerId, x.Phase)));
        Assert.Equal(new Vector2(20, 0), input.GetTouch(0).DeltaPosition);

        // Both fingers are still down, but only one is reported. Turning the setting back on
        // brings both back, in time to show how they end.
        input.MultiTouchEnabled = false;
        host.Frame();
        Assert.Equal(1, input.TouchCount);

        input.MultiTouchEnabled = true;
        v.TouchEnd(1);
        v.TouchEnd(2, canceled: true);
        host.Frame();
        Assert.Equal([TouchPhase.Ended, TouchPhase.Canceled], input.Touches.Select(x => x.Phase));
        host.Frame();
        Assert.Equal(0, input.TouchCount);
    }

    [Theory]
    [InlineData(KeyCode.LeftArrow, -0.5f, 0f)]
    [InlineData(KeyCode.D, 0.5f, 0f)]
    [InlineData(KeyCode.UpArrow, 0f, 0.5f)]
    [InlineData(KeyCode.None, 0f, 0f)]
    public void Keys_tilt_the_desktop_acceleration(KeyCode key, float x, float y)
    {
        using var host = new EngineHost();
        var input = host.Runtime.Input;
        if (key != KeyCode.None) input.Virtual.PressKey(key);
        host.Frame();
        var a = Engine.Input.Acceleration;
        Assert.Equal(x, a.X, 3);
        Assert.Equal(y, a.Y, 3);
        // A tilt of 0.5 leaves Z at about -0.866, since the vector keeps length 1. With no key
        // pressed it points straight down Z.
        Assert.True(a.Z < 0f);
        Assert.Equal(1f, a.Length(), 3);
    }

    [Fact]
    public void Injected_acceleration_overrides_the_keys_until_cleared()
    {
        using var host = new EngineHost();
        var input = host.Runtime.Input;
        input.Virtual.PressKey(KeyCode.RightArrow);
        input.Virtual.SetAcceleration(new Vector3(-0.2f, 0.1f, -0.97f));
        host.Frame();
        Assert.Equal(new Vector3(-0.2f, 0.1f, -0.97f), input.Acceleration);
        // Null removes the injected value. The right arrow was held all along, so its tilt of 0.5
        // shows again.
        input.Virtual.SetAcceleration(null);
        host.Frame();
        Assert.Equal(0.5f, input.Acceleration.X, 3);
    }

    [Fact]
    public void Device_and_virtual_state_combine()
    {
        using var host = new EngineHost();
        var input = host.Runtime.Input;
        input.Device.SetKey(KeyCode.E, true);
        host.Frame();
        Assert.True(input.GetKeyDown(KeyCode.E));
        // The virtual press and the device release fall in the same frame. The key is down in at
        // least one source before and after, so the game sees it held throughout, with no second
        // Down.
        input.Virtual.PressKey(KeyCode.E);
        input.Device.SetKey(KeyCode.E, false);
        host.Frame();
        Assert.True(input.GetKey(KeyCode.E));
        Assert.False(input.GetKeyDown(KeyCode.E));
    }
}
