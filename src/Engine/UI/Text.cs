using System.Numerics;

namespace Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>One laid-out line: its text, width and the lower-left corner of its line box in local coordinates.</summary>
public readonly record struct TextLine(string Text, float Width, Vector2 Origin);

/// <summary>The lines of a text as drawn, at the font size chosen by best fit.</summary>
public sealed class TextLayout
{
    public required float FontSize { get; init; }
    public required float LineHeight { get; init; }
    public required IReadOnlyList<TextLine> Lines { get; init; }
    public Vector2 Size { get; init; }
}

/// <summary>A label. Font size is the line height in canvas units; lines wrap at word boundaries.</summary>
public sealed class Text : Graphic
{
    private string? _value = "";
    private char[] _chars = [];
    private int _charCount;
    private TextLayout? _layout;
    private (string, Font, int, FontStyle, TextAnchor, HorizontalWrapMode, VerticalWrapMode, bool, int, int, float, Vector2, int) _key;

    public Text() { RaycastTarget = false; }

    public string Value
    {
        get => _value ??= new string(_chars, 0, _charCount);
        set
        {
            value ??= "";
            // Labels are often set every frame to what they already say; that is no change.
            if (Chars.SequenceEqual(value)) { _value ??= value; return; }
            _value = value;
            Version++;
            ContentVersion++;
        }
    }

    /// <summary>Changes whenever the characters change (not the colour), for layouts that size to the text.</summary>
    internal int ContentVersion { get; private set; }

    /// <summary>
    /// Sets the text from characters. The string <see cref="Value"/> is made only when something reads it, so a
    /// label that changes every frame (a clock) costs no allocation where nothing draws it.
    /// </summary>
    public void SetValue(ReadOnlySpan<char> text)
    {
        if (_value != null ? text.SequenceEqual(_value) : text.SequenceEqual(_chars.AsSpan(0, _charCount))) return;
        if (_chars.Length < text.Length) _chars = new char[Math.Max(text.Length, 2 * _chars.Length)];
        text.CopyTo(_chars);
        _charCount = text.Length;
        _value = null;
        Version++;
        ContentVersion++;
    }
    public Font Font { get; set; } = Font.Default;
    public int FontSize { get; set; } = 32;
    public FontStyle FontStyle { get; set; } = FontStyle.Normal;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;
    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;
    public bool ResizeTextForBestFit { get; set; }
    public int ResizeTextMinSize { get; set; } = 10;
    public int ResizeTextMaxSize { get; set; } = 40;
    /// <summary>Multiplier of the line advance.</summary>
    public float LineSpacing { get; set; } = 1f;
    /// <summary>Extra space between letters, in canvas units.</summary>
    public float LetterSpacing { get; set; }

    /// <summary>Drop shadow drawn under the letters; alpha 0 draws none.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;
    public Vector2 ShadowOffset { get; set; } = new(0, -3);
    /// <summary>Outline around the letters; width 0 draws none.</summary>
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>The face actually drawn, after the style is applied.</summary>
    public Font Face => Font.Resolve(FontStyle);

    /// <summary>Width and height the text would need at its font size without wrapping.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            var m = Runtime.Current.Ui.TextMeasurer;
            if (IsOneLine) return new Vector2(MeasureLine(m, Chars, FontSize), FontSize);
            var lines = Value.Split('\n');
            float w = 0f;
            foreach (var l in lines) w = MathF.Max(w, MeasureLine(m, l, FontSize));
            return new Vector2(w, lines.Length * FontSize * 1.0f + (lines.Length - 1) * FontSize * (LineSpacing - 1f + Leading));
        }
    }

    private const float Leading = 0.15f;

    /// <summary>Width and height the text needs at its font size when its lines wrap at <paramref name="width"/> (an overflowing text never wraps).</summary>
    public Vector2 PreferredSizeFor(float width)
    {
        var m = Runtime.Current.Ui.TextMeasurer;
        // A line that needs no wrapping is measured in place, so rows holding a clock or a counter re-flow
        // without allocating.
        if (IsOneLine)
        {
            float w1 = MeasureLine(m, Chars, FontSize);
            if (HorizontalOverflow == HorizontalWrapMode.Overflow || w1 <= width + 0.01f) return new Vector2(w1, FontSize);
        }
        var lines = Wrap(m, width, FontSize);
        float w = 0f;
        foreach (var (_, lineWidth) in lines) w = MathF.Max(w, lineWidth);
        return new Vector2(w, (lines.Count - 1) * FontSize * (LineSpacing + Leading) + FontSize);
    }

    private float MeasureLine(ITextMeasurer m, ReadOnlySpan<char> line, float size) =>
        m.Measure(Face, size, line) + LetterSpacing * MathF.Max(0, line.Length - 1);

    /// <summary>The characters shown, without making the string.</summary>
    private ReadOnlySpan<char> Chars => _value != null ? _value.AsSpan() : _chars.AsSpan(0, _charCount);

    private bool IsOneLine => Chars.IndexOfAny('\n', '\r') < 0;

    /// <summary>Lines as they are drawn now (recomputed when the text, its settings or its rectangle change).</summary>
    public TextLayout GetLayout()
    {
        var ui = Runtime.Current.Ui;
        var rect = RectTransform.Rect;
        var key = (Value, Font, FontSize, FontStyle, Alignment, HorizontalOverflow, VerticalOverflow, ResizeTextForBestFit,
            ResizeTextMinSize, ResizeTextMaxSize, LineSpacing, rect.Size, ui.MeasurerVersion);
        if (_layout != null && key == _key) return _layout;
        _key = key;
        _layout = Build(ui.TextMeasurer, rect);
        return _layout;
    }

    private TextLayout Build(ITextMeasurer m, Rect rect)
    {
        float size = FontSize;
        List<(string Text, float Width)> lines;
        if (ResizeTextForBestFit)
        {
            int lo = Math.Max(1, ResizeTextMinSize), hi = Math.Max(lo, ResizeTextMaxSize), best = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                if (Fits(m, rect, mid)) { best = mid; lo = mid + 1; } else hi = mid - 1;
            }
            size = best;
        }
        lines = Wrap(m, rect.Width, size);

        float advance = size * (LineSpacing + Leading);
        int shown = lines.Count;
        if (VerticalOverflow == VerticalWrapMode.Truncate)
        {
            shown = 0;
            while (shown < lines.Count && shown * advance + size <= rect.Height + 0.5f) shown++;
        }
        float blockHeight = shown == 0 ? 0f : (shown - 1) * advance + size;
        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        float top = row switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + blockHeight * 0.5f,
            _ => rect.YMin + blockHeight,
        };
        var result = new List<TextLine>(shown);
        float maxW = 0f;
        for (int i = 0; i < shown; i++)
        {
            var (t, w) = lines[i];
            maxW = MathF.Max(maxW, w);
            float x = col switch { 0 => rect.XMin, 1 => rect.Center.X - w * 0.5f, _ => rect.XMax - w };
            float y = top - i * advance - size;
            result.Add(new TextLine(t, w, new Vector2(x, y)));
        }
        return new TextLayout { FontSize = size, LineHeight = advance, Lines = result, Size = new Vector2(maxW, blockHeight) };
    }

    private bool Fits(ITextMeasurer m, Rect rect, float size)
    {
        var lines = Wrap(m, rect.Width, size);
        float advance = size * (LineSpacing + Leading);
        float h = (lines.Count - 1) * advance + size;
        if (h > rect.Height + 0.5f) return false;
        foreach (var (_, w) in lines) if (w > rect.Width + 0.5f) return false;
        return true;
    }

    private List<(string, float)> Wrap(ITextMeasurer m, float width, float size)
    {
        var result = new List<(string, float)>();
        foreach (var para in Value.Replace("\r", "").Split('\n'))
        {
            if (HorizontalOverflow == HorizontalWrapMode.Overflow || para.Length == 0)
            {
                result.Add((para, MeasureLine(m, para, size)));
                continue;
            }
            var words = para.Split(' ');
            string line = "";
            foreach (var word in words)
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && MeasureLine(m, candidate, size) > width + 0.01f)
                {
                    result.Add((line, MeasureLine(m, line, size)));
                    line = word;
                }
                else line = candidate;
            }
            result.Add((line, MeasureLine(m, line, size)));
        }
        return result;
    }
}
