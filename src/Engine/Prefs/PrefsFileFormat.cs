using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The preference file: UTF-8 JSON, one entry per line, each with its key, its type and its value, so an
/// int 3 and a float 3 stay apart. Floats are JSON numbers in their shortest round-trip form;
/// NaN and the infinities, which JSON numbers can't hold, are the strings "NaN", "Infinity", "-Infinity".
/// <code>
/// {
///   "version": 1,
///   "entries": [
///     {"key":"Coins","type":"int","value":1000},
///     {"key":"CarSeconds4","type":"float","value":12.5}
///   ]
/// }
/// </code>
/// </summary>
internal static class PrefsFileFormat
{
    public const int Version = 1;

    // Relaxed escaping keeps accented and CJK text readable; quotes, backslashes and controls are still escaped.
    private static readonly JsonWriterOptions EntryWriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = 8 };

    public static byte[] Write(IEnumerable<PrefEntry> entries)
    {
        var output = new ArrayBufferWriter<byte>();
        Append(output, "{\n  \"version\": " + Version + ",\n  \"entries\": [");
        bool first = true;
        foreach (var e in entries)
        {
            Append(output, first ? "\n    " : ",\n    ");
            first = false;
            using var w = new Utf8JsonWriter(output, EntryWriterOptions);
            w.WriteStartObject();
            w.WriteString("key", e.Key);
            w.WriteString("type", e.KindName);
            switch (e.Kind)
            {
                case PrefKind.Int: w.WriteNumber("value", e.IntValue); break;
                case PrefKind.Float:
                    if (float.IsFinite(e.FloatValue)) w.WriteNumber("value", e.FloatValue);
                    else w.WriteString("value", e.ValueText);
                    break;
                default: w.WriteString("value", e.StringValue); break;
            }
            w.WriteEndObject();
        }
        Append(output, first ? "]\n}\n" : "\n  ]\n}\n");
        return output.WrittenSpan.ToArray();
    }

    private static void Append(ArrayBufferWriter<byte> output, string ascii)
    {
        int n = Encoding.ASCII.GetBytes(ascii, output.GetSpan(ascii.Length));
        output.Advance(n);
    }

    /// <summary>
    /// Reads a whole file. Anything but a complete file of this shape is refused with a short reason
    /// (which names positions and fields, never stored values).
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, out List<PrefEntry> entries, out string problem)
    {
        entries = new List<PrefEntry>();
        problem = "";
        // Tolerate a byte-order mark left by a text editor.
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        if (bytes.IsEmpty) return Fail("it is empty", out problem);
        try
        {
            using var doc = JsonDocument.Parse(bytes.ToArray(), ReadOptions);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail("the top level is not an object", out problem);
            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number)
                return Fail("it has no version number", out problem);
            if (!version.TryGetInt32(out int v) || v != Version) return Fail("its version is not " + Version, out problem);
            if (!root.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Array)
                return Fail("it has no entry list", out problem);

            var seen = new HashSet<string>(StringComparer.Ordinal);
            int index = 0;
            foreach (var item in list.EnumerateArray())
            {
                if (!TryReadEntry(item, out var entry, out string why)) return Fail($"entry {index} {why}", out problem);
                if (!seen.Add(entry.Key)) return Fail($"entry {index} repeats an earlier key", out problem);
                entries.Add(entry);
                index++;
            }
            return true;
        }
        catch (JsonException e)
        {
            return Fail($"not valid JSON at line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}", out problem);
        }
        catch (InvalidOperationException)
        {
            // Raised by string reads over bytes that aren't valid UTF-8.
            return Fail("it holds text that is not valid UTF-8", out problem);
        }
    }

    /// <summary>
    /// What a damaged file still holds: the entries that are complete, in order, before the first damage (a cut, a
    /// bad byte, a bad entry), in a file that starts the way <see cref="Write"/> starts one. An entry cut anywhere
    /// is dropped whole, so no value is ever read from a fragment (a "1000" cut to "10").
    /// </summary>
    public static List<PrefEntry> Salvage(ReadOnlySpan<byte> bytes)
    {
        var entries = new List<PrefEntry>();
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        var seen = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            var reader = new Utf8JsonReader(bytes, isFinalBlock: false, new JsonReaderState(new JsonReaderOptions { MaxDepth = ReadOptions.MaxDepth }));
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return entries;
            bool versionSeen = false;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("version"u8))
                {
                    if (!reader.Read() || reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out int v) || v != Version) return entries;
                    versionSeen = true;
                }
                else if (reader.ValueTextEquals("entries"u8))
                {
                    // Without the version first, nothing says these entries mean what this reader thinks they mean.
                    if (!versionSeen || !reader.Read() || reader.TokenType != JsonTokenType.StartArray) return entries;
                    while (reader.Read() && reader.TokenType == JsonTokenType.StartObject)
                    {
                        int start = (int)reader.TokenStartIndex;
                        if (!reader.TrySkip()) return entries;
                        using var doc = JsonDocument.Parse(bytes[start..(int)reader.BytesConsumed].ToArray(), ReadOptions);
                        if (!TryReadEntry(doc.RootElement, out var entry, out _) || !seen.Add(entry.Key)) return entries;
                        entries.Add(entry);
                    }
                    return entries;
                }
                else if (!reader.TrySkip()) return entries;
            }
        }
        catch (JsonException) { }
        catch (InvalidOperationException) { } // text that is not valid UTF-8
        return entries;
    }

    private static bool TryReadEntry(JsonElement item, out PrefEntry entry, out string why)
    {
        entry = default;
        if (item.ValueKind != JsonValueKind.Object) return Fail("is not an object", out why);
        if (!item.TryGetProperty("key", out var keyEl) || keyEl.ValueKind != JsonValueKind.String) return Fail("has no key", out why);
        if (!item.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String) return Fail("has no type", out why);
        if (!item.TryGetProperty("value", out var val)) return Fail("has no value", out why);
        string key = keyEl.GetString()!;
        switch (typeEl.GetString())
        {
            case "int":
                if (val.ValueKind != JsonValueKind.Number || !val.TryGetInt32(out int i)) return Fail("has an int value that is not a 32-bit integer", out why);
                entry = PrefEntry.OfInt(key, i);
                break;
            case "float":
                if (!TryReadFloat(val, out float f)) return Fail("has a float value that is not a 32-bit float", out why);
                entry = PrefEntry.OfFloat(key, f);
                break;
            case "string":
                if (val.ValueKind != JsonValueKind.String) return Fail("has a string value that is not a string", out why);
                entry = PrefEntry.OfString(key, val.GetString()!);
                break;
            default:
                return Fail("has an unknown type", out why);
        }
        why = "";
        return true;
    }

    private static bool TryReadFloat(JsonElement val, out float f)
    {
        f = 0f;
        if (val.ValueKind == JsonValueKind.Number) return val.TryGetSingle(out f) && float.IsFinite(f);
        if (val.ValueKind != JsonValueKind.String) return false;
        switch (val.GetString())
        {
            case "NaN": f = float.NaN; return true;
            case "Infinity": f = float.PositiveInfinity; return true;
            case "-Infinity": f = float.NegativeInfinity; return true;
            default: return false;
        }
    }

    private static bool Fail(string reason, out string problem)
    {
        problem = reason;
        return false;
    }
}
