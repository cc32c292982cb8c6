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

/// <summary>
/// A pulsing frame around a control while it holds the selection (for keys and gamepads). On a television the
/// highlighter's frame marks a selected button instead, so a button shows one mark; switches keep their ring.
/// </summary>
internal sealed class FocusRing : Behaviour
{
    public Selectable? Target;
    public Image? Ring;
    private bool _framed;

    protected override void Start()
    {
        bool tv = AndroidTV.IsAndroidOrFireTv();
        _framed = Target is Button && tv;
        // A switch keeps its ring on a television, drawn as the frame is: one kind of mark on every screen.
        if (tv && Ring.IsAlive()) (Ring.OutlineWidth, Ring.OutlineColor) = (ButtonFrame.OutlineWidth, ButtonFrame.Colour);
    }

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
        Ring.Alpha = selected && !_framed ? pulse : 0f;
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
/// Keeps a card whole on the screen: a card taller than its panel (a short window, a card that grew a row) is scaled
/// down about its centre until it, the ribbon over its top edge and a margin fit; one that fits stays at full size.
/// </summary>
internal sealed class FitsOnScreen : Behaviour
{
    /// <summary>How far the card's dressing reaches past its top edge (the ribbon's upper half).</summary>
    public float Overhang;
    public float Margin = 24;

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        if (Transform is not RectTransform card || card.Parent is not RectTransform panel) return;
        // The card is centred, so room is kept for the overhang at both ends.
        float need = card.Rect.Height + 2 * (Overhang + Margin);
        float room = panel.Rect.Height;
        float scale = need > room && room > 0 ? room / need : 1f;
        if (MathF.Abs(card.LocalScale.X - scale) > 1e-4f) card.LocalScale = new Vector3(scale, scale, 1f);
    }
}

/// <summary>
/// Keeps a group pinned to the middle of an edge clear of the groups pinned to that edge's corners: on a narrow window
/// (4:3, or a small one) it is scaled down about its pivot until it fits between them with a gap; at full width it
/// stays at full size.
/// </summary>
internal sealed class FitsBetween : Behaviour
{
    public RectTransform? Left, Right;
    public float Gap = 24;

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        if (Transform is not RectTransform middle || middle.Parent is not RectTransform panel) return;
        // Everything in the panel's own space, padding left out: how far from the panel's middle each corner group's
        // content reaches, and how wide the middle group's widest row is.
        var p = panel.Rect;
        float centre = p.X + p.Width / 2f;
        float free = MathF.Min(Inner(Left, centre, left: true, p.Width / 2f), Inner(Right, centre, left: false, p.Width / 2f));
        float room = 2f * (free - Gap);
        float width = 0f;
        // By index: this runs every frame and must not allocate.
        for (int i = 0; i < middle.ChildCount; i++)
            if (middle.GetChild(i) is RectTransform row && row.GameObject.ActiveSelf) width = MathF.Max(width, row.Rect.Width * row.LocalScale.X);
        float scale = width > room && room > 0 ? room / width : 1f;
        if (MathF.Abs(middle.LocalScale.X - scale) > 1e-4f) middle.LocalScale = new Vector3(scale, scale, 1f);
    }

    // The distance from the panel's middle to a corner group's content; half the panel when there is none.
    private static float Inner(RectTransform? corner, float centre, bool left, float half)
    {
        if (!corner.IsAlive() || !corner.GameObject.ActiveInHierarchy) return half;
        var r = corner.Rect;
        var pad = corner.GetComponent<FlowLayout>()?.Padding ?? default;
        float x0 = corner.LocalPosition.X + r.X + pad.Left, x1 = corner.LocalPosition.X + r.X + r.Width - pad.Right;
        return left ? centre - x1 : x0 - centre;
    }
}
