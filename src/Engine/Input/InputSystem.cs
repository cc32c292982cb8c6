using System.Numerics;

namespace Engine;

/// <summary>
/// Latches device state once per frame: keys (down, held, up), mouse, wheel, gamepads, touches (the
/// mouse is touch 0 while its left button is held), the named axes and virtual buttons, and the
/// device acceleration. Real devices write <see cref="Device"/>; tests and scripts use <see cref="Virtual"/>.
/// </summary>
public sealed class InputSystem
{
    private const int Slots = InputDeviceState.KeySlots;

    private readonly Runtime _rt;
    private bool[] _held = new bool[Slots];
    private bool[] _prev = new bool[Slots];
    private readonly GamepadState[] _pads = Enumerable.Range(0, InputDeviceState.MaxGamepads).Select(_ => new GamepadState()).ToArray();
    private readonly List<Touch> _touches = new();
    private readonly Dictionary<string, AxisState> _axes;

    private Vector2 _devicePointerLast;
    private bool _virtualPointerOwns;
    private bool _pointerKnown;

    private InputCapture? _capture;
    // Keys still held from a capture that ended: the game sees them only after they were let go.
    private readonly bool[] _masked = new bool[Slots];
    private bool _anyMasked;

    /// <summary>What the real devices report; the backend writes it while polling.</summary>
    public InputDeviceState Device { get; } = new();

    /// <summary>The scriptable device; its calls take effect at the next frame.</summary>
    public VirtualInput Virtual { get; } = new();

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    /// <summary>Wheel notches this frame.</summary>
    public Vector2 MouseScrollDelta { get; private set; }
    public bool MousePresent { get; set; } = true;
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>
    /// On desktop, without an accelerometer, the tilt comes from the keys: arrows or A/D lean the device
    /// left and right, W/S forward and back, by <see cref="KeyTiltAmount"/> g; a gamepad's left stick leans
    /// it in proportion. Off, a desktop reports a device lying flat.
    /// </summary>
    public bool TiltFromKeys { get; set; } = true;
    public float KeyTiltAmount { get; set; } = 0.5f;
    public Vector3 Acceleration { get; private set; } = new(0, 0, -1);

    /// <summary>Pixels of mouse travel to one unit of "Mouse X" / "Mouse Y".</summary>
    public float MouseAxisSensitivity { get; set; } = 0.1f;

    public InputSystem(Runtime rt)
    {
        _rt = rt;
        _axes = new Dictionary<string, AxisState>(StringComparer.Ordinal)
        {
            ["Horizontal"] = new AxisState(KeyCode.RightArrow, KeyCode.D, KeyCode.LeftArrow, KeyCode.A, GamepadAxis.LeftX, GamepadButton.DpadRight, GamepadButton.DpadLeft),
            ["Vertical"] = new AxisState(KeyCode.UpArrow, KeyCode.W, KeyCode.DownArrow, KeyCode.S, GamepadAxis.LeftY, GamepadButton.DpadUp, GamepadButton.DpadDown),
        };
    }

    // ---- frame latch ----

    /// <summary>
    /// Reads the real devices into <see cref="Device"/> between frames (a paced game standing still), latching nothing:
    /// what the game hears through this system changes only at the next frame.
    /// </summary>
    internal void PollDevices()
    {
        Device.ScrollDelta = Vector2.Zero;
        _rt.Backend.PollInput(this);
        Device.ApplyChanges();
    }

    /// <summary>Latches this frame's input: asks the backend for raw device state, then derives downs, ups and axes.</summary>
    internal void BeginFrame()
    {
        (_prev, _held) = (_held, _prev);
        Device.ScrollDelta = Vector2.Zero;
        _rt.Backend.PollInput(this);
        Device.ApplyChanges();
        Virtual.ApplyBatch();

        bool devices = !IgnoreDevices;
        for (int i = 0; i < Slots; i++) _held[i] = devices && Device.Keys[i] || Virtual.Keys[i];
        for (int p = 0; p < _pads.Length; p++)
        {
            var d = devices ? Device.Gamepads[p] : s_unplugged; var v = Virtual.Gamepads[p]; var m = _pads[p];
            m.Connected = d.Connected || v.Connected;
            m.Name = d.Connected ? d.Name : v.Connected ? v.Name : "";
            for (int a = 0; a < m.Axes.Length; a++) m.Axes[a] = MathF.Abs(v.Axes[a]) > MathF.Abs(d.Axes[a]) ? v.Axes[a] : d.Axes[a];
            for (int b = 0; b < GamepadState.ButtonCount; b++)
            {
                m.Buttons[b] = d.Buttons[b] || v.Buttons[b];
                if (m.Buttons[b]) _held[(int)KeyCode.JoystickButton0 + b] = true;
            }
        }

        _recorder?.TakeKeys(_held, _pads[0]);
        if (_anyMasked) ApplyMask();
        if (_capture != null)
        {
            _capture.Latch(_held);
            Array.Clear(_held);
        }

        LatchPointer();
        _recorder?.TakePointer(_rt.TimeState.UnscaledTime - _rt.TimeState.UnscaledDeltaTime, MousePosition, (Device.ScrollDelta + Virtual.Scroll).Y);
        MouseScrollDelta = _capture != null ? Vector2.Zero : (IgnoreDevices ? Vector2.Zero : Device.ScrollDelta) + Virtual.Scroll;
        if (_capture != null) MouseDelta = Vector2.Zero;
        Virtual.EndFrame();

        float dt = _rt.TimeState.UnscaledDeltaTime;
        foreach (var axis in _axes.Values) axis.Update(this, dt);
        Acceleration = ComputeAcceleration();
        BuildTouches(dt);
    }

    // ---- devices ----

    private static readonly GamepadState s_unplugged = new();

    /// <summary>
    /// The game hears only the scriptable device: the real keys, buttons, pads, pointer and wheel reach nobody
    /// (a replay plays the recorded input while its viewer's own reaches only the replay's controls, which read
    /// <see cref="Device"/> themselves).
    /// </summary>
    public bool IgnoreDevices { get; set; }

    // ---- recording ----

    private InputRecorder? _recorder;

    /// <summary>The recording in progress, or null.</summary>
    public InputRecorder? Recorder => _recorder;

    /// <summary>
    /// Starts writing the input as a script, from the next latch on, with its times counted from
    /// <paramref name="origin"/> (unscaled game time); by default from the start of the frame under way, which
    /// is right in an Awake or Start, before the frame's latch. A recording already running is replaced.
    /// </summary>
    public InputRecorder StartRecording(int maxBytes, double? origin = null)
    {
        var t = _rt.TimeState;
        _recorder = new InputRecorder(origin ?? t.UnscaledTime - t.UnscaledDeltaTime, maxBytes);
        return _recorder;
    }

    /// <summary>Stops <paramref name="recorder"/> if it is the one running (closing it at this frame's start) and returns it.</summary>
    public InputRecorder StopRecording(InputRecorder recorder)
    {
        ArgumentNullException.ThrowIfNull(recorder);
        if (_recorder == recorder) _recorder = null;
        recorder.Finish(_rt.TimeState.UnscaledTime - _rt.TimeState.UnscaledDeltaTime);
        return recorder;
    }

    // ---- capture ----

    /// <summary>The capture in force, or null.</summary>
    public InputCapture? Capture => _capture;

    /// <summary>
    /// Takes the input away from the rest of the game, from the next frame on: what reads this system (every
    /// behaviour, the UI's pointer and navigation) sees nothing pressed, no pads, wheel or touches, while the
    /// returned capture reads the devices. For a modal layer that the screen below must not hear, such as an
    /// advert over a paused level. End it with <see cref="InputCapture.End"/>; keys still held then reach
    /// the game only after they are let go, so the key that closed the layer does not also act below it.
    /// </summary>
    public InputCapture BeginCapture()
    {
        if (_capture != null) throw new InvalidOperationException("The input is already captured");
        _capture = new InputCapture(this, _held);
        return _capture;
    }

    internal void EndCapture(InputCapture capture)
    {
        if (_capture != capture) return;
        _capture = null;
        capture.CopyHeld(_masked);
        _anyMasked = Array.IndexOf(_masked, true) >= 0;
    }

    private void ApplyMask()
    {
        bool any = false;
        for (int i = 0; i < Slots; i++)
        {
            if (!_masked[i]) continue;
            if (_held[i]) { _held[i] = false; any = true; }
            else _masked[i] = false;
        }
        _anyMasked = any;
    }

    private void LatchPointer()
    {
        // Whichever source moved last owns the pointer: a script can drive it while the real mouse rests.
        if (Virtual.PointerMovedThisBatch || IgnoreDevices) _virtualPointerOwns = true;
        else if (Device.PointerPosition != _devicePointerLast) _virtualPointerOwns = false;
        _devicePointerLast = Device.PointerPosition;
        var pos = _virtualPointerOwns ? Virtual.Pointer : Device.PointerPosition;
        MouseDelta = _pointerKnown ? pos - MousePosition : Vector2.Zero;
        MousePosition = pos;
        _pointerKnown = true;
    }

    private Vector3 ComputeAcceleration()
    {
        if (Virtual.Acceleration is { } v) return v;
        if (!IgnoreDevices && Device.Acceleration is { } d) return d;
        float x = 0, y = 0;
        if (TiltFromKeys)
        {
            x = (GetKey(KeyCode.RightArrow) || GetKey(KeyCode.D) ? 1 : 0) - (GetKey(KeyCode.LeftArrow) || GetKey(KeyCode.A) ? 1 : 0);
            y = (GetKey(KeyCode.UpArrow) || GetKey(KeyCode.W) ? 1 : 0) - (GetKey(KeyCode.DownArrow) || GetKey(KeyCode.S) ? 1 : 0);
            x *= KeyTiltAmount; y *= KeyTiltAmount;
            var stick = new Vector2(GetGamepadAxis(GamepadAxis.LeftX), GetGamepadAxis(GamepadAxis.LeftY));
            if (MathF.Abs(stick.X) > AxisState.StickDeadZone && MathF.Abs(stick.X * KeyTiltAmount) > MathF.Abs(x)) x = stick.X * KeyTiltAmount;
            if (MathF.Abs(stick.Y) > AxisState.StickDeadZone && MathF.Abs(stick.Y * KeyTiltAmount) > MathF.Abs(y)) y = stick.Y * KeyTiltAmount;
        }
        // Gravity keeps unit length: the rest of it points out of the back of the screen.
        float z = -MathF.Sqrt(MathF.Max(0f, 1f - x * x - y * y));
        return new Vector3(x, y, z);
    }

    private void BuildTouches(float dt)
    {
        _touches.Clear();
        FirstTouchIsMouse = false;
        bool down = GetMouseButtonDown(0), held = GetMouseButton(0), up = GetMouseButtonUp(0);
        if (down) _touches.Add(new Touch(0, MousePosition, Vector2.Zero, TouchPhase.Began) { DeltaTime = dt });
        else if (held) _touches.Add(new Touch(0, MousePosition, MouseDelta, MouseDelta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved) { DeltaTime = dt });
        else if (up) _touches.Add(new Touch(0, MousePosition, MouseDelta, TouchPhase.Ended) { DeltaTime = dt });
        FirstTouchIsMouse = _touches.Count == 1;

        // A sorted dictionary's enumerator allocates: skip it when no finger is down.
        if (Virtual.Fingers.Count > 0)
        {
            foreach (var (id, f) in Virtual.Fingers)
            {
                var delta = f.Began ? Vector2.Zero : f.Position - f.Previous;
                var phase = f.Began ? TouchPhase.Began
                    : f.Ended ? (f.Canceled ? TouchPhase.Canceled : TouchPhase.Ended)
                    : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
                _touches.Add(new Touch(id, f.Position, delta, phase) { DeltaTime = dt });
            }
        }
        if (_capture != null) _touches.Clear();
        if (!MultiTouchEnabled && _touches.Count > 1) _touches.RemoveRange(1, _touches.Count - 1);
    }

    // ---- keys ----

    private static int Slot(KeyCode key) => (int)key is > 0 and < Slots ? (int)key : 0;

    public bool GetKey(KeyCode key) => Slot(key) != 0 && _held[Slot(key)];
    public bool GetKeyDown(KeyCode key) { int i = Slot(key); return i != 0 && _held[i] && !_prev[i]; }
    public bool GetKeyUp(KeyCode key) { int i = Slot(key); return i != 0 && !_held[i] && _prev[i]; }
    public bool GetKey(string name) => GetKey(KeyNames.Parse(name));
    public bool GetKeyDown(string name) => GetKeyDown(KeyNames.Parse(name));
    public bool GetKeyUp(string name) => GetKeyUp(KeyNames.Parse(name));

    public bool AnyKey
    {
        get { for (int i = 1; i < Slots; i++) if (_held[i]) return true; return false; }
    }

    public bool AnyKeyDown
    {
        get { for (int i = 1; i < Slots; i++) if (_held[i] && !_prev[i]) return true; return false; }
    }

    public bool GetMouseButton(int button) => GetKey(KeyCode.Mouse0 + button);
    public bool GetMouseButtonDown(int button) => GetKeyDown(KeyCode.Mouse0 + button);
    public bool GetMouseButtonUp(int button) => GetKeyUp(KeyCode.Mouse0 + button);

    // ---- virtual buttons and axes ----

    private static readonly Dictionary<string, KeyCode[]> Buttons = new(StringComparer.Ordinal)
    {
        ["Fire1"] = [KeyCode.Mouse0, KeyCode.LeftControl, KeyCode.JoystickButton0],
        ["Fire2"] = [KeyCode.Mouse1, KeyCode.LeftAlt, KeyCode.JoystickButton1],
        ["Fire3"] = [KeyCode.Mouse2, KeyCode.LeftShift, KeyCode.JoystickButton2],
        ["Jump"] = [KeyCode.Space, KeyCode.JoystickButton3],
        ["Submit"] = [KeyCode.Return, KeyCode.KeypadEnter, KeyCode.JoystickButton0],
        ["Cancel"] = [KeyCode.Escape, KeyCode.JoystickButton1],
    };

    private KeyCode[] ButtonKeys(string name)
    {
        if (Buttons.TryGetValue(name, out var keys)) return keys;
        if (_axes.TryGetValue(name, out var axis)) return axis.Keys;
        throw new ArgumentException($"Input button '{name}' is not set up");
    }

    public bool GetButton(string name) { foreach (var k in ButtonKeys(name)) if (GetKey(k)) return true; return false; }

    public bool GetButtonDown(string name)
    {
        var keys = ButtonKeys(name);
        bool now = false, before = false;
        foreach (var k in keys) { now |= _held[Slot(k)]; before |= _prev[Slot(k)]; }
        return now && !before;
    }

    public bool GetButtonUp(string name)
    {
        var keys = ButtonKeys(name);
        bool now = false, before = false;
        foreach (var k in keys) { now |= _held[Slot(k)]; before |= _prev[Slot(k)]; }
        return !now && before;
    }

    /// <summary>"Horizontal" and "Vertical" are smoothed (keys ramp at 3 units/s and fall back at 3 units/s);
    /// "Mouse X", "Mouse Y" and "Mouse ScrollWheel" are this frame's movement.</summary>
    public float GetAxis(string name) => name switch
    {
        "Mouse X" => MouseDelta.X * MouseAxisSensitivity,
        "Mouse Y" => MouseDelta.Y * MouseAxisSensitivity,
        "Mouse ScrollWheel" => MouseScrollDelta.Y * 0.1f,
        _ => _axes.TryGetValue(name, out var a) ? a.Value : throw new ArgumentException($"Input axis '{name}' is not set up"),
    };

    /// <summary>Without smoothing: keys give -1, 0 or 1, a stick its own reading.</summary>
    public float GetAxisRaw(string name) => name switch
    {
        "Mouse X" or "Mouse Y" or "Mouse ScrollWheel" => GetAxis(name),
        _ => _axes.TryGetValue(name, out var a) ? a.Raw : throw new ArgumentException($"Input axis '{name}' is not set up"),
    };

    // ---- gamepads ----

    public bool IsGamepadConnected(int pad = 0) => pad >= 0 && pad < _pads.Length && _pads[pad].Connected;

    /// <summary>Names of the connected gamepads; empty slots read "" as on classic engines.</summary>
    public string[] GetJoystickNames()
    {
        int last = -1;
        for (int i = 0; i < _pads.Length; i++) if (_pads[i].Connected) last = i;
        var names = new string[last + 1];
        for (int i = 0; i <= last; i++) names[i] = _pads[i].Connected ? _pads[i].Name : "";
        return names;
    }

    public float GetGamepadAxis(GamepadAxis axis, int pad = 0) => _capture == null && IsGamepadConnected(pad) ? _pads[pad].Axes[(int)axis] : 0f;
    public bool GetGamepadButton(GamepadButton button, int pad = 0) => _capture == null && IsGamepadConnected(pad) && _pads[pad].Buttons[(int)button];

    // ---- touches ----

    public int TouchCount => _touches.Count;
    /// <summary>Whether touch 0 this frame is the mouse (the UI handles the mouse itself).</summary>
    internal bool FirstTouchIsMouse { get; private set; }
    public IReadOnlyList<Touch> Touches => _touches;
    public Touch GetTouch(int index) => index >= 0 && index < _touches.Count
        ? _touches[index]
        : throw new ArgumentOutOfRangeException(nameof(index), $"Touch {index} doesn't exist; there are {_touches.Count}");

    /// <summary>Classic gravity/sensitivity smoothing of a key pair, with a stick that overrides when pushed further.</summary>
    private sealed class AxisState
    {
        public const float StickDeadZone = 0.19f;
        private const float Sensitivity = 3f, Gravity = 3f;
        private readonly KeyCode _pos, _altPos, _neg, _altNeg;
        private readonly GamepadAxis _stick;
        private readonly GamepadButton _padPos, _padNeg;
        public readonly KeyCode[] Keys;
        private float _smoothed;

        public float Value { get; private set; }
        public float Raw { get; private set; }

        public AxisState(KeyCode pos, KeyCode altPos, KeyCode neg, KeyCode altNeg, GamepadAxis stick, GamepadButton padPos, GamepadButton padNeg)
        {
            _pos = pos; _altPos = altPos; _neg = neg; _altNeg = altNeg; _stick = stick; _padPos = padPos; _padNeg = padNeg;
            Keys = [pos, altPos, neg, altNeg];
        }

        public void Update(InputSystem input, float dt)
        {
            bool p = input.GetKey(_pos) || input.GetKey(_altPos) || input.GetGamepadButton(_padPos);
            bool n = input.GetKey(_neg) || input.GetKey(_altNeg) || input.GetGamepadButton(_padNeg);
            float digital = (p ? 1f : 0f) - (n ? 1f : 0f);
            if (digital != 0f)
            {
                // Snap: reversing direction starts again from zero instead of sweeping through it.
                if (_smoothed != 0f && MathF.Sign(_smoothed) != MathF.Sign(digital)) _smoothed = 0f;
                _smoothed = Mathf.MoveTowards(_smoothed, digital, Sensitivity * dt);
            }
            else _smoothed = Mathf.MoveTowards(_smoothed, 0f, Gravity * dt);

            float stick = 0f;
            for (int pad = 0; pad < InputDeviceState.MaxGamepads; pad++)
            {
                float s = input.GetGamepadAxis(_stick, pad);
                if (MathF.Abs(s) > MathF.Abs(stick)) stick = s;
            }
            if (MathF.Abs(stick) <= StickDeadZone) stick = 0f;

            Value = MathF.Abs(stick) > MathF.Abs(_smoothed) ? stick : _smoothed;
            Raw = digital != 0f ? digital : stick;
        }
    }
}
