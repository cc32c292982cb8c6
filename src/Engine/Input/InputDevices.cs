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
/// Raw state of the real devices. The platform backend writes it during <c>PollInput</c>; the input system
/// derives downs, ups, axes and touches from it. Key and mouse button changes are events, queued in the order
/// they happened: a press and its release that both fall between two frames (a quick tap, a touchpad click)
/// still give a frame held down and then a frame released, since the input system applies at most one change
/// of each key per frame and keeps the rest for the frames after.
/// </summary>
public sealed class InputDeviceState
{
    public const int KeySlots = 512;
    public const int MaxGamepads = 4;

    /// <summary>The state the input system has applied so far.</summary>
    internal readonly bool[] Keys = new bool[KeySlots];
    // The state after every queued change: what the device last reported.
    private readonly bool[] _reported = new bool[KeySlots];
    private readonly Queue<(int Slot, bool Down)> _changes = new();
    // Scratch for ApplyChanges: slots changed in the frame being latched.
    private readonly bool[] _changedThisFrame = new bool[KeySlots];
    private readonly List<int> _changedSlots = new();

    public Vector2 PointerPosition { get; set; }
    /// <summary>Wheel movement since the last frame in notches (+Y away from the player, +X right).</summary>
    public Vector2 ScrollDelta { get; set; }
    public GamepadState[] Gamepads { get; } = Enumerable.Range(0, MaxGamepads).Select(_ => new GamepadState()).ToArray();
    /// <summary>A real accelerometer reading in g, or null when the device has none.</summary>
    public Vector3? Acceleration { get; set; }

    /// <summary>Reports a key going down or up; a report that matches the last one for that key is no change.</summary>
    public void SetKey(KeyCode key, bool down)
    {
        int i = (int)key;
        if (i <= 0 || i >= KeySlots || _reported[i] == down) return;
        _reported[i] = down;
        _changes.Enqueue((i, down));
    }

    /// <summary>Reports a press and its release that both happened since the last poll.</summary>
    public void TapKey(KeyCode key)
    {
        SetKey(key, true);
        SetKey(key, false);
    }

    /// <summary>What the device last reported for <paramref name="key"/>, queued changes included.</summary>
    public bool GetKey(KeyCode key) => (int)key is > 0 and < KeySlots && _reported[(int)key];

    /// <summary>Button 0 left, 1 right, 2 middle, 3..6 extra.</summary>
    public void SetMouseButton(int button, bool down) => SetKey(KeyCode.Mouse0 + button, down);

    /// <summary>Reports a click whose press and release both happened since the last poll.</summary>
    public void TapMouseButton(int button) => TapKey(KeyCode.Mouse0 + button);

    /// <summary>Releases every key and button (the window lost focus, say).</summary>
    public void ClearKeys()
    {
        for (int i = 1; i < KeySlots; i++) SetKey((KeyCode)i, false);
    }

    /// <summary>Changes still waiting for a frame.</summary>
    public int PendingChanges => _changes.Count;

    /// <summary>Applies queued changes in order up to the first that would change a key a second time this frame.</summary>
    internal void ApplyChanges()
    {
        while (_changes.Count > 0)
        {
            var (slot, down) = _changes.Peek();
            if (_changedThisFrame[slot]) break;
            _changes.Dequeue();
            Keys[slot] = down;
            _changedThisFrame[slot] = true;
            _changedSlots.Add(slot);
        }
        foreach (int slot in _changedSlots) _changedThisFrame[slot] = false;
        _changedSlots.Clear();
    }
}
