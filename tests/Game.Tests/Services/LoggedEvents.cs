/*
 * Turns JSON lines, one object to a line, back into typed records so that tests can check what was
 * logged. InFolder reads the events file under a data folder and hands its lines to Parse, which
 * drops empty lines and sends the rest through ParseLine; lines held in memory go straight to
 * Parse. An absent timed or duration_s becomes null, while any other missing key throws.
 */
using System.Text.Json;

namespace Game.Tests.Services;

/// <summary>One line of the analytics events file, parsed.</summary>
public sealed record LoggedEvent(string Name, IReadOnlyDictionary<string, string?> Parameters, string? Timed, double? Duration, string Session, string Version, DateTime Time)
{
    /// <summary>
    /// Pairs alternate name and value: Has("level", "1") needs level to be "1" and to be the only
    /// parameter, since the count check turns away events carrying extras.
    /// </summary>
    public bool Has(params string[] pairs) =>
        Parameters.Count == pairs.Length / 2 && Enumerable.Range(0, pairs.Length / 2).All(i => Parameters.TryGetValue(pairs[2 * i], out var v) && v == pairs[2 * i + 1]);
}

/// <summary>Reads what the analytics service wrote: the events file of a data folder, or the lines a run kept in memory.</summary>
public static class LoggedEvents
{
    public static string FileIn(string dataDir) => Path.Combine(dataDir, "analytics", "events.jsonl");

    public static List<LoggedEvent> InFolder(string dataDir) =>
        File.Exists(FileIn(dataDir)) ? Parse(File.ReadAllLines(FileIn(dataDir))) : [];

    public static List<LoggedEvent> Parse(IEnumerable<string> lines) => lines.Where(l => l.Length > 0).Select(ParseLine).ToList();

    public static LoggedEvent ParseLine(string line)
    {
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        // GetString throws on a JSON number or boolean, so a parameter has to be a string or null.
        var parameters = root.GetProperty("params").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString());
        return new LoggedEvent(
            root.GetProperty("event").GetString()!,
            parameters,
            root.TryGetProperty("timed", out var t) ? t.GetString() : null,
            root.TryGetProperty("duration_s", out var d) ? d.GetDouble() : null,
            root.GetProperty("session").GetString()!,
            root.GetProperty("version").GetString()!,
            DateTime.Parse(root.GetProperty("time").GetString()!, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal));
    }
}
