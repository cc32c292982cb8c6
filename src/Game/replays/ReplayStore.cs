using System.Globalization;
using System.Text;

namespace Game.Replays;

/// <summary>
/// The recordings under <c>replays/</c> in the data folder, one folder per level (<c>car-03</c>): the last
/// <see cref="KeptRuns"/> runs as <c>run-NNNNNN.input</c> (the number grows with each run) and the best run as
/// <c>best.input</c>. Each file is written atomically (a temporary file, flushed to disk, renamed over), is at most
/// <see cref="MaxFileBytes"/>, and the folder as a whole at most <see cref="MaxTotalBytes"/>: past that the oldest
/// runs of the fullest levels go first, then other levels' bests. A file that is too large, no file, or doesn't
/// read is refused with a message, never thrown at the game.
/// </summary>
public sealed class ReplayStore
{
    public const int KeptRuns = 5;
    public const int MaxFileBytes = 512 * 1024;
    public const long MaxTotalBytes = 16L * 1024 * 1024;
    public const string BestName = "best.input";
    private const string RunPrefix = "run-";
    private const string Extension = ".input";

    public string Root { get; }
    public long TotalCap { get; }

    public ReplayStore(string dataDir, long totalCap = MaxTotalBytes)
    {
        Root = Path.Combine(dataDir, "replays");
        TotalCap = totalCap;
    }

    /// <summary>The store of the running game's data folder.</summary>
    public static ReplayStore ForGame() => new(Application.PersistentDataPath);

    public static string LevelFolderName(VehicleType type, int level) =>
        string.Create(CultureInfo.InvariantCulture, $"{type.ToString().ToLowerInvariant()}-{level:00}");

    public string LevelFolder(VehicleType type, int level) => Path.Combine(Root, LevelFolderName(type, level));

    public string BestPath(VehicleType type, int level) => Path.Combine(LevelFolder(type, level), BestName);

    /// <summary>The kept runs, newest first.</summary>
    public IReadOnlyList<string> RunPaths(VehicleType type, int level) => Runs(LevelFolder(type, level)).Select(r => r.Path).ToList();

    private static List<(long Seq, string Path)> Runs(string folder)
    {
        if (!Directory.Exists(folder)) return [];
        var list = new List<(long, string)>();
        foreach (var f in Directory.EnumerateFiles(folder, RunPrefix + "*" + Extension))
        {
            var stem = Path.GetFileNameWithoutExtension(f)[RunPrefix.Length..];
            if (long.TryParse(stem, NumberStyles.None, CultureInfo.InvariantCulture, out long seq)) list.Add((seq, f));
        }
        list.Sort((a, b) => b.Item1.CompareTo(a.Item1));
        return list;
    }

    /// <summary>What <see cref="Save"/> did: the run's path (null when refused), whether it became the best, and any problem.</summary>
    public readonly record struct SaveResult(string? RunPath, bool IsBest, string? Problem);

    /// <summary>Keeps a run: as the newest of the last runs, and as the best when it beats the stored best.</summary>
    public SaveResult Save(ReplayFile run)
    {
        ArgumentNullException.ThrowIfNull(run);
        var bytes = new UTF8Encoding(false).GetBytes(run.Format());
        if (bytes.Length > MaxFileBytes)
            return new SaveResult(null, false, $"the recording of {LevelFolderName(run.Type, run.Level)} is too large to keep ({bytes.Length} bytes; at most {MaxFileBytes})");
        string folder = LevelFolder(run.Type, run.Level);
        try
        {
            Directory.CreateDirectory(folder);
            var runs = Runs(folder);
            long next = runs.Count == 0 ? 1 : runs[0].Seq + 1;
            string path = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"{RunPrefix}{next:000000}{Extension}"));
            WriteAtomically(path, bytes);
            foreach (var old in Runs(folder).Skip(KeptRuns)) File.Delete(old.Path);

            var best = Load(BestPath(run.Type, run.Level));
            bool isBest = run.IsBetterThan(best.File);
            if (isBest) WriteAtomically(BestPath(run.Type, run.Level), bytes);
            KeepUnderCap(folder);
            return new SaveResult(path, isBest, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new SaveResult(null, false, $"the recording of {LevelFolderName(run.Type, run.Level)} couldn't be written: {e.Message}");
        }
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        string temp = path + ".tmp";
        using (var s = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            s.Write(bytes);
            s.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Drops the oldest runs of the fullest levels, then other levels' bests, until the store fits its cap.</summary>
    private void KeepUnderCap(string keepBestOf)
    {
        if (!Directory.Exists(Root)) return;
        var folders = Directory.GetDirectories(Root).Order(StringComparer.Ordinal).ToList();
        long total = folders.SelectMany(Directory.EnumerateFiles).Sum(f => new FileInfo(f).Length);
        while (total > TotalCap)
        {
            var fullest = folders.Select(f => (Folder: f, Runs: Runs(f))).Where(x => x.Runs.Count > 0)
                .OrderByDescending(x => x.Runs.Count).ThenBy(x => x.Folder, StringComparer.Ordinal).FirstOrDefault();
            string? victim = fullest.Runs is { Count: > 0 } r ? r[^1].Path
                : folders.Where(f => f != keepBestOf).Select(f => Path.Combine(f, BestName)).FirstOrDefault(File.Exists);
            if (victim == null) break;
            total -= new FileInfo(victim).Length;
            File.Delete(victim);
        }
    }

    /// <summary>A recording read back, or why it can't be (a missing file is no problem, just nothing).</summary>
    public readonly record struct LoadResult(ReplayFile? File, string? Problem);

    public static LoadResult Load(string path)
    {
        var (kind, size) = FileProbe.Probe(path);
        if (kind == FileKind.Missing) return new LoadResult(null, null);
        string name = Path.GetFileName(path);
        if (kind is not (FileKind.Regular or FileKind.Unknown)) return new LoadResult(null, $"the recording {name} is {FileProbe.Describe(kind)}, not a file");
        if (size > MaxFileBytes) return new LoadResult(null, $"the recording {name} is too large ({size} bytes; at most {MaxFileBytes})");
        try
        {
            byte[] bytes;
            using (var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            {
                // It may have grown since the probe: read one byte past the cap to know.
                bytes = new byte[MaxFileBytes + 1];
                int filled = 0, n;
                while (filled < bytes.Length && (n = s.Read(bytes, filled, bytes.Length - filled)) > 0) filled += n;
                if (filled > MaxFileBytes) return new LoadResult(null, $"the recording {name} is too large (more than {MaxFileBytes} bytes)");
                Array.Resize(ref bytes, filled);
            }
            string text;
            try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
            catch (DecoderFallbackException) { return new LoadResult(null, $"the recording {name} is not text"); }
            return new LoadResult(ReplayFile.Parse(text, name), null);
        }
        catch (ReplayFormatException e) { return new LoadResult(null, $"the recording doesn't read: {e.Message}"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new LoadResult(null, $"the recording {name} couldn't be read: {e.Message}"); }
    }

    public LoadResult LoadBest(VehicleType type, int level) => Load(BestPath(type, level));

    /// <summary>The newest kept run of the level.</summary>
    public LoadResult LoadLatest(VehicleType type, int level) =>
        RunPaths(type, level) is { Count: > 0 } runs ? Load(runs[0]) : new LoadResult(null, null);
}
