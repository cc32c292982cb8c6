using System.Numerics;

namespace Engine;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }
public enum SelectableTransition { None, ColorTint }
public enum NavigationMode { None, Horizontal, Vertical, Automatic, Explicit }

/// <summary>Tints of a selectable's target graphic per state.</summary>
public record struct ColorBlock(Color NormalColor, Color HighlightedColor, Color PressedColor, Color SelectedColor, Color DisabledColor,
    float ColorMultiplier = 1f, float FadeDuration = 0.1f)
{
    public static ColorBlock Default => new(Color.White, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f),
        new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>How the selection leaves an element: by geometry (automatic) or by links set in the scene (explicit).</summary>
public record struct Navigation(NavigationMode Mode, Selectable? SelectOnUp = null, Selectable? SelectOnDown = null,
    Selectable? SelectOnLeft = null, Selectable? SelectOnRight = null)
{
    public static Navigation Default => new(NavigationMode.Automatic);
}

/// <summary>
/// Base of every control the pointer and the selection can reach (buttons, toggles). Keeps its state
/// (normal, highlighted, pressed, selected, disabled), fades its target graphic's tint to match, and
/// finds its neighbours for direction-key navigation.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler, IMoveHandler
{
    private bool _interactable = true;
    private bool _pointerInside, _pointerDown, _hasSelection;
    private float _flash;
    private SelectionState _shown = (SelectionState)(-1);
    private float _pressScale = 1f;

    public Graphic? TargetGraphic { get; set; }
    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    public Navigation Navigation { get; set; } = Navigation.Default;
    /// <summary>Drawn scale of the control while pressed (1 keeps it still); a small squeeze reads as a press.</summary>
    public float PressedScale { get; set; } = 1f;
    /// <summary>Drawn scale of the control while it holds the selection (1 keeps it still): keys and gamepads see where they are.</summary>
    public float SelectedScale { get; set; } = 1f;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && EventSystem.Current is { } es && es.CurrentSelectedGameObject == GameObject) es.SetSelectedGameObject(null);
        }
    }

    /// <summary>Every enabled selectable in an active hierarchy.</summary>
    public static IReadOnlyList<Selectable> AllSelectables => Runtime.Current.Ui.Selectables;

    private static List<Selectable> Live => Runtime.Current.Ui.Selectables;

    public bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(GameObject);

    public SelectionState CurrentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : _pointerDown || _flash > 0f ? SelectionState.Pressed
        : _pointerInside ? SelectionState.Highlighted
        : _hasSelection ? SelectionState.Selected
        : SelectionState.Normal;

    public bool IsPressed => _pointerDown && _pointerInside;
    public bool IsHighlighted => _pointerInside;

    /// <summary>Drawn scale around the control's centre (animated towards <see cref="PressedScale"/> while pressed, <see cref="SelectedScale"/> while selected).</summary>
    internal float VisualScale => _pressScale;

    public RectTransform RectTransform => (RectTransform)Transform;

    protected internal override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        Live.Add(this);
        ApplyState(instant: true);
    }

    protected internal override void OnDisable()
    {
        Live.Remove(this);
        _pointerDown = _pointerInside = false;
        _flash = 0f;
        _pressScale = 1f;
        ApplyState(instant: true);
    }

    protected internal override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        if (_flash > 0f) _flash = MathF.Max(0f, _flash - dt);
        ApplyState(instant: false);
        var state = CurrentSelectionState;
        float target = state == SelectionState.Pressed ? PressedScale : _hasSelection && state != SelectionState.Disabled ? SelectedScale : 1f;
        _pressScale = Mathf.MoveTowards(_pressScale, target, dt * 2.5f);
    }

    /// <summary>Shows the pressed state briefly (a submit from the keyboard or a remote).</summary>
    protected void FlashPressed() => _flash = MathF.Max(Colors.FadeDuration, 0.12f);

    private void ApplyState(bool instant)
    {
        var state = CurrentSelectionState;
        if (state == _shown && !instant) return;
        _shown = state;
        if (Transition != SelectableTransition.ColorTint || TargetGraphic == null) return;
        var c = Colors;
        var tint = state switch
        {
            SelectionState.Highlighted => c.HighlightedColor,
            SelectionState.Pressed => c.PressedColor,
            SelectionState.Selected => c.SelectedColor,
            SelectionState.Disabled => c.DisabledColor,
            _ => c.NormalColor,
        } * c.ColorMultiplier;
        if (instant || c.FadeDuration <= 0f) { Runtime.Current.Ui.Fades.Cancel(TargetGraphic); TargetGraphic.Tint = tint; }
        else TargetGraphic.CrossFadeColor(tint, c.FadeDuration);
    }

    /// <summary>Makes this the event system's selection.</summary>
    public void Select()
    {
        if (EventSystem.Current is { } es && !es.AlreadySelecting) es.SetSelectedGameObject(GameObject);
    }

    // ---- handlers ----

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        if (IsInteractable() && Navigation.Mode != NavigationMode.None && EventSystem.Current is { } es) es.SetSelectedGameObject(GameObject, e);
        _pointerDown = true;
        ApplyState(false);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        _pointerDown = false;
        ApplyState(false);
    }

    public virtual void OnPointerEnter(PointerEventData e) { _pointerInside = true; ApplyState(false); }
    public virtual void OnPointerExit(PointerEventData e) { _pointerInside = false; ApplyState(false); }
    public virtual void OnSelect(BaseEventData e) { _hasSelection = true; ApplyState(false); }
    public virtual void OnDeselect(BaseEventData e) { _hasSelection = false; ApplyState(false); }

    public virtual void OnMove(AxisEventData e)
    {
        var next = e.MoveDir switch
        {
            MoveDirection.Left => FindSelectableOnLeft(),
            MoveDirection.Right => FindSelectableOnRight(),
            MoveDirection.Up => FindSelectableOnUp(),
            MoveDirection.Down => FindSelectableOnDown(),
            _ => null,
        };
        if (next != null && e.CurrentEventSystem is { } es) { es.SetSelectedGameObject(next.GameObject, e); e.Use(); }
    }

    // ---- navigation ----

    /// <summary>Whether navigation may land here: active, enabled, interactable and not opted out.</summary>
    public bool IsNavigable => IsActiveAndEnabled && IsInteractable() && Navigation.Mode != NavigationMode.None;

    public Selectable? FindSelectableOnLeft() => Find(MoveDirection.Left);
    public Selectable? FindSelectableOnRight() => Find(MoveDirection.Right);
    public Selectable? FindSelectableOnUp() => Find(MoveDirection.Up);
    public Selectable? FindSelectableOnDown() => Find(MoveDirection.Down);

    private Selectable? Find(MoveDirection dir)
    {
        var nav = Navigation;
        if (nav.Mode == NavigationMode.Explicit)
        {
            // Follow the links past controls that can't take the selection now.
            var cur = this;
            for (int guard = 0; guard < 64; guard++)
            {
                var next = Link(cur.Navigation, dir);
                if (next == null || next == this) return null;
                if (next.IsNavigable) return next;
                if (next.Navigation.Mode != NavigationMode.Explicit) return null;
                cur = next;
            }
            return null;
        }
        bool horizontal = dir is MoveDirection.Left or MoveDirection.Right;
        if (nav.Mode == NavigationMode.None
            || nav.Mode == NavigationMode.Horizontal && !horizontal
            || nav.Mode == NavigationMode.Vertical && horizontal) return null;
        var world = dir switch
        {
            MoveDirection.Left => -Vector3.UnitX,
            MoveDirection.Right => Vector3.UnitX,
            MoveDirection.Up => Vector3.UnitY,
            _ => -Vector3.UnitY,
        };
        return FindSelectable(world);
    }

    private static Selectable? Link(Navigation n, MoveDirection dir) => dir switch
    {
        MoveDirection.Left => n.SelectOnLeft,
        MoveDirection.Right => n.SelectOnRight,
        MoveDirection.Up => n.SelectOnUp,
        _ => n.SelectOnDown,
    };

    /// <summary>
    /// The nearest navigable control in a screen direction: seen from the point where the direction leaves
    /// this control's rectangle, each candidate's centre scores by how far it lies along the direction
    /// divided by its squared distance, so close and well-aligned neighbours win.
    /// </summary>
    public Selectable? FindSelectable(Vector3 direction)
    {
        direction = Vector3.Normalize(direction);
        var rt = RectTransform;
        var localDir = Vector3.Normalize(Vector3.Transform(direction, Quaternion.Inverse(rt.Rotation)));
        var from = rt.TransformPoint(new Vector3(EdgePoint(rt.Rect, new Vector2(localDir.X, localDir.Y)), 0f));
        float best = float.NegativeInfinity;
        Selectable? pick = null;
        foreach (var s in Live)
        {
            if (s == this || !s.IsNavigable) continue;
            var r = s.RectTransform.Rect;
            var centre = s.RectTransform.TransformPoint(new Vector3(r.Center, 0f));
            var v = centre - from;
            float dot = Vector3.Dot(direction, v);
            if (dot <= 0f) continue;
            float score = dot / v.LengthSquared();
            if (score > best) { best = score; pick = s; }
        }
        return pick;
    }

    private static Vector2 EdgePoint(Rect r, Vector2 dir)
    {
        if (dir == Vector2.Zero) return r.Center;
        dir /= MathF.Max(MathF.Abs(dir.X), MathF.Abs(dir.Y));
        return r.Center + dir * r.Size * 0.5f;
    }
}

/// <summary>A push button: <see cref="OnClick"/> fires on a click that starts and ends on it, or on submit.</summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UiEvent OnClick { get; } = new();

    private void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        Press();
    }

    public void OnSubmit(BaseEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        FlashPressed();
        Press();
    }
}
