namespace Engine;

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>
/// A typeface file shipped with the game (under the executable's folder) and its bold companion.
/// The desktop renderer loads it at the pixel sizes the canvases need.
/// </summary>
public sealed class Font
{
    public string Name { get; }
    /// <summary>Path relative to the executable's folder.</summary>
    public string File { get; }
    /// <summary>The face used for <see cref="FontStyle.Bold"/>; null draws this face.</summary>
    public Font? BoldFace { get; }
    /// <summary>Relative stroke weight, used by the headless measurements (400 regular, 700 bold).</summary>
    public int Weight { get; }

    public Font(string name, string file, int weight = 400, Font? boldFace = null)
    {
        Name = name; File = file; Weight = weight; BoldFace = boldFace;
    }

    public Font Resolve(FontStyle style) => style is FontStyle.Bold or FontStyle.BoldAndItalic && BoldFace != null ? BoldFace : this;

    public static readonly Font InterBold = new("Inter Bold", "assets/fonts/Inter-Bold.otf", 700);
    public static readonly Font InterExtraBold = new("Inter ExtraBold", "assets/fonts/Inter-ExtraBold.otf", 800);
    public static readonly Font InterSemiBold = new("Inter SemiBold", "assets/fonts/Inter-SemiBold.otf", 600, InterExtraBold);
    public static readonly Font Inter = new("Inter", "assets/fonts/Inter-Regular.otf", 400, InterBold);

    /// <summary>The typeface a new text uses.</summary>
    public static Font Default => Inter;

    public override string ToString() => Name;
}

/// <summary>Measures the advance width of a run of text; the desktop backend installs one built on the real font.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of <paramref name="text"/> in the units of <paramref name="size"/> (the line height).</summary>
    float Measure(Font font, float size, ReadOnlySpan<char> text);
}

/// <summary>
/// Headless stand-in: per-character widths close to Inter's, as fractions of the line height. It keeps
/// wrapping and best fit deterministic in tests.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public float Measure(Font font, float size, ReadOnlySpan<char> text)
    {
        float w = 0f;
        foreach (char c in text) w += Advance(c);
        float weight = 1f + (font.Weight - 400) / 300f * 0.06f;
        return w * size * weight;
    }

    private static float Advance(char c) => c switch
    {
        ' ' => 0.23f,
        'i' or 'l' or 'j' or 'I' or '.' or ',' or '\'' or '!' or '|' or ':' or ';' => 0.22f,
        'f' or 't' or 'r' => 0.32f,
        'm' or 'w' => 0.7f,
        'M' or 'W' => 0.78f,
        >= 'A' and <= 'Z' => 0.58f,
        >= '0' and <= '9' => 0.5f,
        _ => 0.47f,
    };
}
