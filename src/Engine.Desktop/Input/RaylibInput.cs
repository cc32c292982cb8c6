using System.Numerics;
using Raylib_cs;
using EKey = Engine.KeyCode;

namespace Engine.Desktop.Input;

/// <summary>Reads keyboard, mouse and gamepads from the window into the input system's raw device state.</summary>
public sealed class RaylibInput : IDisposable
{
    private static readonly (KeyboardKey Raylib, EKey Key)[] KeyMap = BuildKeyMap();

    private static (KeyboardKey, EKey)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, EKey)>
        {
            (KeyboardKey.Backspace, EKey.Backspace), (KeyboardKey.Tab, EKey.Tab), (KeyboardKey.Enter, EKey.Return),
            (KeyboardKey.Pause, EKey.Pause), (KeyboardKey.Escape, EKey.Escape), (KeyboardKey.Space, EKey.Space),
            (KeyboardKey.Apostrophe, EKey.Quote), (KeyboardKey.Comma, EKey.Comma), (KeyboardKey.Minus, EKey.Minus),
            (KeyboardKey.Period, EKey.Period), (KeyboardKey.Slash, EKey.Slash), (KeyboardKey.Semicolon, EKey.Semicolon),
            (KeyboardKey.Equal, EKey.Equals), (KeyboardKey.LeftBracket, EKey.LeftBracket), (KeyboardKey.Backslash, EKey.Backslash),
            (KeyboardKey.RightBracket, EKey.RightBracket), (KeyboardKey.Grave, EKey.BackQuote), (KeyboardKey.Delete, EKey.Delete),
            (KeyboardKey.KpDecimal, EKey.KeypadPeriod), (KeyboardKey.KpDivide, EKey.KeypadDivide), (KeyboardKey.KpMultiply, EKey.KeypadMultiply),
            (KeyboardKey.KpSubtract, EKey.KeypadMinus), (KeyboardKey.KpAdd, EKey.KeypadPlus), (KeyboardKey.KpEnter, EKey.KeypadEnter),
            (KeyboardKey.KpEqual, EKey.KeypadEquals),
            (KeyboardKey.Up, EKey.UpArrow), (KeyboardKey.Down, EKey.DownArrow), (KeyboardKey.Right, EKey.RightArrow), (KeyboardKey.Left, EKey.LeftArrow),
            (KeyboardKey.Insert, EKey.Insert), (KeyboardKey.Home, EKey.Home), (KeyboardKey.End, EKey.End),
            (KeyboardKey.PageUp, EKey.PageUp), (KeyboardKey.PageDown, EKey.PageDown),
            (KeyboardKey.NumLock, EKey.Numlock), (KeyboardKey.CapsLock, EKey.CapsLock), (KeyboardKey.ScrollLock, EKey.ScrollLock),
            (KeyboardKey.RightShift, EKey.RightShift), (KeyboardKey.LeftShift, EKey.LeftShift),
            (KeyboardKey.RightControl, EKey.RightControl), (KeyboardKey.LeftControl, EKey.LeftControl),
            (KeyboardKey.RightAlt, EKey.RightAlt), (KeyboardKey.LeftAlt, EKey.LeftAlt),
            (KeyboardKey.LeftSuper, EKey.LeftWindows), (KeyboardKey.RightSuper, EKey.RightWindows),
            (KeyboardKey.PrintScreen, EKey.Print),
            // The desktop menu key stands in for a remote's menu key.
            (KeyboardKey.KeyboardMenu, EKey.Menu),
        };
        for (int i = 0; i <= 9; i++)
        {
            map.Add((KeyboardKey.Zero + i, EKey.Alpha0 + i));
            map.Add((KeyboardKey.Kp0 + i, EKey.Keypad0 + i));
        }
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, EKey.A + i));
        for (int i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, EKey.F1 + i));
        return map.ToArray();
    }

    private static readonly (Raylib_cs.GamepadButton Raylib, GamepadButton Button)[] PadMap =
    [
        (Raylib_cs.GamepadButton.RightFaceDown, GamepadButton.A), (Raylib_cs.GamepadButton.RightFaceRight, GamepadButton.B),
        (Raylib_cs.GamepadButton.RightFaceLeft, GamepadButton.X), (Raylib_cs.GamepadButton.RightFaceUp, GamepadButton.Y),
        (Raylib_cs.GamepadButton.LeftTrigger1, GamepadButton.LeftBumper), (Raylib_cs.GamepadButton.RightTrigger1, GamepadButton.RightBumper),
        (Raylib_cs.GamepadButton.MiddleLeft, GamepadButton.Back), (Raylib_cs.GamepadButton.MiddleRight, GamepadButton.Start),
        (Raylib_cs.GamepadButton.LeftThumb, GamepadButton.LeftStick), (Raylib_cs.GamepadButton.RightThumb, GamepadButton.RightStick),
        (Raylib_cs.GamepadButton.LeftFaceUp, GamepadButton.DpadUp), (Raylib_cs.GamepadButton.LeftFaceDown, GamepadButton.DpadDown),
        (Raylib_cs.GamepadButton.LeftFaceLeft, GamepadButton.DpadLeft), (Raylib_cs.GamepadButton.LeftFaceRight, GamepadButton.DpadRight),
        (Raylib_cs.GamepadButton.Middle, GamepadButton.Guide),
    ];

    // Keys raylib queued as pressed since the last poll, by raylib key code.
    private readonly HashSet<int> _pressed = new();
    // Opened at the first poll, once the window exists; null where there is no X server to ask.
    private X11ButtonEvents? _buttons;
    private bool _buttonsTried;

    public void Dispose() => _buttons?.Dispose();

    /// <summary>Whether <paramref name="key"/> went down since the poll before the last, however briefly.</summary>
    public bool WasPressed(KeyboardKey key) => _pressed.Contains((int)key) || Raylib.IsKeyPressed(key);

    private void PollMouseButtons(InputDeviceState d)
    {
        if (!_buttonsTried)
        {
            _buttonsTried = true;
            _buttons = X11ButtonEvents.TryOpen();
        }
        // Raylib 5.5 keeps mouse buttons only as the state of its last event poll, so a click shorter than a
        // frame is lost there; the X server's own events have every press and release.
        if (_buttons != null)
        {
            foreach (var (button, down) in _buttons.Poll(Raylib.IsCursorOnScreen())) d.SetMouseButton(button, down);
            for (int b = 3; b <= 6; b++) d.SetMouseButton(b, Raylib.IsMouseButtonDown((MouseButton)b));
        }
        else
        {
            for (int b = 0; b <= 6; b++) d.SetMouseButton(b, Raylib.IsMouseButtonDown((MouseButton)b));
        }
    }

    public void Poll(InputSystem input)
    {
        var d = input.Device;
        // Raylib's key state is the state at the end of its last event poll, so a tap that went down and up
        // between two frames leaves no trace there; its queue of pressed keys still has it.
        _pressed.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _pressed.Add(k);
        foreach (var (rk, key) in KeyMap)
        {
            bool down = Raylib.IsKeyDown(rk);
            if (_pressed.Contains((int)rk))
            {
                // Pressed since the last poll: any earlier hold ended first, and the press may be over already.
                d.SetKey(key, false);
                d.SetKey(key, true);
                if (!down) d.SetKey(key, false);
            }
            else d.SetKey(key, down);
        }
        PollMouseButtons(d);

        // Raylib counts y down from the top edge; the engine counts up from the bottom.
        var m = Raylib.GetMousePosition();
        d.PointerPosition = new Vector2(m.X, Raylib.GetScreenHeight() - m.Y);
        d.ScrollDelta += Raylib.GetMouseWheelMoveV();

        for (int pad = 0; pad < InputDeviceState.MaxGamepads; pad++)
        {
            var g = d.Gamepads[pad];
            if (!Raylib.IsGamepadAvailable(pad)) { g.Clear(); continue; }
            g.Connected = true;
            g.Name = Raylib.GetGamepadName_(pad) ?? "Gamepad";
            g.Axes[(int)GamepadAxis.LeftX] = Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftX);
            g.Axes[(int)GamepadAxis.LeftY] = -Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftY);
            g.Axes[(int)GamepadAxis.RightX] = Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightX);
            g.Axes[(int)GamepadAxis.RightY] = -Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightY);
            // Triggers rest at -1 in raylib; the engine reads them 0..1.
            g.Axes[(int)GamepadAxis.LeftTrigger] = Math.Clamp((Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f, 0f, 1f);
            g.Axes[(int)GamepadAxis.RightTrigger] = Math.Clamp((Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f, 0f, 1f);
            foreach (var (rb, b) in PadMap) g.Buttons[(int)b] = Raylib.IsGamepadButtonDown(pad, rb);
        }
    }
}
