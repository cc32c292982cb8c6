using System.Numerics;

namespace Engine;

/// <summary>
/// The transform of a UI element: a rectangle placed inside its parent's rectangle by anchors (fractions
/// of the parent), a pivot (fraction of its own size), an anchored position (pivot relative to the anchor
/// point) and a size delta (size beyond the anchors' span). Under a canvas, world units are screen pixels.
/// Layout is pushed down the tree whenever a rectangle changes, so children follow a resized screen.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _size = new(100f, 100f);
    private Vector2 _written;
    private Vector2 _laidPivot = new(0.5f, 0.5f);

    /// <summary>Increases whenever this rectangle's size, pivot or placement changes.</summary>
    public int LayoutVersion { get; private set; }

    public Vector2 AnchorMin { get => _anchorMin; set { Sync(); _anchorMin = value; Relayout(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { Sync(); _anchorMax = value; Relayout(); } }
    public Vector2 Pivot { get => _pivot; set { Sync(); _pivot = value; Relayout(); } }
    public Vector2 AnchoredPosition { get { Sync(); return _anchoredPosition; } set { Sync(); _anchoredPosition = value; Relayout(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { Sync(); _sizeDelta = value; Relayout(); } }

    /// <summary>The rectangle in local coordinates (relative to the pivot).</summary>
    public Rect Rect => new(-_pivot.X * _size.X, -_pivot.Y * _size.Y, _size.X, _size.Y);

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - OffsetMin;
            Sync();
            _sizeDelta -= d;
            _anchoredPosition += d * (Vector2.One - _pivot);
            Relayout();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - OffsetMax;
            Sync();
            _sizeDelta += d;
            _anchoredPosition += d * _pivot;
            Relayout();
        }
    }

    /// <summary>Sets anchors, pivot, position and size at once (one layout pass).</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        Sync();
        _anchorMin = anchorMin; _anchorMax = anchorMax; _pivot = pivot;
        _anchoredPosition = anchoredPosition; _sizeDelta = sizeDelta;
        Relayout();
    }

    /// <summary>Anchors at one point of the parent (fractions), with the pivot there too.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size) => Set(anchor, anchor, anchor, position, size);

    /// <summary>Stretches over the parent, inset by <paramref name="inset"/> on every side.</summary>
    public void Stretch(float inset = 0f) => Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-2 * inset));

    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        Sync();
        var parent = ParentSize();
        if (axis == 0) _sizeDelta.X = size - parent.X * (_anchorMax.X - _anchorMin.X);
        else _sizeDelta.Y = size - parent.Y * (_anchorMax.Y - _anchorMin.Y);
        Relayout();
    }

    /// <summary>Bottom-left, top-left, top-right, bottom-right, in world space (screen pixels under a canvas).</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) throw new ArgumentException("GetWorldCorners needs an array of four");
        var r = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    public void GetLocalCorners(Vector3[] corners)
    {
        var r = Rect;
        corners[0] = new(r.XMin, r.YMin, 0); corners[1] = new(r.XMin, r.YMax, 0);
        corners[2] = new(r.XMax, r.YMax, 0); corners[3] = new(r.XMax, r.YMin, 0);
    }

    /// <summary>Whether a screen point lies inside the rectangle (any rotation and scale).</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        var local = InverseTransformPoint(new Vector3(screen, 0f));
        var r = Rect;
        return local.X >= r.XMin && local.X <= r.XMax && local.Y >= r.YMin && local.Y <= r.YMax;
    }

    /// <summary>Axis-aligned screen bounds of the (possibly rotated) rectangle.</summary>
    public Rect ScreenBounds()
    {
        // On the stack: lists ask every frame, which must not allocate.
        Span<Vector3> c = stackalloc Vector3[4];
        var r = Rect;
        var m = LocalToWorldMatrix;
        c[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        c[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        c[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        c[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
        float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return Rect.MinMax(x0, y0, x1, y1);
    }

    // ---- layout ----

    private Vector2 ParentSize() => Parent is RectTransform p ? p._size : Vector2.Zero;

    private Vector2 AnchorReference()
    {
        if (Parent is not RectTransform p) return Vector2.Zero;
        var pr = p.Rect;
        var a = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return pr.Min + pr.Size * a;
    }

    /// <summary>Adopts a local position that was set through the plain transform since the last layout.</summary>
    private void Sync()
    {
        var lp = LocalPosition;
        if (lp.X == _written.X && lp.Y == _written.Y) return;
        _anchoredPosition += new Vector2(lp.X - _written.X, lp.Y - _written.Y);
        _written = new Vector2(lp.X, lp.Y);
    }

    internal void Relayout()
    {
        Sync();
        var parentSize = ParentSize();
        var size = parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
        var pos = AnchorReference() + _anchoredPosition;
        bool changed = size != _size || _pivot != _laidPivot;
        _size = size;
        _laidPivot = _pivot;
        var lp = LocalPosition;
        if (lp.X != pos.X || lp.Y != pos.Y) LocalPosition = new Vector3(pos, lp.Z);
        _written = pos;
        LayoutVersion++;
        if (!changed) return;
        foreach (var child in Children)
            if (child is RectTransform rt) rt.Relayout();
    }

    protected override void OnParentChanged()
    {
        // Re-parenting that kept the world position wrote a new local position: keep that place.
        var lp = LocalPosition;
        if (lp.X != _written.X || lp.Y != _written.Y)
        {
            _anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference();
            _written = new Vector2(lp.X, lp.Y);
        }
        Relayout();
    }

    /// <summary>Creates a UI object under <paramref name="parent"/> (stretch-free, 100 × 100, centred).</summary>
    public static RectTransform Create(string name, Transform? parent = null)
    {
        var go = GameObject.CreateWith<RectTransform>(name);
        var rt = (RectTransform)go.Transform;
        if (parent != null) rt.SetParent(parent, false);
        return rt;
    }
}
