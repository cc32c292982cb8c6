using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// The persistent key-value store: 32-bit ints, floats and strings by key. Reads and writes work on
/// memory; the file "prefs.json" in the data folder is written on <see cref="Save"/>, on quit and on
/// scene loads while something changed. A key is only data: it never becomes part of a path.
/// </summary>
public sealed class PrefsStore
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, PrefEntry> _entries = new(StringComparer.Ordinal);
    private readonly LogHub _log;
    private readonly Func<DateTime> _utcNow;
    private readonly string? _dataDir;

    /// <param name="dataDir">Folder of the preference file; null keeps the store in memory only.</param>
    public PrefsStore(string? dataDir, LogHub log) : this(dataDir, log, PhysicalPrefsFileSystem.Instance, null) { }

    internal PrefsStore(string? dataDir, LogHub log, IPrefsFileSystem fileSystem, Func<DateTime>? utcNow)
    {
        _dataDir = dataDir;
        _log = log;
        FileSystem = fileSystem;
#pragma warning disable RS0030 // wall time only names a set-aside corrupt file; tests inject their own
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
#pragma warning restore RS0030
        if (dataDir != null)
        {
            FilePath = Path.Combine(dataDir, FileName);
            Load();
        }
    }

    /// <summary>The preference file, or null when the store lives in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>Where a save is written before it replaces the preference file.</summary>
    public string? TempPath => FilePath == null ? null : FilePath + ".tmp";

    /// <summary>Something changed since the last successful save (or load).</summary>
    public bool IsDirty { get; private set; }

    public int Count => _entries.Count;

    internal IPrefsFileSystem FileSystem { get; set; }

    // ---- values ----

    public int GetInt(string key, int defaultValue = 0) =>
        _entries.TryGetValue(Clean(key), out var e) && e.Kind == PrefKind.Int ? e.IntValue : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _entries.TryGetValue(Clean(key), out var e) && e.Kind == PrefKind.Float ? e.FloatValue : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _entries.TryGetValue(Clean(key), out var e) && e.Kind == PrefKind.String ? e.StringValue : defaultValue;

    public void SetInt(string key, int value) { key = Clean(key); Put(PrefEntry.OfInt(key, value)); }
    /// <remarks>Every NaN is stored as <see cref="float.NaN"/>: the file spells NaN as a word, so payload bits
    /// would not survive a restart, and this way the value read now is the value read after one.</remarks>
    public void SetFloat(string key, float value) { key = Clean(key); Put(PrefEntry.OfFloat(key, float.IsNaN(value) ? float.NaN : value)); }
    public void SetString(string key, string? value) { key = Clean(key); Put(PrefEntry.OfString(key, Clean(value ?? ""))); }

    public bool HasKey(string key) => _entries.ContainsKey(Clean(key));

    public void DeleteKey(string key)
    {
        if (_entries.Remove(Clean(key))) IsDirty = true;
    }

    public void DeleteAll()
    {
        if (_entries.Count == 0) return;
        _entries.Clear();
        IsDirty = true;
    }

    private void Put(PrefEntry entry)
    {
        if (_entries.TryGetValue(entry.Key, out var old) && SameValue(old, entry)) return;
        _entries[entry.Key] = entry;
        IsDirty = true;
    }

    // Bitwise for floats, so rewriting NaN is no change and -0 replacing 0 is one.
    private static bool SameValue(PrefEntry a, PrefEntry b) => a.Kind == b.Kind && a.Kind switch
    {
        PrefKind.Int => a.IntValue == b.IntValue,
        PrefKind.Float => BitConverter.SingleToInt32Bits(a.FloatValue) == BitConverter.SingleToInt32Bits(b.FloatValue),
        _ => string.Equals(a.StringValue, b.StringValue, StringComparison.Ordinal),
    };

    /// <summary>
    /// Unpaired UTF-16 surrogates can't be written as UTF-8, so they become U+FFFD here, on the way in:
    /// what the game reads back is then exactly what the file holds, and two keys can't collapse into one on disk.
    /// </summary>
    private static string Clean(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        int i = 0;
        for (; i < s.Length; i++)
        {
            if (!char.IsSurrogate(s[i])) continue;
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            break;
        }
        if (i == s.Length) return s;
        var sb = new StringBuilder(s.Length);
        for (int j = 0; j < s.Length; j++)
        {
            char c = s[j];
            if (char.IsHighSurrogate(c) && j + 1 < s.Length && char.IsLowSurrogate(s[j + 1])) { sb.Append(c).Append(s[++j]); }
            else sb.Append(char.IsSurrogate(c) ? '\uFFFD' : c);
        }
        return sb.ToString();
    }

    // ---- listing ----

    /// <summary>Every entry, sorted by key (ordinal, so the order doesn't depend on the culture).</summary>
    public IReadOnlyList<PrefEntry> Entries()
    {
        var list = new List<PrefEntry>(_entries.Values);
        list.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    /// <summary>The lines of <c>--print-prefs</c>: "key TAB int|float|string TAB value", sorted by key.</summary>
    public IReadOnlyList<string> FormatListing() => Entries().Select(static e => e.FormatLine()).ToList();

    // ---- file ----

    /// <summary>Writes the store if anything changed. False (with an error line) when the write failed;
    /// the previous file is then untouched and the store stays dirty so the next flush tries again.</summary>
    public bool Save()
    {
        if (!IsDirty) return true;
        if (FilePath == null || TempPath == null || _dataDir == null)
        {
            IsDirty = false;
            return true;
        }
        byte[] bytes = PrefsFileFormat.Write(Entries());
        try
        {
            FileSystem.CreateDirectory(_dataDir);
            using (var stream = FileSystem.Create(TempPath))
            {
                stream.Write(bytes);
                FileSystem.FlushToDisk(stream);
            }
            FileSystem.Move(TempPath, FilePath, overwrite: true);
        }
        catch (Exception e)
        {
            // Any failure before the rename leaves the old file as it was; only the partial temp file goes.
            TryDelete(TempPath);
            _log.Write(LogKind.Error, $"Preferences couldn't be saved to '{FilePath}' ({e.Message}); the previous file is kept and the save will be retried");
            return false;
        }
        IsDirty = false;
        return true;
    }

    /// <summary>Saves when something changed since the last save; called on every scene load.</summary>
    public void FlushIfDirty()
    {
        if (IsDirty) Save();
    }

    private void Load()
    {
        string path = FilePath!;
        string temp = TempPath!;
        // A temp file only outlives a save that crashed before its rename; the main file is still the last good one.
        if (FileSystem.FileExists(temp) && TryDelete(temp))
            _log.Write(LogKind.Log, $"Removed '{temp}' left by an unfinished preferences save");
        if (!FileSystem.FileExists(path)) return;

        byte[] bytes;
        try { bytes = FileSystem.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MoveAside($"it couldn't be read: {e.Message}");
            return;
        }
        if (!PrefsFileFormat.TryRead(bytes, out var entries, out string problem))
        {
            MoveAside(problem);
            return;
        }
        foreach (var e in entries) _entries[e.Key] = e;
    }

    /// <summary>Keeps an unreadable file for inspection under a name no earlier one has, then starts on defaults.</summary>
    private void MoveAside(string problem)
    {
        string path = FilePath!;
        string stamp = _utcNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = $"{path}.corrupt-{stamp}";
        for (int n = 1; FileSystem.Exists(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            FileSystem.Move(path, aside, overwrite: false);
            _log.Write(LogKind.Error, $"Preferences file '{path}' is unreadable ({problem}); moved it to '{aside}' and starting with default preferences");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write(LogKind.Error, $"Preferences file '{path}' is unreadable ({problem}) and couldn't be moved aside ({e.Message}); starting with default preferences, the next save replaces it");
        }
    }

    private bool TryDelete(string path)
    {
        try
        {
            FileSystem.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
