using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>The type a preference value was stored with.</summary>
#pragma warning disable CA1720 // the store's own type words, as --print-prefs writes them
public enum PrefKind { Int, Float, String }
#pragma warning restore CA1720

/// <summary>One stored preference: its key, type and value (only the field of its type is meaningful).</summary>
public readonly record struct PrefEntry(string Key, PrefKind Kind, int IntValue, float FloatValue, string StringValue)
{
    public static PrefEntry OfInt(string key, int value) => new(key, PrefKind.Int, value, 0f, "");
    public static PrefEntry OfFloat(string key, float value) => new(key, PrefKind.Float, 0, value, "");
    public static PrefEntry OfString(string key, string value) => new(key, PrefKind.String, 0, 0f, value);

    /// <summary>"int", "float" or "string": the name used in the file and in listings.</summary>
    public string KindName => KindNameOf(Kind);

    /// <summary>The value as text, culture-independent; floats in their shortest round-trip form.</summary>
    public string ValueText => Kind switch
    {
        PrefKind.Int => IntValue.ToString(CultureInfo.InvariantCulture),
        PrefKind.Float => FloatValue.ToString("R", CultureInfo.InvariantCulture),
        _ => StringValue,
    };

    /// <summary>
    /// "key TAB kind TAB value". Backslash, tab, line breaks and other control characters in the key and
    /// the value are escaped (\\, \t, \n, \r, \uXXXX) so every entry stays on one line with three fields.
    /// </summary>
    public string FormatLine() => $"{EscapeField(Key)}\t{KindName}\t{EscapeField(ValueText)}";

    internal static string KindNameOf(PrefKind kind) => kind switch
    {
        PrefKind.Int => "int",
        PrefKind.Float => "float",
        _ => "string",
    };

    internal static string EscapeField(string s)
    {
        int i = 0;
        while (i < s.Length && !NeedsEscape(s[i])) i++;
        if (i == s.Length) return s;
        var sb = new StringBuilder(s.Length + 8).Append(s, 0, i);
        for (; i < s.Length; i++)
        {
            char c = s[i];
            switch (c)
            {
                case '\\': sb.Append(@"\\"); break;
                case '\t': sb.Append(@"\t"); break;
                case '\n': sb.Append(@"\n"); break;
                case '\r': sb.Append(@"\r"); break;
                default:
                    if (NeedsEscape(c)) sb.Append(@"\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }

    private static bool NeedsEscape(char c) => c == '\\' || char.IsControl(c) || c == '\u2028' || c == '\u2029';
}
