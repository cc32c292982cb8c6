namespace Game.Scenes;

/// <summary>Slides a switch's knob to the side its toggle is on.</summary>
internal sealed class SwitchKnob : Behaviour
{
    public Toggle? Toggle;
    public RectTransform? Knob;
    public float Travel = 30;

    protected override void Start() => Snap();

    private void Snap()
    {
        if (!Toggle.IsAlive() || !Knob.IsAlive()) return;
        Knob.AnchoredPosition = new Vector2(Toggle.IsOn ? Travel : -Travel, 0);
    }

    protected override void Update()
    {
        if (!Toggle.IsAlive() || !Knob.IsAlive()) return;
        float target = Toggle.IsOn ? Travel : -Travel;
        var p = Knob.AnchoredPosition;
        float x = Mathf.Lerp(p.X, target, Mathf.Clamp01(Time.UnscaledDeltaTime * 16f));
        if (MathF.Abs(x - target) < 0.2f) x = target;
        if (x != p.X) Knob.AnchoredPosition = new Vector2(x, 0);
    }
}

/// <summary>A pulsing frame around a control while it holds the selection (for keys, gamepads and remotes).</summary>
internal sealed class FocusRing : Behaviour
{
    public Selectable? Target;
    public Image? Ring;

    public static void Add(Selectable target, float radius)
    {
        var rt = RectTransform.Create("FocusRing", target.Transform);
        rt.SetAsFirstSibling();
        rt.Stretch(-12);
        // A frame over its control, never a member of the control's own row or column.
        rt.GameObject.AddComponent<LayoutElement>().Ignore = true;
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = Color.Clear;
        img.CornerRadius = radius;
        img.OutlineWidth = 7;
        img.OutlineColor = Theme.Focus;
        img.RaycastTarget = false;
        img.Alpha = 0;
        var ring = target.GameObject.AddComponent<FocusRing>();
        ring.Target = target;
        ring.Ring = img;
    }

    protected override void Update()
    {
        if (!Target.IsAlive() || !Ring.IsAlive()) return;
        var events = EventSystem.Current;
        bool selected = events.IsAlive() && events.CurrentSelectedGameObject == Target.GameObject;
        float pulse = 0.75f + 0.25f * (float)Math.Sin(Time.UnscaledTimeAsDouble * 5);
        Ring.Alpha = selected ? pulse : 0f;
    }
}

/// <summary>Gives the keyboard, gamepad and remote selection to a panel's main button whenever the panel is shown.</summary>
internal sealed class SelectOnShow : Behaviour
{
    public Selectable? First;

    protected override void OnEnable()
    {
        var events = EventSystem.Current;
        if (First.IsAlive() && events.IsAlive()) events.SetSelectedGameObject(First.GameObject);
    }
}

/// <summary>Hides its object after a few seconds of game time (notices that only need to be read once).</summary>
internal sealed class HideAfter : Behaviour
{
    public float Seconds = 4f;
    private double _shownAt;

    protected override void OnEnable() => _shownAt = Time.GameTimeAsDouble;

    protected override void Update()
    {
        if (Time.GameTimeAsDouble - _shownAt >= Seconds) GameObject.SetActive(false);
    }
}

/// <summary>
/// Shows <see cref="Target"/> exactly while <see cref="Source"/> is shown: a control placed in one layout that
/// belongs with a panel elsewhere (the helper button on the left edge, shown with the driving controls).
/// </summary>
internal sealed class ShownWith : Behaviour
{
    public GameObject? Source;
    public GameObject? Target;

    protected override void LateUpdate()
    {
        if (Source.IsAlive() && Target.IsAlive() && Target.ActiveSelf != Source.ActiveInHierarchy) Target.SetActive(Source.ActiveInHierarchy);
    }
}

/// <summary>
/// Scrolls a list so that a control inside it that takes the selection (moved there by keys, a gamepad or a
/// remote) is wholly in view. It acts when the selection moves, so it never fights the wheel or a drag.
/// </summary>
internal sealed class ScrollToSelection : Behaviour
{
    public ScrollRect? Scroll;
    private GameObject? _last;

    protected override void LateUpdate()
    {
        var events = EventSystem.Current;
        var selected = events.IsAlive() ? events.CurrentSelectedGameObject : null;
        if (selected == _last) return;
        _last = selected;
        if (!Scroll.IsAlive() || Scroll.Content is not { } content || !selected.IsAlive() || !selected.Transform.IsChildOf(content)) return;
        var view = ((RectTransform)Scroll.Transform).ScreenBounds();
        var item = ((RectTransform)selected.Transform).ScreenBounds();
        // Screen pixels past the window's top (positive) or bottom (negative) edge.
        float past = item.YMax > view.YMax ? item.YMax - view.YMax : item.YMin < view.YMin ? item.YMin - view.YMin : 0f;
        if (past == 0f) return;
        content.AnchoredPosition -= new Vector2(0, past / Scroll.Transform.LossyScale.Y);
        Scroll.Velocity = Vector2.Zero;
    }
}
