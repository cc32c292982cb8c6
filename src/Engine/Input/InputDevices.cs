using System.Numerics;

namespace Engine;

/// <summary>Gamepad buttons; index n is reported as <c>KeyCode.JoystickButton0 + n</c>.</summary>
public enum GamepadButton
{
    A = 0, B = 1, X = 2, Y = 3, LeftBumper = 4, RightBumper = 5, Back = 6, Start = 7,
    LeftStick = 8, RightStick = 9, DpadUp = 10, DpadDown = 11, DpadLeft = 12, DpadRight = 13, Guide = 14,
}

/// <summary>One gamepad as a device reports it.</summary>
public sealed class GamepadState
{
    public const int ButtonCount = 20;
    public bool Connected { get; set; }
    public string Name { get; set; } = "";
    /// <summary>Indexed by <see cref="GamepadAxis"/>.</summary>
    public float[] Axes { get; } = new float[6];
    /// <summary>Indexed by <see cref="GamepadButton"/>.</summary>
    public bool[] Buttons { get; } = new bool[ButtonCount];

    internal void CopyFrom(GamepadState o)
    {
        Connected = o.Connected; Name = o.Name;
        Array.Copy(o.Axes, Axes, Axes.Length);
        Array.Copy(o.Buttons, Buttons, Buttons.Length);
    }

    internal void Clear()
    {
        Connected = false; Name = "";
        Array.Clear(Axes); Array.Clear(Buttons);
    }
}

/// <summary>
/// Raw state of the real devices for the current frame. The platform backend writes it during
/// <c>PollInput</c>; the input system derives downs, ups, axes and touches from it.
/// </summary>
public sealed class InputDeviceState
{
    public const int KeySlots = 512;
    public const int MaxGamepads = 4;

    internal readonly bool[] Keys = new bool[KeySlots];
    public Vector2 PointerPosition { get; set; }
    /// <summary>Wheel movement since the last frame in notches (+Y away from the player, +X right).</summary>
    public Vector2 ScrollDelta { get; set; }
    public GamepadState[] Gamepads { get; } = Enumerable.Range(0, MaxGamepads).Select(_ => new GamepadState()).ToArray();
    /// <summary>A real accelerometer reading in g, or null when the device has none.</summary>
    public Vector3? Acceleration { get; set; }

    public void SetKey(KeyCode key, bool down)
    {
        int i = (int)key;
        if (i > 0 && i < KeySlots) Keys[i] = down;
    }

    public bool GetKey(KeyCode key) => (int)key is > 0 and < KeySlots && Keys[(int)key];

    /// <summary>Button 0 left, 1 right, 2 middle, 3..6 extra.</summary>
    public void SetMouseButton(int button, bool down) => SetKey(KeyCode.Mouse0 + button, down);

    public void ClearKeys() => Array.Clear(Keys);
}
