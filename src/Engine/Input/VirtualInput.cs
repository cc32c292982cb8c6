using System.Numerics;

namespace Engine;

/// <summary>
/// A scriptable device for tests, input scripts and replays. Calls are queued and applied at the next
/// frame's input latch. When a queued call changes a control that an earlier call in the same batch
/// already changed (press then release of one key, two phases of one finger), the rest waits for the
/// following frame, so every press and release is seen in a frame of its own. Each pointer move takes a
/// frame of its own too, and a move after a mouse button change waits, so a press lands where it was made.
/// </summary>
public sealed class VirtualInput
{
    private enum Kind { Key, Pointer, Scroll, Axis, PadButton, PadConnect, Accel, Touch }

    /// <summary>A queued call; a key press or release carries its state instead of a closure, since scripts make many.</summary>
    private readonly record struct Command(Kind Kind, int Control, Action<VirtualInput>? Apply, bool Down = false);

    private readonly Queue<Command> _queue = new();
    // Scratch for ApplyBatch, kept to spare per-frame allocations.
    private readonly HashSet<(Kind, int)> _touched = new();
    private readonly List<int> _ended = new();

    internal readonly bool[] Keys = new bool[InputDeviceState.KeySlots];
    internal Vector2 Pointer;
    internal bool PointerMovedThisBatch;
    internal Vector2 Scroll;
    internal readonly GamepadState[] Gamepads = Enumerable.Range(0, InputDeviceState.MaxGamepads).Select(_ => new GamepadState()).ToArray();
    internal Vector3? Acceleration;
    internal readonly SortedDictionary<int, VirtualFinger> Fingers = new();

    internal sealed class VirtualFinger
    {
        public Vector2 Position;
        public Vector2 Previous;
        public bool Began;
        public bool Ended;
        public bool Canceled;
    }

    /// <summary>Number of calls still waiting for a frame.</summary>
    public int Pending => _queue.Count;

    public void PressKey(KeyCode key) => _queue.Enqueue(new Command(Kind.Key, (int)key, null, Down: true));
    public void ReleaseKey(KeyCode key) => _queue.Enqueue(new Command(Kind.Key, (int)key, null, Down: false));

    /// <summary>Press now, release in the frame after.</summary>
    public void TapKey(KeyCode key) { PressKey(key); ReleaseKey(key); }

    /// <summary>Pointer position in screen pixels, origin bottom-left.</summary>
    public void MovePointer(Vector2 position) => Enqueue(Kind.Pointer, 0, v => { v.Pointer = position; v.PointerMovedThisBatch = true; });
    public void MovePointer(float x, float y) => MovePointer(new Vector2(x, y));

    /// <summary>Button 0 left, 1 right, 2 middle.</summary>
    public void PressMouseButton(int button = 0) => PressKey(KeyCode.Mouse0 + button);
    public void ReleaseMouseButton(int button = 0) => ReleaseKey(KeyCode.Mouse0 + button);

    /// <summary>Moves to <paramref name="position"/>, presses the left button, then releases it one frame later.</summary>
    public void Click(Vector2 position) { MovePointer(position); PressMouseButton(); ReleaseMouseButton(); }

    /// <summary>Wheel notches: positive scrolls content up (wheel pushed away).</summary>
    public void ScrollWheel(float notches) => Enqueue(Kind.Scroll, 0, v => v.Scroll += new Vector2(0, notches));

    public void ConnectGamepad(int pad = 0, string name = "Virtual Gamepad") =>
        Enqueue(Kind.PadConnect, pad, v => { v.Gamepads[pad].Connected = true; v.Gamepads[pad].Name = name; });
    public void DisconnectGamepad(int pad = 0) => Enqueue(Kind.PadConnect, pad, v => v.Gamepads[pad].Clear());

    public void SetGamepadAxis(GamepadAxis axis, float value, int pad = 0) =>
        Enqueue(Kind.Axis, pad * 16 + (int)axis, v => { v.Plug(pad); v.Gamepads[pad].Axes[(int)axis] = value; });

    public void PressGamepadButton(GamepadButton button, int pad = 0) => SetPadButton(button, pad, true);
    public void ReleaseGamepadButton(GamepadButton button, int pad = 0) => SetPadButton(button, pad, false);

    private void SetPadButton(GamepadButton button, int pad, bool down) =>
        Enqueue(Kind.PadButton, pad * 32 + (int)button, v => { v.Plug(pad); v.Gamepads[pad].Buttons[(int)button] = down; });

    private void Plug(int pad)
    {
        var g = Gamepads[pad];
        if (g.Connected) return;
        g.Connected = true;
        g.Name = "Virtual Gamepad";
    }

    /// <summary>Overrides the device acceleration (in g); null gives it back to the real source.</summary>
    public void SetAcceleration(Vector3? g) => Enqueue(Kind.Accel, 0, v => v.Acceleration = g);

    public void TouchBegin(int fingerId, Vector2 position) => Enqueue(Kind.Touch, fingerId, v =>
        v.Fingers[fingerId] = new VirtualFinger { Position = position, Previous = position, Began = true });

    public void TouchMove(int fingerId, Vector2 position) => Enqueue(Kind.Touch, fingerId, v =>
    {
        if (v.Fingers.TryGetValue(fingerId, out var f)) f.Position = position;
    });

    public void TouchEnd(int fingerId, bool canceled = false) => Enqueue(Kind.Touch, fingerId, v =>
    {
        if (v.Fingers.TryGetValue(fingerId, out var f)) { f.Ended = true; f.Canceled = canceled; }
    });

    /// <summary>Releases everything held and drops queued calls.</summary>
    public void Reset()
    {
        _queue.Clear();
        Array.Clear(Keys);
        foreach (var g in Gamepads) g.Clear();
        Acceleration = null;
        Fingers.Clear();
        Scroll = Vector2.Zero;
    }

    private void SetKey(KeyCode key, bool down)
    {
        int i = (int)key;
        if (i > 0 && i < Keys.Length) Keys[i] = down;
    }

    private void Enqueue(Kind kind, int control, Action<VirtualInput> apply) => _queue.Enqueue(new Command(kind, control, apply));

    /// <summary>Applies queued calls up to the first one that would undo a change of this batch.</summary>
    internal void ApplyBatch()
    {
        PointerMovedThisBatch = false;
        // Fingers that ended last frame are gone; the others carry their position forward.
        // (A sorted dictionary's enumerator allocates, so idle frames skip it.)
        if (Fingers.Count > 0)
        {
            _ended.Clear();
            foreach (var (id, f) in Fingers)
            {
                if (f.Ended) _ended.Add(id);
                else { f.Previous = f.Position; f.Began = false; }
            }
            foreach (var id in _ended) Fingers.Remove(id);
        }
        if (_queue.Count == 0) return;

        var touched = _touched;
        touched.Clear();
        bool mouseButtonChanged = false;
        while (_queue.Count > 0)
        {
            var c = _queue.Peek();
            bool isMouseButton = c.Kind == Kind.Key && c.Control >= (int)KeyCode.Mouse0 && c.Control <= (int)KeyCode.Mouse6;
            bool conflict = c.Kind switch
            {
                Kind.Key or Kind.PadButton or Kind.Touch or Kind.PadConnect => touched.Contains((c.Kind, c.Control)),
                Kind.Pointer => mouseButtonChanged || touched.Contains((c.Kind, c.Control)),
                _ => false,
            };
            if (conflict) break;
            _queue.Dequeue();
            if (c.Apply != null) c.Apply(this);
            else SetKey((KeyCode)c.Control, c.Down);
            touched.Add((c.Kind, c.Control));
            if (isMouseButton) mouseButtonChanged = true;
        }
    }

    internal void EndFrame() => Scroll = Vector2.Zero;
}
