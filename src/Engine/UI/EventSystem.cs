using System.Numerics;

namespace Engine;

/// <summary>
/// Holds the UI selection and turns keys into navigation: arrows, a gamepad's d-pad or left stick (and a
/// television remote's direction keys, which arrive as arrows) move the selection, Enter, keypad Enter or
/// gamepad A submit it, Escape or gamepad B cancel. Held directions repeat after <see cref="RepeatDelay"/>.
/// A direction already held when code gives the selection (a panel opening on its main button) does not move
/// it: the arrows also steer, and a panel that opens mid-drive navigates only on a press made after it opened.
/// The most recently enabled event system is <see cref="Current"/>.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private GameObject? _selected;
    private MoveDirection _heldDir = MoveDirection.None;
    private double _nextRepeat;
    // Set when code (not a direction) gives the selection: the direction held then waits for its release.
    private bool _heldIsStale;
    private bool _moving;
    internal bool FirstSelectionDone;

    public static EventSystem? Current => Runtime.TryCurrent?.Ui.CurrentEventSystem;

    /// <summary>Selected when the system starts, and whenever a direction is pressed with nothing selected.</summary>
    public GameObject? FirstSelectedGameObject { get; set; }
    public GameObject? CurrentSelectedGameObject => _selected is { IsDestroyed: false } ? _selected : null;
    public bool AlreadySelecting { get; private set; }
    public bool SendNavigationEvents { get; set; } = true;
    /// <summary>Screen pixels a pointer must travel before a press becomes a drag.</summary>
    public int PixelDragThreshold { get; set; } = 10;
    public float RepeatDelay { get; set; } = 0.5f;
    /// <summary>Seconds between repeated moves while a direction is held.</summary>
    public float RepeatRate { get; set; } = 0.1f;

    protected internal override void OnEnableInternal() => Runtime.Current.Ui.RegisterEventSystem(this);
    protected internal override void OnDisableInternal() => Runtime.Current.Ui.UnregisterEventSystem(this);

    public void SetSelectedGameObject(GameObject? go) => SetSelectedGameObject(go, null);

    private BaseEventData? _selectData;

    public void SetSelectedGameObject(GameObject? go, BaseEventData? data)
    {
        if (AlreadySelecting)
        {
            Debug.LogError($"Selecting '{go?.Name}' while already selecting an object");
            return;
        }
        if (!_moving)
        {
            // What is held now was pressed before this selection appeared: it must not move it.
            _heldDir = HeldDirection(Runtime.Current.Input);
            _heldIsStale = _heldDir != MoveDirection.None;
        }
        if (go == CurrentSelectedGameObject) return;
        AlreadySelecting = true;
        try
        {
            // One event object for selections made without one: a selection moving along a menu allocates nothing.
            if (data == null)
            {
                data = _selectData ??= new BaseEventData(this);
                data.Reset();
            }
            var old = CurrentSelectedGameObject;
            ExecuteEvents.Execute<IDeselectHandler, BaseEventData>(old, data, static (h, d) => h.OnDeselect(d));
            _selected = go;
            ExecuteEvents.Execute<ISelectHandler, BaseEventData>(go, data, static (h, d) => h.OnSelect(d));
        }
        finally { AlreadySelecting = false; }
    }

    /// <summary>Whether the mouse (-1) or a finger is over a UI element that takes pointers.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1) => Runtime.Current.Ui.IsPointerOver(pointerId);

    /// <summary>Everything that takes pointers at a screen point, topmost first.</summary>
    public void RaycastAll(Vector2 screenPosition, List<RaycastResult> results) => Runtime.Current.Ui.RaycastAll(screenPosition, results);

    private AxisEventData? _move;

    /// <summary>Moves the selection one step, as a direction key does.</summary>
    public bool Move(MoveDirection dir)
    {
        _moving = true;
        try { return MoveSelection(dir); }
        finally { _moving = false; }
    }

    private bool MoveSelection(MoveDirection dir)
    {
        var sel = CurrentSelectedGameObject;
        if (sel == null || !sel.ActiveInHierarchy)
        {
            if (FirstSelectedGameObject is { } first && first.ActiveInHierarchy && !first.IsDestroyed)
            {
                SetSelectedGameObject(first);
                return true;
            }
            return false;
        }
        // One event object for every move: the arrow keys that steer also navigate, many times a second.
        var data = _move ??= new AxisEventData(this);
        data.Reset();
        data.MoveDir = dir;
        data.MoveVector = dir switch
        {
            MoveDirection.Left => -Vector2.UnitX, MoveDirection.Right => Vector2.UnitX,
            MoveDirection.Up => Vector2.UnitY, MoveDirection.Down => -Vector2.UnitY, _ => Vector2.Zero,
        };
        ExecuteEvents.Execute<IMoveHandler, AxisEventData>(sel, data, static (h, d) => h.OnMove(d));
        return data.Used;
    }

    /// <summary>Submits the selection, as Enter does.</summary>
    public bool Submit()
    {
        var sel = CurrentSelectedGameObject;
        if (sel == null || !sel.ActiveInHierarchy) return false;
        var data = new BaseEventData(this);
        return ExecuteEvents.Execute<ISubmitHandler>(sel, h => h.OnSubmit(data));
    }

    public bool Cancel()
    {
        var sel = CurrentSelectedGameObject;
        if (sel == null || !sel.ActiveInHierarchy) return false;
        var data = new BaseEventData(this);
        return ExecuteEvents.Execute<ICancelHandler>(sel, h => h.OnCancel(data));
    }

    /// <summary>Keys to navigation, once per frame before Update.</summary>
    internal void ProcessNavigation(InputSystem input, double now)
    {
        if (!FirstSelectionDone)
        {
            FirstSelectionDone = true;
            if (CurrentSelectedGameObject == null && FirstSelectedGameObject is { } first && first.ActiveInHierarchy) SetSelectedGameObject(first);
        }
        if (!SendNavigationEvents) return;

        bool submit = input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter) || input.GetKeyDown(KeyCode.JoystickButton0);
        bool cancel = input.GetKeyDown(KeyCode.Escape) || input.GetKeyDown(KeyCode.JoystickButton1);
        if (submit) Submit();
        if (cancel) Cancel();
        if (input.GetKeyDown(KeyCode.Tab))
            Tab(backwards: input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift));

        var dir = HeldDirection(input);
        if (dir == MoveDirection.None) { _heldDir = MoveDirection.None; _heldIsStale = false; return; }
        if (dir == _heldDir && _heldIsStale) return;
        if (dir != _heldDir)
        {
            _heldIsStale = false;
            _heldDir = dir;
            _nextRepeat = now + RepeatDelay;
            Move(dir);
        }
        else if (now >= _nextRepeat)
        {
            _nextRepeat = now + RepeatRate;
            Move(dir);
        }
    }

    /// <summary>
    /// Moves the selection to the next navigable control in reading order (rows top to bottom, each left to
    /// right; <paramref name="backwards"/> the other way round), wrapping at the ends; with nothing selected it
    /// takes the first. Controls whose centres lie within a few canvas units of one height share a row.
    /// </summary>
    public bool Tab(bool backwards = false)
    {
        Selectable? best = null, first = null;
        var sel = CurrentSelectedGameObject?.GetComponent<Selectable>();
        var from = sel != null && sel.IsNavigable ? ReadingKey(sel) : default;
        bool have = sel != null && sel.IsNavigable;
        (float, float) bestKey = default, firstKey = default;
        foreach (var s in Selectable.AllSelectables)
        {
            if (s == sel || !s.IsNavigable) continue;
            var k = ReadingKey(s);
            if (first == null || Before(k, firstKey) != backwards) { first = s; firstKey = k; }
            if (have && Before(from, k) != backwards && k != from && (best == null || Before(k, bestKey) != backwards)) { best = s; bestKey = k; }
        }
        var pick = best ?? first;
        if (pick == null) return false;
        _moving = true;
        try { SetSelectedGameObject(pick.GameObject); }
        finally { _moving = false; }
        return true;
    }

    // Row first (top of the screen first), then left to right; rows are 8 screen pixels tall.
    private static (float Row, float X) ReadingKey(Selectable s)
    {
        var rt = s.RectTransform;
        var c = rt.TransformPoint(new Vector3(rt.Rect.Center, 0f));
        return (-MathF.Round(c.Y / 8f), c.X);
    }

    private static bool Before((float Row, float X) a, (float Row, float X) b) => a.Row < b.Row || a.Row == b.Row && a.X < b.X;

    private static MoveDirection HeldDirection(InputSystem input)
    {
        float x = (input.GetKey(KeyCode.RightArrow) || input.GetGamepadButton(GamepadButton.DpadRight) ? 1 : 0)
                - (input.GetKey(KeyCode.LeftArrow) || input.GetGamepadButton(GamepadButton.DpadLeft) ? 1 : 0);
        float y = (input.GetKey(KeyCode.UpArrow) || input.GetGamepadButton(GamepadButton.DpadUp) ? 1 : 0)
                - (input.GetKey(KeyCode.DownArrow) || input.GetGamepadButton(GamepadButton.DpadDown) ? 1 : 0);
        if (x == 0 && y == 0)
        {
            float sx = input.GetGamepadAxis(GamepadAxis.LeftX), sy = input.GetGamepadAxis(GamepadAxis.LeftY);
            if (MathF.Abs(sx) > 0.5f || MathF.Abs(sy) > 0.5f) { x = sx; y = sy; }
        }
        if (x == 0 && y == 0) return MoveDirection.None;
        if (MathF.Abs(x) > MathF.Abs(y)) return x > 0 ? MoveDirection.Right : MoveDirection.Left;
        return y > 0 ? MoveDirection.Up : MoveDirection.Down;
    }

    /// <summary>Creates an event system object; <paramref name="firstSelected"/> gets the selection when it starts.</summary>
    public static EventSystem Create(GameObject? firstSelected = null)
    {
        var es = new GameObject("EventSystem").AddComponent<EventSystem>();
        es.FirstSelectedGameObject = firstSelected;
        return es;
    }
}
