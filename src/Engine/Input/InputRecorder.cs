using System.Globalization;
using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// Writes what the input system latches, frame by frame, as an <see cref="InputScript"/>: keys by their codes,
/// the left mouse button with the pointer, the wheel, and pad 0's buttons and axes. It takes the state before a
/// capture or a mask hides it, since a replay passes through the same capture: the script, fed back through
/// <see cref="InputSystem.Virtual"/>, gives the game the same input in the same frames. Keys are the physical
/// codes the devices report; whatever maps them to actions runs after the latch, in the replay too.
/// Times count from the start of the frame the recording began in, as a script's count from its scene's start.
/// </summary>
public sealed class InputRecorder
{
    private const int Slots = InputDeviceState.KeySlots;
    private readonly StringBuilder _text = new();
    private readonly bool[] _was = new bool[Slots];
    private readonly bool[] _now = new bool[Slots];
    private readonly float[] _axes = new float[6];
    private readonly bool[] _pad = new bool[GamepadState.ButtonCount];
    private readonly float[] _axesNow = new float[6];
    private readonly bool[] _padNow = new bool[GamepadState.ButtonCount];
    private Vector2? _pointer;
    private double _lastTime;

    /// <summary>Game time (unscaled) at the start of the first recorded frame.</summary>
    public double Origin { get; }

    /// <summary>The most bytes the script may take, its end line included.</summary>
    public int MaxBytes { get; }

    /// <summary>Bytes written so far (the text is ASCII).</summary>
    public int Bytes => _text.Length;

    /// <summary>True once an event didn't fit: the recording stops there and is not a whole run.</summary>
    public bool Overflowed { get; private set; }

    /// <summary>True once <see cref="Finish"/> has closed it.</summary>
    public bool Finished { get; private set; }

    /// <summary>Events written (the end line not counted).</summary>
    public int EventCount { get; private set; }

    // Room kept for the end line, so a full recording can still be closed.
    private const int EndReserve = 32;

    internal InputRecorder(double origin, int maxBytes)
    {
        if (maxBytes < EndReserve * 2) throw new ArgumentOutOfRangeException(nameof(maxBytes), "too small for a script");
        Origin = origin;
        MaxBytes = maxBytes;
    }

    /// <summary>The script so far.</summary>
    public string Text => _text.ToString();

    internal void TakeKeys(bool[] held, GamepadState pad0)
    {
        Array.Copy(held, _now, Slots);
        // Pad buttons show as joystick key slots too; the pad's own events carry them.
        Array.Clear(_now, (int)KeyCode.JoystickButton0, GamepadState.ButtonCount);
        Array.Copy(pad0.Buttons, _padNow, _padNow.Length);
        Array.Copy(pad0.Axes, _axesNow, _axesNow.Length);
    }

    internal void TakePointer(double frameStart, Vector2 pointer, float scroll)
    {
        if (Finished || Overflowed) return;
        double t = Math.Max(0, frameStart - Origin);
        int mouse = (int)KeyCode.Mouse0;
        for (int i = 1; i < Slots; i++)
        {
            if (i == mouse || _now[i] == _was[i]) continue;
            // A slot no key name covers can't be written as a script could replay it.
            if (!Enum.IsDefined((KeyCode)i) || (i > mouse && i <= mouse + 6)) { _was[i] = _now[i]; continue; }
            if (!Emit(t, _now[i] ? "key_down" : "key_up", ((KeyCode)i).ToString())) return;
            _was[i] = _now[i];
        }
        for (int b = 0; b < _padNow.Length; b++)
        {
            if (_padNow[b] == _pad[b]) continue;
            if (!Enum.IsDefined((GamepadButton)b)) { _pad[b] = _padNow[b]; continue; }
            if (!Emit(t, _padNow[b] ? "pad_button_down" : "pad_button_up", ((GamepadButton)b).ToString())) return;
            _pad[b] = _padNow[b];
        }
        for (int a = 0; a < _axesNow.Length; a++)
        {
            if (_axesNow[a] == _axes[a]) continue;
            if (!Emit(t, "pad_axis", ((GamepadAxis)a).ToString() + " " + _axesNow[a].ToString("R", CultureInfo.InvariantCulture))) return;
            _axes[a] = _axesNow[a];
        }

        // One pointer event a frame: the virtual device gives each move a frame of its own, but a move and a
        // press in one call land together.
        // Only what is written is formatted: a frame with no change allocates nothing.
        bool button = _now[mouse], wasButton = _was[mouse];
        if (button != wasButton)
        {
            if (!Emit(t, button ? "pointer_down" : "pointer_up", Xy(pointer))) return;
            _was[mouse] = button;
            _pointer = pointer;
        }
        else if (_pointer != pointer)
        {
            if (!Emit(t, "pointer_move", Xy(pointer))) return;
            _pointer = pointer;
        }
        if (scroll != 0) Emit(t, "scroll", scroll.ToString("R", CultureInfo.InvariantCulture));
    }

    private static string Xy(Vector2 p) => p.X.ToString("R", CultureInfo.InvariantCulture) + " " + p.Y.ToString("R", CultureInfo.InvariantCulture);

    private bool Emit(double t, string ev, string args)
    {
        var line = string.Create(CultureInfo.InvariantCulture, $"{t:0.0000} {ev} {args}\n");
        if (_text.Length + line.Length > MaxBytes - EndReserve)
        {
            Overflowed = true;
            return false;
        }
        _text.Append(line);
        _lastTime = t;
        EventCount++;
        return true;
    }

    /// <summary>Closes the script with its end line at <paramref name="time"/> (unscaled game time); later frames add nothing.</summary>
    public void Finish(double time)
    {
        if (Finished) return;
        Finished = true;
        double t = Math.Max(_lastTime, time - Origin);
        _text.Append(string.Create(CultureInfo.InvariantCulture, $"{t:0.0000} end\n"));
    }
}
