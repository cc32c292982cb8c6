using System.Numerics;

namespace Engine;

/// <summary>
/// The input while a modal layer holds it (<see cref="InputSystem.BeginCapture"/>): keys, mouse buttons and
/// pad buttons as the devices report them, latched once per frame like the system's own view.
/// </summary>
public sealed class InputCapture
{
    private readonly InputSystem _system;
    private bool[] _held;
    private bool[] _prev;

    internal InputCapture(InputSystem system, bool[] heldNow)
    {
        _system = system;
        // What is held as the capture begins counts as held before it, not as pressed in it.
        _held = (bool[])heldNow.Clone();
        _prev = (bool[])heldNow.Clone();
    }

    public bool IsActive => _system.Capture == this;

    internal void Latch(bool[] held)
    {
        (_prev, _held) = (_held, _prev);
        Array.Copy(held, _held, held.Length);
    }

    internal void CopyHeld(bool[] into) => Array.Copy(_held, into, into.Length);

    private static int Slot(KeyCode key) => (int)key is > 0 and < InputDeviceState.KeySlots ? (int)key : 0;

    public bool GetKey(KeyCode key) => Slot(key) != 0 && _held[Slot(key)];
    public bool GetKeyDown(KeyCode key) { int i = Slot(key); return i != 0 && _held[i] && !_prev[i]; }
    public bool GetKeyUp(KeyCode key) { int i = Slot(key); return i != 0 && !_held[i] && _prev[i]; }

    public bool GetMouseButtonDown(int button) => GetKeyDown(KeyCode.Mouse0 + button);
    public bool GetMouseButtonUp(int button) => GetKeyUp(KeyCode.Mouse0 + button);

    /// <summary>The pointer in screen pixels (it keeps moving for the whole game; only presses are captured).</summary>
    public Vector2 MousePosition => _system.MousePosition;

    /// <summary>Gives the input back to the game.</summary>
    public void End() => _system.EndCapture(this);
}
