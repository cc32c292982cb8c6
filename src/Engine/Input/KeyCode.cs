/*
 * Defines the input vocabulary shared by the input classes: key codes, gamepad axes, touch phases
 * and the touch record, plus a table from script names to key codes. InputSystem uses a KeyCode's
 * number as an index into its held and previous arrays, so the numeric values matter as much as
 * the names. Its string overloads of GetKey, GetKeyDown and GetKeyUp go through KeyNames.Parse
 * first. The table is filled once, when KeyNames is initialised, and only read afterwards.
 */
using System.Numerics;

namespace Engine;

/// <summary>Keys, mouse buttons and gamepad buttons, with the classic numeric codes (ASCII for printable keys).</summary>
public enum KeyCode
{
    /// <summary>
    /// InputSystem folds codes outside its slot range to this value, and GetKey, GetKeyDown and
    /// GetKeyUp answer false for it.
    /// </summary>
    None = 0,
    Backspace = 8,
    Tab = 9,
    Clear = 12,
    Return = 13,
    Pause = 19,
    Escape = 27,
    Space = 32,
    Quote = 39,
    Comma = 44,
    Minus = 45,
    Period = 46,
    Slash = 47,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Semicolon = 59,
    Equals = 61,
    LeftBracket = 91,
    Backslash = 92,
    RightBracket = 93,
    BackQuote = 96,
    /// <summary>
    /// Must stay equal to the lowercase ASCII codes: KeyNames casts 'a' to 'z' straight to KeyCode.
    /// </summary>
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    Keypad0 = 256, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPeriod = 266,
    KeypadDivide = 267,
    KeypadMultiply = 268,
    KeypadMinus = 269,
    KeypadPlus = 270,
    KeypadEnter = 271,
    KeypadEquals = 272,
    UpArrow = 273,
    DownArrow = 274,
    RightArrow = 275,
    LeftArrow = 276,
    Insert = 277,
    Home = 278,
    End = 279,
    PageUp = 280,
    PageDown = 281,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Numlock = 300,
    CapsLock = 301,
    ScrollLock = 302,
    RightShift = 303,
    LeftShift = 304,
    RightControl = 305,
    LeftControl = 306,
    RightAlt = 307,
    LeftAlt = 308,
    LeftWindows = 311,
    RightWindows = 312,
    Print = 316,
    Menu = 319,
    /// <summary>
    /// Keep this run contiguous: a mouse button number is added to Mouse0, so button 2 becomes 325,
    /// Mouse2.
    /// </summary>
    Mouse0 = 323, Mouse1, Mouse2, Mouse3, Mouse4, Mouse5, Mouse6,
    /// <summary>
    /// InputSystem adds a pad button's index to this value and merges the pads, so a button held on
    /// any pad sets the same code.
    /// </summary>
    JoystickButton0 = 330, JoystickButton1, JoystickButton2, JoystickButton3, JoystickButton4,
    JoystickButton5, JoystickButton6, JoystickButton7, JoystickButton8, JoystickButton9,
    JoystickButton10, JoystickButton11, JoystickButton12, JoystickButton13, JoystickButton14,
    JoystickButton15, JoystickButton16, JoystickButton17, JoystickButton18, JoystickButton19,
}

/// <summary>Axes of a gamepad. Sticks read -1..1 with +Y up; triggers 0..1.</summary>
public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>
/// Began is reported with a zero delta. A scripted finger shows Ended or Canceled for one frame,
/// then is removed at the next latch.
/// </summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen (or the mouse while its left button is held).</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, int TapCount = 1)
{
    /// <summary>
    /// Unscaled frame time in seconds, set by InputSystem when it builds the touch; zero if the
    /// initialiser leaves it out.
    /// </summary>
    public float DeltaTime { get; init; }
}

/// <summary>Key names as scripts write them: "space", "a", "left shift", "up", "[0]", "mouse 0", "joystick button 0".</summary>
internal static class KeyNames
{
    private static readonly Dictionary<string, KeyCode> ByName = Build();

    private static Dictionary<string, KeyCode> Build()
    {
        // Case is ignored, so "Space" finds "space". Main and keypad keys differ by name: "return"
        // and "=" are the main keys, "enter" and "equals" the keypad ones.
        var d = new Dictionary<string, KeyCode>(StringComparer.OrdinalIgnoreCase)
        {
            ["backspace"] = KeyCode.Backspace, ["tab"] = KeyCode.Tab, ["clear"] = KeyCode.Clear,
            ["return"] = KeyCode.Return, ["pause"] = KeyCode.Pause, ["escape"] = KeyCode.Escape,
            ["space"] = KeyCode.Space, ["'"] = KeyCode.Quote, [","] = KeyCode.Comma, ["-"] = KeyCode.Minus,
            ["."] = KeyCode.Period, ["/"] = KeyCode.Slash, [";"] = KeyCode.Semicolon, ["="] = KeyCode.Equals,
            ["["] = KeyCode.LeftBracket, ["\\"] = KeyCode.Backslash, ["]"] = KeyCode.RightBracket,
            ["`"] = KeyCode.BackQuote, ["delete"] = KeyCode.Delete,
            ["[.]"] = KeyCode.KeypadPeriod, ["[/]"] = KeyCode.KeypadDivide, ["[*]"] = KeyCode.KeypadMultiply,
            ["[-]"] = KeyCode.KeypadMinus, ["[+]"] = KeyCode.KeypadPlus, ["enter"] = KeyCode.KeypadEnter,
            ["equals"] = KeyCode.KeypadEquals,
            ["up"] = KeyCode.UpArrow, ["down"] = KeyCode.DownArrow, ["right"] = KeyCode.RightArrow, ["left"] = KeyCode.LeftArrow,
            ["insert"] = KeyCode.Insert, ["home"] = KeyCode.Home, ["end"] = KeyCode.End,
            ["page up"] = KeyCode.PageUp, ["page down"] = KeyCode.PageDown,
            ["numlock"] = KeyCode.Numlock, ["caps lock"] = KeyCode.CapsLock, ["scroll lock"] = KeyCode.ScrollLock,
            ["right shift"] = KeyCode.RightShift, ["left shift"] = KeyCode.LeftShift,
            ["right ctrl"] = KeyCode.RightControl, ["left ctrl"] = KeyCode.LeftControl,
            ["right alt"] = KeyCode.RightAlt, ["left alt"] = KeyCode.LeftAlt,
            ["left cmd"] = KeyCode.LeftWindows, ["right cmd"] = KeyCode.RightWindows,
            ["print screen"] = KeyCode.Print, ["menu"] = KeyCode.Menu,
        };
        for (int i = 0; i <= 9; i++)
        {
            // "7" gives Alpha7 (55), while "[7]" below gives Keypad7 (263).
            d[i.ToString(System.Globalization.CultureInfo.InvariantCulture)] = KeyCode.Alpha0 + i;
            d[$"[{i}]"] = KeyCode.Keypad0 + i;
        }
        for (char c = 'a'; c <= 'z'; c++) d[c.ToString()] = (KeyCode)c;
        // Names count from 1 but the offset from 0: "f12" is 282 + 11 = 293, F12.
        for (int i = 1; i <= 12; i++) d[$"f{i}"] = KeyCode.F1 + (i - 1);
        for (int i = 0; i <= 6; i++) d[$"mouse {i}"] = KeyCode.Mouse0 + i;
        for (int i = 0; i <= 19; i++) d[$"joystick button {i}"] = KeyCode.JoystickButton0 + i;
        return d;
    }

    /// <summary>
    /// Surrounding spaces are trimmed. A null or unknown name throws, so a misspelt key fails at
    /// the call instead of reading as never pressed.
    /// </summary>
    public static KeyCode Parse(string name)
    {
        if (name != null && ByName.TryGetValue(name.Trim(), out var k)) return k;
        throw new ArgumentException($"Input key named '{name}' is unknown");
    }

    /// <summary>
    /// For probing names without an exception on unknown ones: returns false and leaves key as
    /// None. The name must not be null.
    /// </summary>
    public static bool TryParse(string name, out KeyCode key) => ByName.TryGetValue(name.Trim(), out key);
}
