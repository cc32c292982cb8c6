using System.Numerics;

namespace Engine;

public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// A scrolling view: <see cref="Content"/> moves inside <see cref="Viewport"/> by drag and by the wheel,
/// clipped to the viewport. Elastic views stretch past the ends while dragged and spring back; clamped
/// ones stop at the ends. Time is unscaled, so lists scroll on a paused game too.
/// </summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStart;
    private Vector2 _springVelocity;

    public RectTransform? Content { get; set; }
    private RectTransform? _viewport;
    /// <summary>The visible window; defaults to the scroll view's own rectangle. It gets a clipping mask.</summary>
    public RectTransform? Viewport
    {
        get => _viewport;
        set { _viewport = value; if (value != null && value.GetComponent<RectMask2D>() == null) value.GameObject.AddComponent<RectMask2D>(); }
    }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    /// <summary>Seconds the content takes to spring back inside.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of velocity kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 60f;
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;

    private RectTransform ViewRect => _viewport ?? (RectTransform)Transform;

    protected internal override void Awake()
    {
        if (_viewport == null && GetComponent<RectMask2D>() == null) GameObject.AddComponent<RectMask2D>();
    }

    // ---- geometry, in the viewport's local space ----

    private Rect ViewBounds() => ViewRect.Rect;

    // Reused: the bounds are asked for every frame, which must not allocate.
    private readonly Vector3[] _corners = new Vector3[4];

    private Rect ContentBounds()
    {
        if (Content == null) return default;
        var c = _corners;
        Content.GetWorldCorners(c);
        var vr = ViewRect;
        var a = vr.InverseTransformPoint(c[0]);
        var b = vr.InverseTransformPoint(c[2]);
        return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    /// <summary>How far the content must move (in view units) to sit inside the view.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == MovementType.Unrestricted) return Vector2.Zero;
        var v = ViewBounds();
        var c = ContentBounds();
        c = new Rect(c.X + delta.X, c.Y + delta.Y, c.Width, c.Height);
        var off = Vector2.Zero;
        if (Horizontal)
        {
            if (c.Width <= v.Width) off.X = v.XMin - c.XMin; // too small to scroll: pinned to the start
            else if (c.XMin > v.XMin) off.X = v.XMin - c.XMin;
            else if (c.XMax < v.XMax) off.X = v.XMax - c.XMax;
        }
        if (Vertical)
        {
            if (c.Height <= v.Height) off.Y = v.YMax - c.YMax;
            else if (c.YMax < v.YMax) off.Y = v.YMax - c.YMax;
            else if (c.YMin > v.YMin) off.Y = v.YMin - c.YMin;
        }
        return off;
    }

    /// <summary>Moves the content by a view-space delta.</summary>
    private void MoveContent(Vector2 viewDelta)
    {
        if (Content == null || viewDelta == Vector2.Zero) return;
        var vr = ViewRect;
        var parent = Content.Parent ?? vr;
        var w0 = vr.TransformPoint(Vector3.Zero);
        var w1 = vr.TransformPoint(new Vector3(viewDelta, 0f));
        var p0 = parent.InverseTransformPoint(w0);
        var p1 = parent.InverseTransformPoint(w1);
        var d = p1 - p0;
        Content.AnchoredPosition += new Vector2(d.X, d.Y);
        OnValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>0 at the left end, 1 at the right.</summary>
    public float HorizontalNormalizedPosition
    {
        get
        {
            var v = ViewBounds(); var c = ContentBounds();
            if (c.Width <= v.Width) return v.XMin > c.XMin ? 1f : 0f;
            return (v.XMin - c.XMin) / (c.Width - v.Width);
        }
        set => SetNormalized(0, value);
    }

    /// <summary>0 at the bottom, 1 at the top.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            var v = ViewBounds(); var c = ContentBounds();
            if (c.Height <= v.Height) return v.YMin > c.YMin ? 1f : 0f;
            return (v.YMin - c.YMin) / (c.Height - v.Height);
        }
        set => SetNormalized(1, value);
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    private void SetNormalized(int axis, float value)
    {
        var v = ViewBounds(); var c = ContentBounds();
        if (axis == 0)
        {
            float hidden = c.Width - v.Width;
            float want = v.XMin - value * hidden;
            MoveContent(new Vector2(want - c.XMin, 0));
        }
        else
        {
            float hidden = c.Height - v.Height;
            float want = v.YMin - value * hidden;
            MoveContent(new Vector2(0, want - c.YMin));
        }
        _velocity = Vector2.Zero;
    }

    /// <summary>Converts a screen point to view-local coordinates.</summary>
    private Vector2 ToView(Vector2 screen)
    {
        var p = ViewRect.InverseTransformPoint(new Vector3(screen, 0f));
        return new Vector2(p.X, p.Y);
    }

    private Vector2 Mask(Vector2 d) => new(Horizontal ? d.X : 0f, Vertical ? d.Y : 0f);

    // ---- handlers ----

    public void OnInitializePotentialDrag(PointerEventData e) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || Content == null) return;
        _dragging = true;
        _velocity = Vector2.Zero;
        _pointerStartLocal = ToView(e.Position);
        _contentStart = ContentBounds().Min;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || Content == null) return;
        var pointer = ToView(e.Position);
        var wanted = _contentStart + Mask(pointer - _pointerStartLocal);
        var delta = wanted - ContentBounds().Min;
        var off = CalculateOffset(delta);
        delta += off;
        if (MovementType == MovementType.Elastic)
        {
            // Past an end the content follows the pointer less and less, like a stretched band.
            var v = ViewBounds();
            if (off.X != 0f) delta.X -= RubberDelta(off.X, v.Width);
            if (off.Y != 0f) delta.Y -= RubberDelta(off.Y, v.Height);
        }
        MoveContent(delta);
        float dt = Time.UnscaledDeltaTime;
        if (dt > 0f) _velocity = Vector2.Lerp(_velocity, delta / dt, MathF.Min(1f, dt * 10f));
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    public void OnEndDrag(PointerEventData e)
    {
        if (e.Button == PointerButton.Left) _dragging = false;
    }

    public void OnScroll(PointerEventData e)
    {
        if (Content == null) return;
        var d = e.ScrollDelta;
        // Content moves up when the wheel turns towards the player (negative notches), as in every list.
        d.Y *= -1f;
        if (Vertical && !Horizontal) { if (MathF.Abs(d.X) > MathF.Abs(d.Y)) d.Y = d.X; d.X = 0; }
        if (Horizontal && !Vertical) { if (MathF.Abs(d.Y) > MathF.Abs(d.X)) d.X = d.Y; d.Y = 0; }
        var delta = Mask(d * ScrollSensitivity);
        if (MovementType == MovementType.Clamped) delta += CalculateOffset(delta);
        MoveContent(delta);
        _velocity = Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        if (Content == null) return;
        float dt = Time.UnscaledDeltaTime;
        if (dt <= 0f) return;
        var off = CalculateOffset(Vector2.Zero);
        if (_dragging)
        {
            return;
        }
        var move = Vector2.Zero;
        if (off != Vector2.Zero && MovementType == MovementType.Elastic)
        {
            // Spring back towards the nearest end.
            var cur = Vector2.Zero;
            float vx = _springVelocity.X, vy = _springVelocity.Y;
            float nx = Mathf.SmoothDamp(cur.X, off.X, ref vx, Elasticity, dt);
            float ny = Mathf.SmoothDamp(cur.Y, off.Y, ref vy, Elasticity, dt);
            if (MathF.Abs(off.X) < 0.5f) nx = off.X;
            if (MathF.Abs(off.Y) < 0.5f) ny = off.Y;
            _springVelocity = new Vector2(vx, vy);
            move = new Vector2(nx, ny);
            _velocity = Vector2.Zero;
        }
        else if (off != Vector2.Zero && MovementType == MovementType.Clamped)
        {
            move = off;
            _velocity = Vector2.Zero;
        }
        else if (Inertia && _velocity != Vector2.Zero)
        {
            _velocity *= MathF.Pow(DecelerationRate, dt);
            if (_velocity.LengthSquared() < 1f) _velocity = Vector2.Zero;
            move = _velocity * dt;
            if (MovementType == MovementType.Clamped) move += CalculateOffset(move);
            _springVelocity = Vector2.Zero;
        }
        else _springVelocity = Vector2.Zero;
        MoveContent(Mask(move));
    }
}
