using System.Globalization;

/// <summary>The driving actions a player can put on keys and gamepad buttons.</summary>
public enum DrivingAction { Throttle, Brake, Left, Right, Handbrake, Gear, Camera, Engine, Pause }

/// <summary>What became of a request to put a key on an action.</summary>
public enum BindOutcome { Bound, Unchanged, Swapped, Refused }

/// <param name="Other">The action that held the key before and took the old key in exchange (a swap).</param>
/// <param name="Message">One line for the player.</param>
public readonly record struct BindResult(BindOutcome Outcome, DrivingAction? Other, string Message);

/// <summary>
/// The player's driving keys: two keyboard slots and one gamepad button per action, and two steering scales, all
/// in the preference store. Every reading goes to the store, so a change (or the developer reset clearing the store)
/// is in force in the very next frame, in a menu or a running level. A key sits on one slot at most: putting it on
/// another swaps the two slots' keys, so no action is ever left without the key it had unless the player asks.
/// A few keys keep their own jobs and can't be bound: Escape and Backspace (Back: pause, leave a screen, cancel a
/// capture), M and Menu (the remote's Menu), F11 (full screen), F12 (screenshot), E (the driving values' log; with Q
/// it also turns the orbit camera), H (the developers' reset of the store), Q and Delete (clears a slot while
/// capturing); on a gamepad, B (Back) and Select (the remote's Menu).
/// </summary>
public static class DrivingBindings
{
    /// <summary>Slots 0 and 1 hold keyboard keys, slot 2 a gamepad button.</summary>
    public const int Slots = 3, PadSlot = 2;

    public const string SensitivityKey = "SteerSensitivity";
    public const string KeySteerSpeedKey = "KeySteerSpeed";
    /// <summary>Both steering scales run from half to double the standard in quarter steps.</summary>
    public const float MinScale = 0.5f, MaxScale = 2f, ScaleStep = 0.25f;

    public static readonly DrivingAction[] Actions = Enum.GetValues<DrivingAction>();

    private const KeyCode Pad0 = KeyCode.JoystickButton0;

    private static readonly KeyCode[,] Defaults =
    {
        { KeyCode.UpArrow, KeyCode.W, Pad(GamepadButton.A) },
        { KeyCode.DownArrow, KeyCode.S, Pad(GamepadButton.LeftBumper) },
        { KeyCode.LeftArrow, KeyCode.A, Pad(GamepadButton.DpadLeft) },
        { KeyCode.RightArrow, KeyCode.D, Pad(GamepadButton.DpadRight) },
        { KeyCode.Space, KeyCode.None, Pad(GamepadButton.X) },
        { KeyCode.R, KeyCode.None, Pad(GamepadButton.Y) },
        { KeyCode.C, KeyCode.None, Pad(GamepadButton.RightBumper) },
        { KeyCode.Return, KeyCode.KeypadEnter, Pad(GamepadButton.Start) },
        { KeyCode.P, KeyCode.None, KeyCode.None },
    };

    // Built once: the per-frame reads must not make strings.
    private static readonly string[,] PrefKeys = BuildPrefKeys();

    private static string[,] BuildPrefKeys()
    {
        var keys = new string[Actions.Length, Slots];
        foreach (var a in Actions)
            for (int s = 0; s < Slots; s++) keys[(int)a, s] = "Bind" + a + s.ToString(CultureInfo.InvariantCulture);
        return keys;
    }

    public static KeyCode Pad(GamepadButton b) => Pad0 + (int)b;

    public static bool IsPadKey(KeyCode k) => k >= Pad0 && k <= KeyCode.JoystickButton19;

    /// <summary>The store key of one slot.</summary>
    public static string PrefKey(DrivingAction a, int slot) => PrefKeys[(int)a, slot];

    public static KeyCode Default(DrivingAction a, int slot) => Defaults[(int)a, slot];

    /// <summary>The key on a slot; a stored value that is no key of the slot's kind (a hand-edited store) reads the default.</summary>
    public static KeyCode Get(DrivingAction a, int slot)
    {
        var fallback = Defaults[(int)a, slot];
        var k = (KeyCode)PlayerPrefs.GetInt(PrefKeys[(int)a, slot], (int)fallback);
        if (k == KeyCode.None) return k;
        bool fits = slot == PadSlot ? IsPadKey(k) : k > KeyCode.None && k <= KeyCode.Menu;
        return fits && Reserved(k) == null ? k : fallback;
    }

    /// <summary>One of the action's keys is held (its gamepad button while a gamepad is connected).</summary>
    public static bool Held(DrivingAction a) => Any(a, 0);

    /// <summary>One of the action's keys went down this frame.</summary>
    public static bool Down(DrivingAction a) => Any(a, 1);

    /// <summary>One of the action's keys came up this frame.</summary>
    public static bool Up(DrivingAction a) => Any(a, 2);

    // A plain switch rather than a delegate: these run for every action every frame.
    private static bool Any(DrivingAction a, int edge)
    {
        for (int s = 0; s < Slots; s++)
        {
            var k = Get(a, s);
            if (k == KeyCode.None) continue;
            if (s == PadSlot && !Input.IsGamepadConnected()) continue;
            if (edge == 0 ? Input.GetKey(k) : edge == 1 ? Input.GetKeyDown(k) : Input.GetKeyUp(k)) return true;
        }
        return false;
    }

    /// <summary>Why a key can't be bound, or null when it can.</summary>
    public static string? Reserved(KeyCode k) => k switch
    {
        // B is the remote's Back on a gamepad: as a pedal it would pause the level it brakes in.
        KeyCode.Escape or KeyCode.Backspace or KeyCode.JoystickButton1 => "it is Back",
        KeyCode.M or KeyCode.Menu or KeyCode.JoystickButton6 => "it is the remote's Menu",
        KeyCode.F11 => "it switches full screen",
        KeyCode.F12 => "it takes screenshots",
        KeyCode.E => "it logs the driving values",
        KeyCode.Q => "it turns the orbit camera",
        KeyCode.Delete => "it clears a key",
        KeyCode.H => "it clears the whole store (the developers' reset)",
        _ => null,
    };

    /// <summary>
    /// Puts <paramref name="key"/> on a slot. A key that another slot holds swaps with this slot's key; a key of the
    /// wrong kind for the slot or a reserved one is refused. <see cref="KeyCode.None"/> clears the slot.
    /// </summary>
    public static BindResult Bind(DrivingAction a, int slot, KeyCode key)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(slot, Slots);
        string name = ActionName(a);
        var old = Get(a, slot);
        if (key == KeyCode.None)
        {
            PlayerPrefs.SetInt(PrefKeys[(int)a, slot], 0);
            return new BindResult(old == KeyCode.None ? BindOutcome.Unchanged : BindOutcome.Bound, null, name + ": key cleared");
        }
        if (Reserved(key) is { } why) return new BindResult(BindOutcome.Refused, null, KeyLabel(key) + " can't be bound: " + why);
        if ((slot == PadSlot) != IsPadKey(key))
            return new BindResult(BindOutcome.Refused, null, slot == PadSlot ? "Press a gamepad button" : "Press a key on the keyboard");
        if (old == key) return new BindResult(BindOutcome.Unchanged, null, name + " already has " + KeyLabel(key));

        foreach (var other in Actions)
            for (int s = 0; s < Slots; s++)
            {
                if ((other == a && s == slot) || Get(other, s) != key) continue;
                PlayerPrefs.SetInt(PrefKeys[(int)other, s], (int)old);
                PlayerPrefs.SetInt(PrefKeys[(int)a, slot], (int)key);
                string gave = old == KeyCode.None ? " now has no key there" : " takes " + KeyLabel(old);
                string otherName = other == a ? "its other slot" : ActionName(other);
                return new BindResult(BindOutcome.Swapped, other,
                    KeyLabel(key) + " was on " + otherName + ": moved to " + name + ", " + (other == a ? name : otherName) + gave);
            }
        PlayerPrefs.SetInt(PrefKeys[(int)a, slot], (int)key);
        return new BindResult(BindOutcome.Bound, null, name + ": " + KeyLabel(key));
    }

    /// <summary>Every slot and both scales back to the standard ones.</summary>
    public static void ResetDefaults()
    {
        foreach (var a in Actions)
            for (int s = 0; s < Slots; s++) PlayerPrefs.DeleteKey(PrefKeys[(int)a, s]);
        PlayerPrefs.DeleteKey(SensitivityKey);
        PlayerPrefs.DeleteKey(KeySteerSpeedKey);
    }

    /// <summary>Gain on the gamepad stick's steering (1 = the stick's own reading).</summary>
    public static float Sensitivity
    {
        get => Scale(SensitivityKey);
        set => PlayerPrefs.SetFloat(SensitivityKey, Clamp(value));
    }

    /// <summary>How fast the steering keys turn the wheels and bring them back (1 = full lock in 0.3 s).</summary>
    public static float KeySteerSpeed
    {
        get => Scale(KeySteerSpeedKey);
        set => PlayerPrefs.SetFloat(KeySteerSpeedKey, Clamp(value));
    }

    private static float Scale(string key)
    {
        float v = PlayerPrefs.GetFloat(key, 1f);
        return float.IsFinite(v) ? Clamp(v) : 1f;
    }

    private static float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(MathF.Round(v / ScaleStep) * ScaleStep, MinScale, MaxScale) : 1f;

    public static string ScaleLabel(float v) => v.ToString("0.00", CultureInfo.InvariantCulture) + "×";

    public static string ActionName(DrivingAction a) => a switch
    {
        DrivingAction.Throttle => "DRIVE",
        DrivingAction.Brake => "BRAKE / REVERSE",
        DrivingAction.Left => "STEER LEFT",
        DrivingAction.Right => "STEER RIGHT",
        DrivingAction.Handbrake => "HANDBRAKE",
        DrivingAction.Gear => "GEAR",
        DrivingAction.Camera => "CAMERA",
        DrivingAction.Engine => "ENGINE / BELT",
        _ => "PAUSE",
    };

    /// <summary>The action's keyboard keys as the help lists them ("UP  /  W"); "—" for none.</summary>
    public static string KeysText(DrivingAction a)
    {
        var k0 = Get(a, 0);
        var k1 = Get(a, 1);
        if (k0 == KeyCode.None && k1 == KeyCode.None) return "—";
        if (k0 == KeyCode.None || k1 == KeyCode.None) return KeyLabel(k0 == KeyCode.None ? k1 : k0);
        return KeyLabel(k0) + "  /  " + KeyLabel(k1);
    }

    /// <summary>A key's name on a key cap: "UP", "W", "SPACE", "PAD A"; "—" for none.</summary>
    public static string KeyLabel(KeyCode k)
    {
        if (IsPadKey(k))
        {
            int b = k - Pad0;
            return Enum.IsDefined((GamepadButton)b) ? "PAD " + PadName((GamepadButton)b) : "PAD " + b.ToString(CultureInfo.InvariantCulture);
        }
        return k switch
        {
            KeyCode.None => "—",
            KeyCode.UpArrow => "UP",
            KeyCode.DownArrow => "DOWN",
            KeyCode.LeftArrow => "LEFT",
            KeyCode.RightArrow => "RIGHT",
            KeyCode.Return => "ENTER",
            KeyCode.KeypadEnter => "PAD ENTER",
            KeyCode.Escape => "ESC",
            >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)(k - KeyCode.Alpha0)).ToString(CultureInfo.InvariantCulture),
            >= KeyCode.Keypad0 and <= KeyCode.Keypad9 => "NUM " + ((int)(k - KeyCode.Keypad0)).ToString(CultureInfo.InvariantCulture),
            _ => Spaced(k.ToString()).ToUpperInvariant(),
        };
    }

    private static string PadName(GamepadButton b) => b switch
    {
        GamepadButton.LeftBumper => "LB",
        GamepadButton.RightBumper => "RB",
        GamepadButton.Back => "SELECT",
        GamepadButton.DpadUp => "UP",
        GamepadButton.DpadDown => "DOWN",
        GamepadButton.DpadLeft => "LEFT",
        GamepadButton.DpadRight => "RIGHT",
        GamepadButton.LeftStick => "L-STICK",
        GamepadButton.RightStick => "R-STICK",
        _ => b.ToString().ToUpperInvariant(),
    };

    // "LeftShift" → "Left Shift".
    private static string Spaced(string s)
    {
        var sb = new System.Text.StringBuilder(s.Length + 4);
        for (int i = 0; i < s.Length; i++)
        {
            if (i > 0 && char.IsUpper(s[i]) && !char.IsUpper(s[i - 1])) sb.Append(' ');
            sb.Append(s[i]);
        }
        return sb.ToString();
    }
}
