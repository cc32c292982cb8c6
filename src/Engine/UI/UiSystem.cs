/*
 * Runs the UI for one runtime: it fits canvases to the screen, flattens their hierarchies into a
 * back-to-front draw list, and turns mouse, touch and navigation input into handler calls.
 * ProcessInput drives a frame in a fixed order: layout, fades, mouse, fingers, then navigation.
 * Hit tests walk the same draw list in reverse, so what is drawn on top is hit first. Each pointer
 * keeps one PointerEventData between frames, which carries hover, press and drag state from one
 * step to the next. UiFades advances the tint and alpha changes that controls ask for.
 */
using System.Numerics;

namespace Engine;

/// <summary>One graphic in draw order, with what its ancestors impose on it.</summary>
internal readonly record struct UiDrawItem(Graphic Graphic, Canvas Canvas, Rect? Clip, float Alpha, float Scale, Vector2 Offset, bool BlocksRaycasts)
{
    /// <summary>Where a world (screen) point is drawn after pressed-button squeezes.</summary>
    public Vector2 Apply(Vector2 p) => p * Scale + Offset;
}

/// <summary>
/// Canvases, layout against the screen, the draw order shared by drawing and pointer hit tests, and the
/// per-frame pointer and navigation events.
/// </summary>
public sealed class UiSystem
{
    private readonly Runtime _rt;
    private readonly List<Canvas> _canvases = new();
    private readonly List<EventSystem> _eventSystems = new();
    /// <summary>
    /// Reused buffer that CollectDrawItems returns directly, so a result holds only until the next
    /// collection or hit test.
    /// </summary>
    private readonly List<UiDrawItem> _items = new();
    private readonly List<Canvas> _order = new();
    private readonly List<FlowLayout> _flows = new();
    /// <summary>
    /// Only counts up, so a canvas that is removed and registered again draws above others of equal
    /// sorting order.
    /// </summary>
    private int _canvasSerial;
    /// <summary>
    /// Starts at an impossible size, so the first UpdateLayout counts as a resize.
    /// </summary>
    private int _screenW = -1, _screenH = -1;
    private ITextMeasurer _measurer = ApproximateTextMeasurer.Instance;

    private PointerEventData? _mouse;
    /// <summary>
    /// Keyed by finger id; an entry lives from the first frame a touch is seen until it ends or is
    /// cancelled.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> _fingers = new();

    internal readonly List<Selectable> Selectables = new();
    internal readonly UiFades Fades = new();

    public UiSystem(Runtime rt) { _rt = rt; }

    public IReadOnlyList<Canvas> Canvases => _canvases;
    /// <summary>
    /// The event system registered last is the current one; removing it hands the role back to the
    /// one before.
    /// </summary>
    public EventSystem? CurrentEventSystem => _eventSystems.Count > 0 ? _eventSystems[^1] : null;

    /// <summary>Text widths; the desktop backend installs one that measures the real font.</summary>
    public ITextMeasurer TextMeasurer
    {
        get => _measurer;
        // Raising the version invalidates cached text layouts, whose key includes it. Null
        // restores the approximate measurer.
        set { _measurer = value ?? ApproximateTextMeasurer.Instance; MeasurerVersion++; }
    }
    internal int MeasurerVersion { get; private set; }

    internal void Register(Canvas c)
    {
        // A second registration changes nothing, so the canvas keeps its serial and its place
        // among equals.
        if (_canvases.Contains(c)) return;
        c.Serial = _canvasSerial++;
        _canvases.Add(c);
        LayoutCanvas(c, force: true);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    internal void RegisterFlow(FlowLayout f)
    {
        if (!_flows.Contains(f)) _flows.Add(f);
    }

    internal void UnregisterFlow(FlowLayout f) => _flows.Remove(f);

    internal void RegisterEventSystem(EventSystem es)
    {
        // Removing first moves an already known event system to the end, which makes it current.
        _eventSystems.Remove(es);
        _eventSystems.Add(es);
    }

    internal void UnregisterEventSystem(EventSystem es) => _eventSystems.Remove(es);

    // ---- layout ----

    /// <summary>Fits every root canvas to the screen and lays out the flows that changed; cheap when nothing did.</summary>
    public void UpdateLayout(bool force = false)
    {
        int w = _rt.Backend.ScreenWidth, h = _rt.Backend.ScreenHeight;
        bool resized = w != _screenW || h != _screenH;
        _screenW = w; _screenH = h;
        foreach (var c in _canvases) LayoutCanvas(c, force || resized);
        // Flows after the canvases, so they see this frame's screen size; a nested flow is laid out by the one above it.
        for (int i = 0; i < _flows.Count; i++)
            if (!_flows[i].IsNested) _flows[i].Refresh();
    }

    /// <summary>Fits one root canvas to the screen (also before it is enabled, so builders can read geometry at once).</summary>
    internal void LayoutCanvas(Canvas c, bool force)
    {
        // Only a root canvas is sized from the screen; a nested one keeps its own rectangle.
        if (!c.IsRootCanvas || c.Transform is not RectTransform rt) return;
        // Clamped to 1 so that a window of zero size still gives a positive canvas size.
        float w = Math.Max(1, _rt.Backend.ScreenWidth), h = Math.Max(1, _rt.Backend.ScreenHeight);
        var scaler = c.GetComponent<CanvasScaler>();
        float scale = scaler?.ComputeScale(w, h) ?? 1f;
        // The scale divides the screen size below, so zero, negative and NaN results fall back to
        // 1.
        if (scale <= 0f || float.IsNaN(scale)) scale = 1f;
        // The canvas is sized in its own units, and its local scale brings it back to the screen:
        // at 1920 × 1080 with scale 1.5 it is 1280 × 720, centred on (960, 540).
        var size = new Vector2(w / scale, h / scale);
        var centre = new Vector2(w * 0.5f, h * 0.5f);
        c.ScaleFactor = scale;
        // Skips the writes when the rectangle already matches, which keeps the per-frame call
        // cheap.
        if (!force && rt.SizeDelta == size && rt.AnchoredPosition == centre && rt.LocalScale.X == scale) return;
        rt.LocalScale = new Vector3(scale, scale, 1f);
        rt.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), centre, size);
    }

    // ---- draw order ----

    /// <summary>Every visible graphic of every active canvas, back to front.</summary>
    internal List<UiDrawItem> CollectDrawItems()
    {
        _items.Clear();
        _order.Clear();
        foreach (var c in _canvases)
            if (c.IsActiveAndEnabled && c.IsRootCanvas) _order.Add(c);
        // List.Sort is not stable, so the serial breaks ties; without it canvases of equal sorting
        // order could swap places between frames.
        _order.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.Serial.CompareTo(b.Serial));
        foreach (var c in _order) Visit(c.Transform, c, null, 1f, 1f, Vector2.Zero, true);
        return _items;
    }

    /// <summary>
    /// Walks depth first and adds an object's graphics before its children's, so children and later
    /// siblings draw on top. The inherited values are passed by value, so what one branch changes
    /// doesn't leak into its siblings. An inactive or destroyed object ends the walk for its whole
    /// subtree.
    /// </summary>
    private void Visit(Transform t, Canvas canvas, Rect? clip, float alpha, float scale, Vector2 offset, bool blocks)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return;
        RectMask2D? mask = null;
        // This pass gathers groups, squeeze and mask before any graphic is added, so the effect on
        // an object's own graphics doesn't depend on where those components stand in its list.
        foreach (var comp in go.ComponentList)
        {
            if (comp is CanvasGroup g)
            {
                // Alphas multiply down the tree: a group at 0.5 inside another at 0.5 draws at
                // 0.25, unless it ignores its parents and starts afresh from its own value.
                alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                if (!g.BlocksRaycasts) blocks = false;
            }
            else if (comp is Selectable s && s.IsActiveAndEnabled && s.VisualScale != 1f && t is RectTransform srt)
            {
                // A pressed control squeezes around its centre, children included.
                var c3 = srt.TransformPoint(new Vector3(srt.Rect.Center, 0));
                var centre = new Vector2(c3.X, c3.Y);
                var drawnCentre = centre * scale + offset;
                float k = s.VisualScale;
                // Picks the offset that keeps the drawn centre in place once the scale shrinks.
                // With centre 100, scale 1, offset 0 and k 0.9, the offset becomes 100 - 90 = 10:
                // the centre still maps to 100, while a point at 200 is drawn at 190.
                offset = drawnCentre - centre * scale * k;
                scale *= k;
            }
            else if (comp is RectMask2D m && m.IsActiveAndEnabled) mask = m;
        }
        foreach (var comp in go.ComponentList)
            if (comp is Graphic gr && gr.IsActiveAndEnabled)
                _items.Add(new UiDrawItem(gr, canvas, clip, alpha, scale, offset, blocks));
        // Handled after the object's own graphics are added, so a mask clips its descendants and
        // not itself.
        if (mask != null && t is RectTransform mrt)
        {
            var b = mrt.ScreenBounds();
            float k = canvas.ScaleFactor;
            var p = mask.Padding * k;
            // Padding is scaled by the canvas factor to match the screen bounds; positive values
            // shrink the clip, with X and Y applied to the minimum edges and Z and W to the
            // maximum ones.
            var r = Rect.MinMax(b.XMin + p.X, b.YMin + p.Y, b.XMax - p.Z, b.YMax - p.W);
            // The clip is stored in drawn space, squeezes included, so nested clips can be
            // intersected directly and hit tests can compare it with the raw screen point.
            r = Rect.MinMax(r.Min * scale + offset, r.Max * scale + offset);
            clip = clip is { } outer ? outer.Intersect(r) : r;
        }
        foreach (var child in t.ChildList) Visit(child, canvas, clip, alpha, scale, offset, blocks);
    }

    // ---- hit testing ----

    /// <summary>Graphics that take pointers at a screen point, topmost first.</summary>
    public void RaycastAll(Vector2 screen, List<RaycastResult> results)
    {
        results.Clear();
        var items = CollectDrawItems();
        // The list runs back to front, so walking it from the end yields the topmost graphic
        // first.
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            var g = it.Graphic;
            if (!it.BlocksRaycasts || !g.RaycastTarget) continue;
            if (it.Clip is { } clip && !clip.Contains(screen)) continue;
            // Undo the pressed squeeze so a held button keeps its pointer.
            var p = it.Scale != 0f ? (screen - it.Offset) / it.Scale : screen;
            if (!g.Raycast(p)) continue;
            results.Add(new RaycastResult(g.GameObject, screen, results.Count));
        }
    }

    private readonly List<RaycastResult> _hits = new();

    /// <summary>The topmost element that takes pointers at a screen point.</summary>
    public RaycastResult Raycast(Vector2 screen)
    {
        // A miss is reported with a null object and index -1, so callers test GameObject rather
        // than the result itself.
        RaycastAll(screen, _hits);
        return _hits.Count > 0 ? _hits[0] : new RaycastResult(null, screen, -1);
    }

    internal bool IsPointerOver(int pointerId)
    {
        // Negative ids mean the mouse, whose data carries -1. A finger that is not touching has no
        // entry and so is over nothing.
        if (pointerId < 0) return _mouse?.PointerEnter != null;
        return _fingers.TryGetValue(pointerId, out var f) && f.PointerEnter != null;
    }

    // ---- per frame ----

    /// <summary>Pointer and navigation events for this frame, after input is latched and before Update.</summary>
    internal void ProcessInput()
    {
        // Layout comes first so that the hit tests below use this frame's geometry.
        UpdateLayout();
        Fades.Update(_rt.TimeState.UnscaledDeltaTime);
        var input = _rt.Input;
        var es = CurrentEventSystem;
        // A disabled current event system is not replaced by an earlier one. Pointer handlers
        // still run with none, but navigation is skipped and a press doesn't clear the selection.
        if (es != null && !es.IsActiveAndEnabled) es = null;

        ProcessMouse(input, es);
        ProcessFingers(input, es);
        es?.ProcessNavigation(input, _rt.TimeState.UnscaledTime);
    }

    private void ProcessMouse(InputSystem input, EventSystem? es)
    {
        var d = _mouse ??= new PointerEventData(es) { PointerId = -1 };
        d.CurrentEventSystem = es;
        d.Reset();
        var pos = input.MousePosition;
        // Taken before Position is overwritten, since it needs last frame's value.
        d.Delta = pos - d.Position;
        d.Position = pos;
        d.Button = PointerButton.Left;
        var hit = Raycast(pos);
        d.PointerCurrentRaycast = hit;
        HandleEnterExit(d, hit.GameObject);

        // The order matters when a button goes down and up within one frame: the press, any drag
        // and the release all still happen, in that sequence. Dragging on the release frame also
        // delivers the last movement before the drag ends.
        if (input.GetMouseButtonDown(0)) Press(d, hit, es);
        if (input.GetMouseButton(0) || input.GetMouseButtonUp(0)) Drag(d, es);
        if (input.GetMouseButtonUp(0)) Release(d, hit);

        var scroll = input.MouseScrollDelta;
        if (scroll != Vector2.Zero && hit.GameObject != null)
        {
            d.ScrollDelta = scroll;
            ExecuteEvents.ExecuteHierarchy<IScrollHandler, PointerEventData>(hit.GameObject, d, static (h, e) => h.OnScroll(e));
        }
        // The data object is kept between frames, so the scroll is cleared to keep it out of later
        // events.
        d.ScrollDelta = Vector2.Zero;
    }

    private void ProcessFingers(InputSystem input, EventSystem? es)
    {
        var touches = input.Touches;
        // When the first touch stands for the mouse, ProcessMouse has already handled it; taking
        // it again would press everything twice.
        for (int i = input.FirstTouchIsMouse ? 1 : 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (!_fingers.TryGetValue(t.FingerId, out var d))
                _fingers[t.FingerId] = d = new PointerEventData(es) { PointerId = t.FingerId };
            d.CurrentEventSystem = es;
            d.Reset();
            // A new touch has no earlier position to measure from, so its movement starts at zero.
            d.Delta = t.Phase == TouchPhase.Began ? Vector2.Zero : t.Position - d.Position;
            d.Position = t.Position;
            d.Button = PointerButton.Left;
            var hit = Raycast(t.Position);
            d.PointerCurrentRaycast = hit;
            if (t.Phase == TouchPhase.Began)
            {
                HandleEnterExit(d, hit.GameObject);
                Press(d, hit, es);
            }
            else
            {
                HandleEnterExit(d, hit.GameObject);
                Drag(d, es);
            }
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                Release(d, hit);
                // A lifted finger hovers over nothing, so everything it had entered gets its exit
                // before the entry is dropped.
                HandleEnterExit(d, null);
                _fingers.Remove(t.FingerId);
            }
        }
    }

    // A game's UI runs on its runtime's one thread.
    [ThreadStatic] private static List<GameObject>? t_exiting;

    /// <summary>
    /// Moves the hover to target by sending exits up from the old object and enters up from the new
    /// one, stopping at their common ancestor. Going from one button to another in the same panel
    /// exits the first and enters the second, while the panel hears nothing. A null target exits
    /// everything in Hovered.
    /// </summary>
    private static void HandleEnterExit(PointerEventData d, GameObject? target)
    {
        if (target == null || d.PointerEnter == null)
        {
            // An exit handler may change what is hovered: run a copy, kept for the next time (nested exits get their own).
            var hovered = t_exiting ?? [];
            t_exiting = null;
            hovered.AddRange(d.Hovered);
            foreach (var h in hovered) ExecuteEvents.Execute<IPointerExitHandler, PointerEventData>(h, d, static (x, e) => x.OnPointerExit(e));
            hovered.Clear();
            t_exiting = hovered;
            d.Hovered.Clear();
            if (target == null) { d.PointerEnter = null; return; }
        }
        if (d.PointerEnter == target && target != null) return;

        var common = CommonRoot(d.PointerEnter, target);
        if (d.PointerEnter != null)
        {
            for (var t = d.PointerEnter.Transform; t != null && t.GameObject != common; t = t.Parent)
            {
                ExecuteEvents.Execute<IPointerExitHandler, PointerEventData>(t.GameObject, d, static (x, e) => x.OnPointerExit(e));
                d.Hovered.Remove(t.GameObject);
            }
        }
        // Set between the two walks: exit handlers still see the old object in PointerEnter, and
        // enter handlers see the new one.
        d.PointerEnter = target;
        for (var t = target?.Transform; t != null && t.GameObject != common; t = t.Parent)
        {
            ExecuteEvents.Execute<IPointerEnterHandler, PointerEventData>(t.GameObject, d, static (x, e) => x.OnPointerEnter(e));
            if (!d.Hovered.Contains(t.GameObject)) d.Hovered.Add(t.GameObject);
        }
    }

    /// <summary>
    /// Climbs from a, starting with a itself, to the first object that b lies under. Null means
    /// nothing is shared, which lets the caller's walks run up to the root.
    /// </summary>
    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a == null || b == null) return null;
        for (var t = a.Transform; t != null; t = t.Parent)
            if (b.Transform.IsChildOf(t)) return t.GameObject;
        return null;
    }

    private void Press(PointerEventData d, RaycastResult hit, EventSystem? es)
    {
        var go = hit.GameObject;
        d.EligibleForClick = true;
        d.Delta = Vector2.Zero;
        d.Dragging = false;
        d.PressPosition = d.Position;
        d.PointerPressRaycast = hit;

        // A press on something that can't hold the selection clears it.
        if (es != null && ExecuteEvents.GetEventHandler<ISelectHandler>(go) != es.CurrentSelectedGameObject)
            es.SetSelectedGameObject(null, d);

        // An element that handles clicks but not pointer-down still becomes the pressed one,
        // otherwise Release could not match it and no click would follow.
        var press = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler, PointerEventData>(go, d, static (h, e) => h.OnPointerDown(e))
                    ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(go);
        double now = _rt.TimeState.UnscaledTime;
        if (press != null && press == d.PointerPress && now - d.ClickTime < 0.3f) d.ClickCount++;
        else d.ClickCount = 1;
        d.ClickTime = now;
        d.PointerPress = press;
        d.RawPointerPress = go;
        d.PointerClick = ExecuteEvents.GetEventHandler<IPointerClickHandler>(go);
        // The drag target is fixed at the press and may differ from the pressed object, as with a
        // button inside a draggable list. The drag then stays with it wherever the pointer goes.
        d.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(go);
        if (d.PointerDrag != null) ExecuteEvents.Execute<IInitializePotentialDragHandler, PointerEventData>(d.PointerDrag, d, static (h, e) => h.OnInitializePotentialDrag(e));
    }

    private static void Drag(PointerEventData d, EventSystem? es)
    {
        // Nothing to do without a drag target or an active press. Once a drag has cancelled its
        // press, Dragging alone keeps it going.
        if (d.PointerDrag == null || d.RawPointerPress == null && d.PointerPress == null && !d.Dragging) return;
        float threshold = es?.PixelDragThreshold ?? 10;
        // Compares squared lengths to avoid a root: with a threshold of 10, a move of (6, 8) gives
        // 36 + 64 = 100 and starts the drag. Distance is measured from the press, so slow movement
        // adds up.
        if (!d.Dragging && (d.Position - d.PressPosition).LengthSquared() >= threshold * threshold)
        {
            ExecuteEvents.Execute<IBeginDragHandler, PointerEventData>(d.PointerDrag, d, static (h, e) => h.OnBeginDrag(e));
            d.Dragging = true;
        }
        if (!d.Dragging) return;
        // Dragging something else than what was pressed (a list under a button) cancels the press.
        if (d.PointerPress != null && d.PointerPress != d.PointerDrag)
        {
            ExecuteEvents.Execute<IPointerUpHandler, PointerEventData>(d.PointerPress, d, static (h, e) => h.OnPointerUp(e));
            d.EligibleForClick = false;
            d.PointerPress = null;
            d.RawPointerPress = null;
        }
        if (d.Delta != Vector2.Zero) ExecuteEvents.Execute<IDragHandler, PointerEventData>(d.PointerDrag, d, static (h, e) => h.OnDrag(e));
    }

    /// <summary>
    /// Sends pointer-up first, then a click or a drop, then the end of the drag, and clears the
    /// press state last because each of those steps reads it.
    /// </summary>
    private static void Release(PointerEventData d, RaycastResult hit)
    {
        var go = hit.GameObject;
        ExecuteEvents.Execute<IPointerUpHandler, PointerEventData>(d.PointerPress, d, static (h, e) => h.OnPointerUp(e));
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(go);
        // A click needs the release to land on the same click handler that was pressed, and no
        // drag to have cancelled the press meanwhile.
        if (d.PointerPress != null && d.PointerPress == clickHandler && d.EligibleForClick)
            ExecuteEvents.Execute<IPointerClickHandler, PointerEventData>(d.PointerPress, d, static (h, e) => h.OnPointerClick(e));
        else if (d.PointerDrag != null && d.Dragging)
            ExecuteEvents.ExecuteHierarchy<IDropHandler, PointerEventData>(go, d, static (h, e) => h.OnDrop(e));
        if (d.PointerDrag != null && d.Dragging)
            ExecuteEvents.Execute<IEndDragHandler, PointerEventData>(d.PointerDrag, d, static (h, e) => h.OnEndDrag(e));
        d.EligibleForClick = false;
        d.PointerPress = null;
        d.RawPointerPress = null;
        d.PointerClick = null;
        d.PointerDrag = null;
        d.Dragging = false;
    }
}

/// <summary>Tint and alpha fades of graphics, on unscaled time.</summary>
internal sealed class UiFades
{
    /// <summary>
    /// Serves both tables: tints use From and To, alphas use A0 and A1. Being a class, it lets
    /// Update advance T in place while enumerating, where a struct would only change a copy.
    /// </summary>
    private sealed class Fade { public Color From, To; public float A0, A1; public float T, Duration; }
    private readonly Dictionary<Graphic, Fade> _tints = new();
    private readonly Dictionary<Graphic, Fade> _alphas = new();

    public void Start(Graphic g, Color to, float duration)
    {
        if (duration <= 0f) { _tints.Remove(g); g.Tint = to; return; }
        // A fade already heading for this colour is left alone; restarting it on repeated calls
        // would keep pushing its end away.
        if (_tints.TryGetValue(g, out var f) && f.To == to) return;
        // Starts from the tint shown now, so a fade that interrupts another continues without a
        // jump.
        _tints[g] = new Fade { From = g.Tint, To = to, Duration = duration };
    }

    public void StartAlpha(Graphic g, float to, float duration)
    {
        if (duration <= 0f) { _alphas.Remove(g); g.Alpha = to; return; }
        // Also starts from the current value: a check mark switched back on at alpha 0.4 rises
        // from 0.4 rather than from 0.
        _alphas[g] = new Fade { A0 = g.Alpha, A1 = to, Duration = duration };
    }

    /// <summary>
    /// Leaves the tint where the fade had brought it; a caller wanting a certain colour sets it
    /// afterwards.
    /// </summary>
    public void Cancel(Graphic g) => _tints.Remove(g);
    public void CancelAlpha(Graphic g) => _alphas.Remove(g);

    // Removing the current entry while enumerating a Dictionary is allowed; nothing below adds one.
    public void Update(float dt)
    {
        foreach (var (g, f) in _tints)
        {
            f.T += dt;
            // Clamped so a long frame can't overshoot: with a duration of 0.1 and steps of 0.04, k
            // runs 0.4, 0.8, 1, and the entry is then removed.
            float k = Mathf.Clamp01(f.T / f.Duration);
            g.Tint = Color.Lerp(f.From, f.To, k);
            if (k >= 1f || g.IsDestroyed) _tints.Remove(g);
        }
        foreach (var (g, f) in _alphas)
        {
            f.T += dt;
            float k = Mathf.Clamp01(f.T / f.Duration);
            g.Alpha = f.A0 + (f.A1 - f.A0) * k;
            // Entries of destroyed graphics go too, so the table doesn't keep them referenced
            // until their time is up.
            if (k >= 1f || g.IsDestroyed) _alphas.Remove(g);
        }
    }
}
