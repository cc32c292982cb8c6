using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// The persistent key-value store: 32-bit ints, floats and strings by key. Reads and writes work on
/// memory; the file "prefs.json" in the data folder follows every change within about half a second of real
/// time (written off the main thread), and is written at once on <see cref="Save"/>, on scene loads and on quit.
/// The previous generation is kept beside it as "prefs.json.bak" and restores a damaged store. A key is only
/// data: it never becomes part of a path.
/// </summary>
public sealed class PrefsStore
{
    public const string FileName = "prefs.json";

    /// <summary>A store file larger than this is refused unread: ours are a few kilobytes.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>A change is written once nothing else changed for this long...</summary>
    public const double QuietSeconds = 0.25;
    /// <summary>...or at the latest this long after it, however busy the store is, so the disk is never a second behind.</summary>
    public const double MaxDelaySeconds = 0.5;
    /// <summary>After a failed write the next try waits this long, doubling up to <see cref="MaxRetrySeconds"/>.</summary>
    public const double FirstRetrySeconds = 2, MaxRetrySeconds = 8;

    /// <summary>How long a save on the main thread waits for a background write to end before giving up.</summary>
    internal TimeSpan WriterWaitLimit { get; set; } = TimeSpan.FromSeconds(10);

    private readonly Dictionary<string, PrefEntry> _entries = new(StringComparer.Ordinal);
    private readonly LogHub _log;
    private readonly Func<DateTime> _utcNow;
    private readonly TimeProvider _clock;
    private readonly long _clockStart;
    private readonly PrefsPaths? _paths;
    private readonly PrefsWriter _writer = new();
    private readonly HashSet<string> _typeComplaints = new(StringComparer.Ordinal);

    // Generations: every change makes a new one; the disk holds _savedVersion. All of this is main-thread state.
    private long _version, _savedVersion, _submittedVersion;
    private double _lastChangeAt;
    private double? _pendingSince;
    private double _retryAt;
    private int _failures;
    private bool _closed;
    // The generation now in the store file, which becomes the backup when the next one is written.
    private byte[]? _lastGood;

    /// <param name="dataDir">Folder of the preference file; null keeps the store in memory only.</param>
    public PrefsStore(string? dataDir, LogHub log) : this(dataDir, log, PhysicalPrefsFileSystem.Instance, null) { }

    /// <param name="clock">Real time for the flush schedule: it must run while the game is paused and in headless
    /// runs, whose frame clocks are simulated. Tests pass a manual one.</param>
    internal PrefsStore(string? dataDir, LogHub log, IPrefsFileSystem fileSystem, Func<DateTime>? utcNow, TimeProvider? clock = null)
    {
        _log = log;
        FileSystem = fileSystem;
        _clock = clock ?? TimeProvider.System;
        _clockStart = _clock.GetTimestamp();
        _utcNow = utcNow ?? (() => _clock.GetUtcNow().UtcDateTime);
        if (dataDir != null)
        {
            FilePath = Path.Combine(dataDir, FileName);
            _paths = new PrefsPaths(dataDir, FilePath);
            Load();
        }
    }

    /// <summary>The preference file, or null when the store lives in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>Where a save is written before it replaces the preference file.</summary>
    public string? TempPath => _paths?.Temp;

    /// <summary>The previous generation of the preference file.</summary>
    public string? BackupPath => _paths?.Backup;

    /// <summary>Something changed since the last successful save (or load).</summary>
    public bool IsDirty => _version != _savedVersion;

    /// <summary>Why the last write failed; null once one succeeds. Writes are retried every few seconds meanwhile.</summary>
    public PrefsSaveProblem? SaveProblem { get; private set; }

    /// <summary>Set when the store started from its backup or from what a damaged file still held.</summary>
    public PrefsRecovery? Recovery { get; private set; }

    public int Count => _entries.Count;

    internal IPrefsFileSystem FileSystem { get; set; }

    // ---- values ----

    /// <remarks>
    /// An int read of a key stored as another type gives the number it unambiguously holds (a whole float, decimal
    /// text such as "1000"), with one log line per key. This holds for every key, not a list: the engine can't know
    /// the game's keys, and no reading of 1000.0 or "1000" as an int is other than 1000. Anything else reads the default, also logged.
    /// </remarks>
    public int GetInt(string key, int defaultValue = 0)
    {
        if (!_entries.TryGetValue(Clean(key), out var e)) return defaultValue;
        if (e.Kind == PrefKind.Int) return e.IntValue;
        int parsed = 0;
        bool whole = e.Kind == PrefKind.Float
            ? e.FloatValue == MathF.Round(e.FloatValue) && e.FloatValue >= int.MinValue && e.FloatValue < 2147483648f
            : int.TryParse(e.StringValue.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out parsed);
        int value = !whole ? defaultValue : e.Kind == PrefKind.Float ? (int)e.FloatValue : parsed;
        if (_typeComplaints.Add(e.Key))
        {
            _log.Write(LogKind.Log, whole
                ? $"Preference '{e.Key}' is stored as a {e.KindName}, read as the int {value.ToString(CultureInfo.InvariantCulture)}"
                : $"Preference '{e.Key}' is stored as a {e.KindName} that is no whole number; read as the default {value.ToString(CultureInfo.InvariantCulture)}");
        }
        return value;
    }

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
        if (_entries.Remove(Clean(key))) Changed();
    }

    public void DeleteAll()
    {
        if (_entries.Count == 0) return;
        _entries.Clear();
        Changed();
    }

    private void Put(PrefEntry entry)
    {
        if (_entries.TryGetValue(entry.Key, out var old) && SameValue(old, entry)) return;
        _entries[entry.Key] = entry;
        _typeComplaints.Remove(entry.Key);
        Changed();
    }

    private void Changed()
    {
        _version++;
        _lastChangeAt = Now();
        _pendingSince ??= _lastChangeAt;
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

    // ---- scratch ----

    private Dictionary<string, PrefEntry>? _beforeScratch;

    /// <summary>True between <see cref="BeginScratch"/> and <see cref="EndScratch"/>.</summary>
    public bool InScratch => _beforeScratch != null;

    /// <summary>
    /// From now on writes are seen as usual but never reach the disk, and <see cref="EndScratch"/> puts every entry
    /// back as it was: for a run that must leave no trace in the store, such as a replay of one already played.
    /// </summary>
    public void BeginScratch()
    {
        if (_beforeScratch != null) throw new InvalidOperationException("The store is already in scratch");
        _beforeScratch = new Dictionary<string, PrefEntry>(_entries, StringComparer.Ordinal);
    }

    /// <summary>Puts back the entries as they were at <see cref="BeginScratch"/>; the disk may be written again.</summary>
    public void EndScratch()
    {
        if (_beforeScratch is not { } before) return;
        _beforeScratch = null;
        _entries.Clear();
        foreach (var (k, v) in before) _entries[k] = v;
        Changed();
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


    // ---- writing ----

    private double Now() => _clock.GetElapsedTime(_clockStart).TotalSeconds;

    /// <summary>
    /// Writes the store now, on the calling thread, if anything changed, after any background write has ended (its
    /// generation is older, so this one supersedes it). False (with an error line the first time for each cause) when
    /// the write failed; the previous file is then untouched and the store stays dirty so a later flush tries again.
    /// </summary>
    public bool Save()
    {
        if (_beforeScratch != null) return true;
        if (_paths == null)
        {
            _savedVersion = _version;
            return true;
        }
        if (!AwaitBackgroundWrite()) return false;
        if (!IsDirty) return true;
        var job = NextJob();
        job.Execute();
        Finish(job);
        return job.Error == null;
    }

    /// <summary>Saves when something changed since the last save; called on every scene load.</summary>
    public void FlushIfDirty()
    {
        if (IsDirty) Save();
    }

    /// <summary>
    /// The flush schedule, once a frame on the main thread: picks up the result of a background write, and starts
    /// the next one once the store has been quiet for <see cref="QuietSeconds"/>, or has waited
    /// <see cref="MaxDelaySeconds"/>, and no retry delay is running. Only the snapshot is taken here; the file
    /// work runs on a worker.
    /// </summary>
    internal void Tick()
    {
        if (_paths == null || _closed) return;
        if (_writer.TakeFinished() is { } done) Finish(done);
        if (_beforeScratch != null) return;
        if (!IsDirty || _writer.Busy) return;
        if (_version == _submittedVersion) return;
        double now = Now();
        _pendingSince ??= now;
        if (now < _retryAt) return;
        if (now < Math.Min(_lastChangeAt + QuietSeconds, _pendingSince.Value + MaxDelaySeconds)) return;
        _writer.Start(NextJob());
    }

    /// <summary>The last write of the run (the runtime's shutdown): waits out a background write, then saves.</summary>
    internal void Close()
    {
        EndScratch();
        Save();
        _closed = true;
    }

    /// <summary>Blocks until a background write has ended (hosts and tests); false when it outlives the limit.</summary>
    public bool WaitForBackgroundWrite(TimeSpan limit) => _writer.WaitIdle(limit);

    /// <summary>A background write has been started and its result not yet picked up.</summary>
    public bool WriteInFlight => _writer.Busy;

    private bool AwaitBackgroundWrite()
    {
        if (!_writer.WaitIdle(WriterWaitLimit))
        {
            // Writing now would race it on the temp file; its generation, or a later save, will land instead.
            _log.Write(LogKind.Error, $"Preferences couldn't be saved to '{FilePath}': an earlier write has not finished after {WriterWaitLimit.TotalSeconds:0} s");
            return false;
        }
        if (_writer.TakeFinished() is { } done) Finish(done);
        return true;
    }

    private PrefsWriteJob NextJob()
    {
        var job = new PrefsWriteJob(_version, PrefsFileFormat.Write(Entries()), _lastGood, FileSystem, _paths!);
        _submittedVersion = _version;
        _pendingSince = null;
        return job;
    }

    private void Finish(PrefsWriteJob job)
    {
        if (job.Error == null)
        {
            if (job.Version > _savedVersion)
            {
                _savedVersion = job.Version;
                _lastGood = job.Bytes;
            }
            if (SaveProblem != null) _log.Write(LogKind.Log, $"Preferences saved to '{FilePath}' again");
            SaveProblem = null;
            _failures = 0;
            _retryAt = 0;
            return;
        }
        var problem = PrefsPaths.Classify(job.Error, job.FolderExisted);
        // The player sees the cause on screen; the log gets it once per cause, not once per retry.
        if (problem != SaveProblem)
        {
            _log.Write(LogKind.Error, $"Preferences couldn't be saved to '{FilePath}': {Describe(problem)} ({job.Error.Message}); the previous file is kept and the save will be retried every few seconds");
        }
        SaveProblem = problem;
        double now = Now();
        _submittedVersion = _savedVersion;
        _pendingSince = now;
        _retryAt = now + Math.Min(MaxRetrySeconds, FirstRetrySeconds * Math.Pow(2, _failures));
        _failures++;
    }

    private static string Describe(PrefsSaveProblem problem) => problem switch
    {
        PrefsSaveProblem.DiskFull => "the disk is full",
        PrefsSaveProblem.ReadOnlyFolder => "the folder is read-only",
        PrefsSaveProblem.MissingFolder => "the folder is missing",
        _ => "the write failed",
    };

    // ---- loading ----

    private void Load()
    {
        var paths = _paths!;
        RemoveLeftover(paths.Temp);
        RemoveLeftover(paths.BackupTemp);
        if (FileSystem.Probe(paths.Backup).Kind == PrefsPathKind.Folder)
            _log.Write(LogKind.Error, $"Preferences backup '{paths.Backup}' is a folder; saves go on without a backup until it is removed");

        var main = ReadCandidate(paths.Main);
        if (main.Bytes != null)
        {
            if (PrefsFileFormat.TryRead(main.Bytes, out var entries, out string problem))
            {
                foreach (var e in entries) _entries[e.Key] = e;
                _lastGood = main.Bytes;
                return;
            }
            main = main with { Problem = problem };
        }

        // The backup is the previous generation; what the damaged file still holds is newer, so it wins key by key
        // and the backup fills in what came after the damage. Keys removed in the last generation may come back
        // from the backup: a lost deletion costs the player less than lost progress.
        var backup = ReadCandidate(paths.Backup);
        List<PrefEntry> fromBackup = [];
        bool backupWhole = backup.Bytes != null && PrefsFileFormat.TryRead(backup.Bytes, out fromBackup, out _);
        if (backup.Bytes != null && !backupWhole) fromBackup = PrefsFileFormat.Salvage(backup.Bytes);
        var salvaged = main.Bytes != null ? PrefsFileFormat.Salvage(main.Bytes) : [];

        if (main.Kind == PrefsPathKind.Missing)
        {
            if (fromBackup.Count == 0) return; // a first start
            main = main with { Problem = "it is missing" };
        }

        foreach (var e in fromBackup) _entries[e.Key] = e;
        foreach (var e in salvaged) _entries[e.Key] = e;
        if (backupWhole) _lastGood = backup.Bytes;

        string fate = main.Kind switch
        {
            PrefsPathKind.Missing => "",
            PrefsPathKind.Folder => "; left it in place",
            _ => MoveAside(paths.Main),
        };
        string outcome;
        if (_entries.Count == 0)
        {
            outcome = backup.Kind == PrefsPathKind.Missing ? "; starting with default preferences" : $"; the backup is unusable too ({backup.Problem ?? "it holds no entries"}), starting with default preferences";
        }
        else
        {
            Recovery = new PrefsRecovery(_entries.Count - salvaged.Count, salvaged.Count, main.Problem!);
            outcome = $"; restored {_entries.Count} entries, {Recovery.FromBackup} from the backup '{paths.Backup}' and {salvaged.Count} from the readable part of the file";
            // Put a good store back in place soon.
            Changed();
        }
        _log.Write(LogKind.Error, $"Preferences file '{paths.Main}' is unreadable ({main.Problem}){fate}{outcome}");
    }

    private readonly record struct Candidate(PrefsPathKind Kind, byte[]? Bytes, string? Problem);

    /// <summary>Reads a store file if it is a plain file of a sane size; anything else is refused unopened.</summary>
    private Candidate ReadCandidate(string path)
    {
        PrefsPathInfo info;
        try { info = FileSystem.Probe(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new(PrefsPathKind.BrokenLink, null, $"it couldn't be examined: {e.Message}"); }
        string? refused = info.Kind switch
        {
            PrefsPathKind.Missing => null,
            PrefsPathKind.Folder => "it is a folder",
            PrefsPathKind.EmptyOrSpecial => "it is empty or not a regular file (a FIFO, socket or device)",
            PrefsPathKind.LinkToDevice => "it is a link to a device",
            PrefsPathKind.BrokenLink => "it is a link to nothing",
            _ => info.Length > MaxFileBytes ? $"it is over {MaxFileBytes / (1024 * 1024)} MB" : null,
        };
        if (info.Kind == PrefsPathKind.Missing || refused != null) return new(info.Kind, null, refused);
        try { return new(info.Kind, FileSystem.ReadAllBytes(path, MaxFileBytes), null); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new(info.Kind, null, $"it couldn't be read: {e.Message}"); }
    }

    // A temp file only outlives a save that crashed before its rename; the file it was to replace is still complete.
    private void RemoveLeftover(string temp)
    {
        var kind = FileSystem.Probe(temp).Kind;
        if (kind == PrefsPathKind.Missing) return;
        if (kind == PrefsPathKind.Folder)
        {
            _log.Write(LogKind.Error, $"'{temp}' is a folder; preferences can't be saved until it is removed");
            return;
        }
        if (TryDelete(temp)) _log.Write(LogKind.Log, $"Removed '{temp}' left by an unfinished preferences save");
    }

    /// <summary>Keeps an unreadable file for inspection under a name no earlier one has; returns what happened, for the log line.</summary>
    private string MoveAside(string path)
    {
        string stamp = _utcNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = $"{path}.corrupt-{stamp}";
        for (int n = 1; FileSystem.Exists(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            FileSystem.Move(path, aside, overwrite: false);
            return $"; moved it to '{aside}'";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $" and couldn't be moved aside ({e.Message}); the next save replaces it";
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
