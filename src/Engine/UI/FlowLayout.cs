using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

public enum FlowDirection { Horizontal, Vertical }

/// <summary>Room kept free inside a rectangle's edges, in canvas units.</summary>
public readonly record struct Insets(float Left, float Top, float Right, float Bottom)
{
    public static Insets All(float inset) => new(inset, inset, inset, inset);
    public static Insets Symmetric(float horizontal, float vertical) => new(horizontal, vertical, horizontal, vertical);
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>How one child takes part in its parent's <see cref="FlowLayout"/>.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>Leaves the object out of the flow: it keeps the place it was given (a card's ribbon, a badge over a corner).</summary>
    public bool Ignore { get; set; }
    /// <summary>Share of its line's spare room along the flow that the child grows by; 0 keeps its own size.</summary>
    public float Flexible { get; set; }
}

/// <summary>
/// Lays out its active children one after another in a row or a column, with spacing between them and
/// padding inside its edges. A line ends after <see cref="MaxPerLine"/> children or, with <see cref="Wrap"/>,
/// where the next child would pass the far edge, so the same flow makes rows, columns and grids. It can fit
/// its own size to what it holds. Children keep their sizes except texts (sized to their words), flexible
/// children and, with <see cref="StretchChildren"/>, the size across the flow. It flows again before the UI
/// is drawn or hit whenever its size, its children, a child's size or a text changes.
/// </summary>
public sealed class FlowLayout : Behaviour
{
    private FlowDirection _direction = FlowDirection.Vertical;
    private Vector2 _spacing;
    private Insets _padding;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private bool _wrap, _stretch, _fitWidth, _fitHeight;
    private int _maxPerLine;
    private bool _dirty = true;
    private int _signature;
    private readonly List<Item> _items = new();
    private readonly List<Line> _lines = new();

    private struct Item
    {
        public RectTransform Rect;
        public Text? Text;
        public Vector2 Size;
        public float Flexible;
    }

    private struct Line
    {
        public int First, Count;
        public float Main, Cross;
    }

    public FlowDirection Direction { get => _direction; set { _direction = value; _dirty = true; } }
    /// <summary>Gap between neighbours in a line (X in a row, Y in a column) and between lines (the other one).</summary>
    public Vector2 Spacing { get => _spacing; set { _spacing = value; _dirty = true; } }
    public Insets Padding { get => _padding; set { _padding = value; _dirty = true; } }
    /// <summary>Where the lines sit in the box, and each child across its line.</summary>
    public TextAnchor ChildAlignment { get => _alignment; set { _alignment = value; _dirty = true; } }
    /// <summary>Starts a new line where the next child would pass the far edge.</summary>
    public bool Wrap { get => _wrap; set { _wrap = value; _dirty = true; } }
    /// <summary>Children per line at most (0: no limit); a grid's column count.</summary>
    public int MaxPerLine { get => _maxPerLine; set { _maxPerLine = Math.Max(0, value); _dirty = true; } }
    /// <summary>Children take the whole size across the flow (the width of a column, the height of a row).</summary>
    public bool StretchChildren { get => _stretch; set { _stretch = value; _dirty = true; } }
    /// <summary>The width follows the content plus padding.</summary>
    public bool FitWidth { get => _fitWidth; set { _fitWidth = value; _dirty = true; } }
    /// <summary>The height follows the content plus padding.</summary>
    public bool FitHeight { get => _fitHeight; set { _fitHeight = value; _dirty = true; } }

    /// <summary>Size of the laid-out children with the spacing between them, without the padding.</summary>
    public Vector2 ContentSize { get; private set; }

    private RectTransform? Rect => Transform as RectTransform;
    private bool Horizontal => _direction == FlowDirection.Horizontal;

    protected internal override void OnEnableInternal()
    {
        _dirty = true;
        Runtime.Current.Ui.RegisterFlow(this);
    }

    protected internal override void OnDisableInternal() => Runtime.Current.Ui.UnregisterFlow(this);

    /// <summary>Lays the flow out now (builders that read positions before the first frame).</summary>
    public void Layout()
    {
        _dirty = true;
        Refresh();
    }

    /// <summary>Whether a flow above lays this one out as its child.</summary>
    internal bool IsNested => Transform.Parent?.GameObject.GetComponent<FlowLayout>() is { Enabled: true };

    /// <summary>
    /// Lays out inner flows, then this one if anything changed. A pass can resize an inner flow (stretched,
    /// flexible) and so change its fitted size, hence a few passes until nothing moves.
    /// </summary>
    internal void Refresh()
    {
        if (Rect == null) return;
        for (int pass = 0; pass < 4; pass++)
        {
            foreach (var child in Transform.ChildList)
                if (child.GameObject.ActiveSelf && child.GameObject.GetComponent<FlowLayout>() is { Enabled: true } inner) inner.Refresh();
            if (!_dirty && Signature() == _signature) return;
            _dirty = false;
            Arrange();
            _signature = Signature();
        }
    }

    /// <summary>A hash of everything the layout depends on, read cheaply every frame to notice changes.</summary>
    private int Signature()
    {
        var h = new HashCode();
        h.Add(Rect!.Rect.Size);
        foreach (var child in Transform.ChildList)
        {
            var go = child.GameObject;
            h.Add(RuntimeHelpers.GetHashCode(child));
            h.Add(go.ActiveSelf);
            if (!go.ActiveSelf || child is not RectTransform rt) continue;
            h.Add(rt.Rect.Size);
            h.Add(rt.AnchoredPosition);
            if (go.GetComponent<LayoutElement>() is { } le) { h.Add(le.Ignore); h.Add(le.Flexible); }
            if (go.GetComponent<Text>() is { } t)
            {
                // The version, not the string: a clock set from characters makes no string unless drawn.
                h.Add(t.ContentVersion);
                h.Add(t.FontSize);
                h.Add(RuntimeHelpers.GetHashCode(t.Font));
                h.Add(t.FontStyle);
                h.Add(t.LetterSpacing);
                h.Add(t.LineSpacing);
                h.Add(t.HorizontalOverflow);
            }
        }
        return h.ToHashCode();
    }

    private float Main(Vector2 v) => Horizontal ? v.X : v.Y;
    private float Cross(Vector2 v) => Horizontal ? v.Y : v.X;
    private Vector2 Pack(float main, float cross) => Horizontal ? new Vector2(main, cross) : new Vector2(cross, main);

    private void Arrange()
    {
        var rt = Rect!;
        var pad = new Vector2(_padding.Horizontal, _padding.Vertical);
        bool fitMain = Horizontal ? _fitWidth : _fitHeight;
        bool fitCross = Horizontal ? _fitHeight : _fitWidth;
        var inner = rt.Rect.Size - pad;

        // Measure.
        _items.Clear();
        foreach (var child in Transform.ChildList)
        {
            var go = child.GameObject;
            if (!go.ActiveSelf || child is not RectTransform crt) continue;
            var le = go.GetComponent<LayoutElement>();
            if (le is { Ignore: true }) continue;
            var text = go.GetComponent<Text>();
            var size = crt.Rect.Size;
            if (text != null)
            {
                float width = text.HorizontalOverflow == HorizontalWrapMode.Wrap ? size.X : text.PreferredSize.X;
                size = new Vector2(width, text.PreferredSizeFor(width).Y);
            }
            _items.Add(new Item { Rect = crt, Text = text, Size = size, Flexible = le?.Flexible ?? 0f });
        }

        float crossAvail = fitCross ? 0f : Cross(inner);
        if (_stretch)
        {
            if (fitCross) foreach (var it in _items) crossAvail = MathF.Max(crossAvail, Cross(it.Size));
            for (int i = 0; i < _items.Count; i++)
            {
                var it = _items[i];
                it.Size = Pack(Main(it.Size), crossAvail);
                // A stretched text in a column wraps at its new width.
                if (it.Text != null && !Horizontal) it.Size = new Vector2(crossAvail, it.Text.PreferredSizeFor(crossAvail).Y);
                _items[i] = it;
            }
        }

        // Break into lines.
        float mainAvail = fitMain ? float.PositiveInfinity : Main(inner);
        float gap = Main(_spacing), lineGap = Cross(_spacing);
        _lines.Clear();
        var line = new Line();
        for (int i = 0; i < _items.Count; i++)
        {
            float m = Main(_items[i].Size);
            bool full = line.Count > 0 && (_maxPerLine > 0 && line.Count >= _maxPerLine || _wrap && line.Main + gap + m > mainAvail + 0.01f);
            if (full)
            {
                _lines.Add(line);
                line = new Line { First = i };
            }
            line.Main += (line.Count > 0 ? gap : 0f) + m;
            line.Cross = MathF.Max(line.Cross, Cross(_items[i].Size));
            line.Count++;
        }
        if (line.Count > 0) _lines.Add(line);

        // Flexible children share their line's spare room.
        if (!fitMain)
            for (int l = 0; l < _lines.Count; l++)
            {
                var ln = _lines[l];
                float spare = mainAvail - ln.Main, weights = 0f;
                for (int i = ln.First; i < ln.First + ln.Count; i++) weights += _items[i].Flexible;
                if (spare <= 0f || weights <= 0f) continue;
                for (int i = ln.First; i < ln.First + ln.Count; i++)
                {
                    var it = _items[i];
                    if (it.Flexible <= 0f) continue;
                    it.Size = Pack(Main(it.Size) + spare * it.Flexible / weights, Cross(it.Size));
                    if (it.Text != null && Horizontal) it.Size = new Vector2(it.Size.X, it.Text.PreferredSizeFor(it.Size.X).Y);
                    _items[i] = it;
                }
                ln.Main = mainAvail;
                _lines[l] = ln;
            }

        float contentMain = 0f, contentCross = 0f;
        foreach (var ln in _lines) contentMain = MathF.Max(contentMain, ln.Main);
        for (int l = 0; l < _lines.Count; l++) contentCross += _lines[l].Cross + (l > 0 ? lineGap : 0f);
        ContentSize = Pack(contentMain, contentCross);

        if (_fitWidth && MathF.Abs(rt.Rect.Width - (ContentSize.X + pad.X)) > 0.001f) rt.SetSizeWithCurrentAnchors(0, ContentSize.X + pad.X);
        if (_fitHeight && MathF.Abs(rt.Rect.Height - (ContentSize.Y + pad.Y)) > 0.001f) rt.SetSizeWithCurrentAnchors(1, ContentSize.Y + pad.Y);
        inner = rt.Rect.Size - pad;

        // Place, measuring from the top-left corner of the padded box with y growing downwards.
        int col = (int)_alignment % 3, row = (int)_alignment / 3;
        float mainK = (Horizontal ? col : row) * 0.5f, crossK = (Horizontal ? row : col) * 0.5f;
        float mainStart = Horizontal ? _padding.Left : _padding.Top;
        float crossPos = (Horizontal ? _padding.Top : _padding.Left) + (Cross(inner) - contentCross) * crossK;
        foreach (var ln in _lines)
        {
            float mainPos = mainStart + (Main(inner) - ln.Main) * mainK;
            for (int i = ln.First; i < ln.First + ln.Count; i++)
            {
                var it = _items[i];
                float c = crossPos + (ln.Cross - Cross(it.Size)) * crossK;
                Place(it.Rect, Horizontal ? new Vector2(mainPos, c) : new Vector2(c, mainPos), it.Size);
                mainPos += Main(it.Size) + gap;
            }
            crossPos += ln.Cross + lineGap;
        }
    }

    /// <summary>Puts a child's top-left corner at <paramref name="topLeft"/> (y down from the parent's top-left), keeping its pivot.</summary>
    private static void Place(RectTransform child, Vector2 topLeft, Vector2 size)
    {
        var corner = new Vector2(0f, 1f);
        var pivot = child.Pivot;
        var pos = new Vector2(topLeft.X + pivot.X * size.X, -topLeft.Y - (1f - pivot.Y) * size.Y);
        if (child.AnchorMin == corner && child.AnchorMax == corner && child.SizeDelta == size && child.AnchoredPosition == pos) return;
        child.Set(corner, corner, pivot, pos, size);
    }
}
