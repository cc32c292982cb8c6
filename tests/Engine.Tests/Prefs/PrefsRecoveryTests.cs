/*
 * Damages, replaces or interrupts the store file in a temporary folder and checks what a store
 * opened on it still holds. Some tests write bytes built by FileOf straight to disk, open a
 * PrefsStore through Open and compare its entries, its Recovery record and its log lines with what
 * the generations Older and Newer allow. The backup and kill tests produce their files through
 * real saves instead, using Put to enter the values. EntryEnds tells the cut test which entries
 * were complete before the cut.
 */
using System.Text;
using Engine.Tests.Support;

namespace Engine.Tests.Prefs;

/// <summary>A damaged, refused or missing store comes back from its backup and from what it still holds.</summary>
public class PrefsRecoveryTests
{
    // Two generations as the game writes them: the older one becomes the backup when the newer one is saved.
    private static readonly PrefEntry[] Older =
    [
        PrefEntry.OfInt("CarLevelNum", 3), PrefEntry.OfInt("Coins", 1200), PrefEntry.OfInt("Stars0", 2),
        PrefEntry.OfInt("Stars1", 3), PrefEntry.OfFloat("CarSeconds0", 9.5f), PrefEntry.OfString("metadata", "{\"v\":1}"),
    ];
    /// <summary>
    /// Every key shared with Older has a different value here, Stars1 is gone, and Stars2 and note
    /// are new, so a recovered entry shows which generation it came from.
    /// </summary>
    private static readonly PrefEntry[] Newer =
    [
        PrefEntry.OfInt("CarLevelNum", 4), PrefEntry.OfInt("Coins", 1300), PrefEntry.OfInt("Stars0", 3),
        PrefEntry.OfInt("Stars2", 1), PrefEntry.OfFloat("CarSeconds0", 11.25f), PrefEntry.OfString("metadata", "{\"v\":2}"),
        PrefEntry.OfString("note", "ünïcödé 🚗"),
    ];

    /// <summary>
    /// The ordinal sort matters because the result is compared byte for byte with files the store
    /// saved; the order of the arrays above does not.
    /// </summary>
    private static byte[] FileOf(PrefEntry[] entries) =>
        PrefsFileFormat.Write(entries.OrderBy(e => e.Key, StringComparer.Ordinal));

    /// <summary>
    /// The sink is attached before the store is constructed, because the constructor loads the file
    /// and its complaints would otherwise be missed.
    /// </summary>
    private static (PrefsStore Store, List<LogEntry> Lines) Open(TempDataDir dir)
    {
        var log = new LogHub { WriteToConsole = false };
        var lines = new List<LogEntry>();
        log.AddSink(lines.Add);
        return (new PrefsStore(dir.Path, log), lines);
    }

    [Fact]
    public void SavingKeepsThePreviousGenerationAsTheBackup()
    {
        using var dir = new TempDataDir();
        using (var host = new EngineHost(dataDir: dir.Path))
        {
            foreach (var e in Older) Put(e);
            PlayerPrefs.Save();
            Assert.Equal(File.ReadAllBytes(dir.PrefsFile), File.ReadAllBytes(dir.BackupFile)); // a first save backs up itself
            // Stars1 is the one key of Older that Newer lacks; without this delete the final file
            // would still hold it and differ from FileOf(Newer).
            PlayerPrefs.DeleteKey("Stars1");
            foreach (var e in Newer) Put(e);
        } // quitting saves
        Assert.Equal(FileOf(Newer), File.ReadAllBytes(dir.PrefsFile));
        Assert.Equal(FileOf(Older), File.ReadAllBytes(dir.BackupFile));
    }

    [Fact]
    public void FileCutAtEveryByteLosesAtMostWhatTheBackupLacks()
    {
        byte[] newer = FileOf(Newer), older = FileOf(Older);
        var newValues = Newer.ToDictionary(e => e.Key);
        var oldValues = Older.ToDictionary(e => e.Key);
        var ends = EntryEnds(newer);
        // Guards the helper: if the writer stopped putting one entry on a line, EntryEnds would
        // find too few and the check on complete entries below would pass without testing them.
        Assert.Equal(Newer.Length, ends.Count);

        // Runs from an empty file (cut 0) to one that lacks only its last byte.
        for (int cut = 0; cut < newer.Length; cut++)
        {
            using var dir = new TempDataDir();
            File.WriteAllBytes(dir.PrefsFile, newer[..cut]);
            File.WriteAllBytes(dir.BackupFile, older);
            var (store, lines) = Open(dir);

            var got = store.Entries().ToDictionary(e => e.Key);
            if (PrefsFileFormat.TryRead(newer.AsSpan(0, cut), out _, out _))
            {
                // Only the final line break is gone: the file is whole.
                Assert.Null(store.Recovery);
                Assert.Empty(lines);
                Assert.Equal(newValues.Keys.Order(StringComparer.Ordinal), got.Keys);
                continue;
            }
            // Either generation's value will do, but nothing in between: Coins may be 1300 or
            // 1200, never 13 from a number cut after two digits.
            foreach (var (key, e) in got)
                Assert.True(Same(e, newValues.GetValueOrDefault(key)) || Same(e, oldValues.GetValueOrDefault(key)), $"cut {cut}: '{key}' holds a value neither generation had");
            // This includes Stars1, which Newer had deleted: with the store file damaged, the
            // backup's keys come back rather than being lost.
            foreach (var key in oldValues.Keys) Assert.True(got.ContainsKey(key), $"cut {cut}: '{key}' of the backup was lost");
            // An end offset lies just past the closing brace, so cut == end already means the
            // whole entry is in the file and its newer value must win over the backup's.
            foreach (var (key, end) in ends)
                if (cut >= end) Assert.True(Same(got[key], newValues[key]), $"cut {cut}: '{key}' was complete before the cut but lost its newer value");
            Assert.NotNull(store.Recovery);
            Assert.Single(lines, l => l.Kind == LogKind.Error);
            Assert.True(store.IsDirty, "a good file should be put back soon");
        }
    }

    /// <summary>
    /// Each row holds a label, the file's bytes and the keys that must survive. In "value cut
    /// short" the object of b is never closed, so its 10 might be the start of a longer number and
    /// b must be dropped.
    /// </summary>
    public static TheoryData<string, byte[], string[]> DamagedWithoutBackup()
    {
        byte[] valid = FileOf(Newer);
        string Doc(string entries) => "{\"version\":1,\"entries\":[" + entries + "]}";
        const string a = "{\"key\":\"a\",\"type\":\"int\",\"value\":1}";
        return new TheoryData<string, byte[], string[]>
        {
            { "last bytes missing", valid[..^2], Newer.Select(e => e.Key).ToArray() },
            { "trailing text", [.. valid, .. "x"u8.ToArray()], Newer.Select(e => e.Key).ToArray() },
            { "repeated key", Encoding.UTF8.GetBytes(Doc(a + ",{\"key\":\"a\",\"type\":\"int\",\"value\":2}")), ["a"] },
            { "bad entry after a good one", Encoding.UTF8.GetBytes(Doc(a + ",{\"key\":\"b\",\"type\":\"int\",\"value\":\"x\"}")), ["a"] },
            { "value cut short", Encoding.UTF8.GetBytes(Doc(a + ",{\"key\":\"b\",\"type\":\"int\",\"value\":10")), ["a"] },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedWithoutBackup))]
    public void DamagedFileWithoutABackupKeepsTheEntriesThatAreCompleteBeforeTheDamage(string name, byte[] content, string[] keys)
    {
        _ = name;
        using var dir = new TempDataDir();
        File.WriteAllBytes(dir.PrefsFile, content);
        var (store, lines) = Open(dir);
        Assert.Equal(keys.Order(StringComparer.Ordinal), store.Entries().Select(e => e.Key));
        // In the repeated-key row this proves that the first value, 1, is kept and the later 2
        // ignored.
        if (keys.Contains("a")) Assert.Equal(1, store.GetInt("a"));
        // Problem is copied from the actual record, so this compares only the counts: none from
        // the backup, keys.Length from the readable part.
        Assert.Equal(new PrefsRecovery(0, keys.Length, store.Recovery!.Problem), store.Recovery);
        // The damaged bytes must be set aside unchanged, in exactly one file.
        Assert.Equal(content, File.ReadAllBytes(Assert.Single(dir.CorruptFiles())));
        Assert.Contains("from the readable part", Assert.Single(lines).Message);
    }

    /// <summary>
    /// Runs the system's mkfifo command. The exit code is checked because a FIFO that was never
    /// created would turn the case into the "missing" one.
    /// </summary>
    private static void MakeFifo(string path)
    {
        var start = new System.Diagnostics.ProcessStartInfo("mkfifo") { ArgumentList = { path } };
        using var p = System.Diagnostics.Process.Start(start)!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    public static TheoryData<string, string> Refused() => new()
    {
        { "folder", "it is a folder" },
        { "fifo", "not a regular file" },
        { "link to a device", "it is a link to a device" },
        { "huge", "it is over 16 MB" },
        { "missing", "it is missing" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void StoreThatIsNoPlainFileIsRefusedUnopenedAndTheBackupUsed(string kind, string reason)
    {
        using var dir = new TempDataDir();
        File.WriteAllBytes(dir.BackupFile, FileOf(Older));
        // "missing" matches no case on purpose: nothing is created, so only the backup exists.
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(dir.PrefsFile); break;
            case "fifo": MakeFifo(dir.PrefsFile); break;
            case "link to a device": File.CreateSymbolicLink(dir.PrefsFile, "/dev/zero"); break;
            case "huge":
                // One byte over the limit is enough, and SetLength reaches that size without the
                // test writing any content.
                using (var f = File.Create(dir.PrefsFile)) f.SetLength(PrefsStore.MaxFileBytes + 1L);
                break;
        }

        // Opening the FIFO or reading the device would never return; the test would hang here.
        var (store, lines) = Open(dir);

        PrefsAssert.SameEntries(Older.OrderBy(e => e.Key, StringComparer.Ordinal).ToList(), store.Entries());
        Assert.Equal(new PrefsRecovery(Older.Length, 0, store.Recovery!.Problem), store.Recovery);
        var error = Assert.Single(lines);
        Assert.Equal(LogKind.Error, error.Kind);
        Assert.Contains(reason, error.Message);
        Assert.Contains("from the backup", error.Message);
        // A folder of the player's is left alone; anything else is moved aside for inspection.
        Assert.Equal(kind is "folder" or "missing" ? 0 : 1, dir.CorruptFiles().Length);
    }

    [Fact]
    public void FolderInPlaceOfTheTempFileIsReportedAndShownAsAFailedSave()
    {
        using var dir = new TempDataDir();
        File.WriteAllBytes(dir.PrefsFile, FileOf(Older));
        // A folder at the temp path stops the store from creating its temp file there, so the save
        // fails before the store file is touched.
        Directory.CreateDirectory(dir.TempFile);
        using var host = new EngineHost(dataDir: dir.Path, expectErrors: ["is a folder", "couldn't be saved"]);
        Assert.Equal(1200, PlayerPrefs.GetInt("Coins"));
        Assert.Contains(dir.LoggedErrors(), l => l.Contains(dir.TempFile + "' is a folder"));

        PlayerPrefs.SetInt("Coins", 1300);
        PrefsFlush.After(host, 1);
        Assert.Equal(PrefsSaveProblem.WriteError, host.Runtime.Prefs.SaveProblem);
        Assert.True(Directory.Exists(dir.TempFile));
        // The new 1300 exists only in memory; the file on disk keeps the last good generation.
        Assert.Equal(FileOf(Older), File.ReadAllBytes(dir.PrefsFile));
    }

    /// <summary>
    /// The number is how many file operations succeed before all later ones throw; 0 makes the very
    /// first one fail.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void KillAtAnyStepOfASaveLeavesTwoCompleteGenerations(int opsBeforeKill)
    {
        using var dir = new TempDataDir();
        var log = new LogHub { WriteToConsole = false };
        var store = new PrefsStore(dir.Path, log);
        foreach (var e in Older) Put(store, e);
        Assert.True(store.Save());
        byte[] older = File.ReadAllBytes(dir.PrefsFile);

        // Swapped in only after the first save, so that save completes and leaves the older
        // generation in both the store file and the backup.
        store.FileSystem = new FaultyFileSystem { CrashAfterOps = opsBeforeKill };
        store.SetInt("Coins", 5000);
        bool saved = store.Save();
        // Built from memory, so it is the expected newer content whether or not the save got
        // through.
        byte[] newer = PrefsFileFormat.Write(store.Entries());

        // Whatever the kill left, both files are whole and each is one of the two generations.
        byte[] main = File.ReadAllBytes(dir.PrefsFile), backup = File.ReadAllBytes(dir.BackupFile);
        Assert.True(main.SequenceEqual(older) || main.SequenceEqual(newer), "the store file is torn");
        Assert.True(backup.SequenceEqual(older) || backup.SequenceEqual(newer), "the backup is torn");
        // Save must tell the truth: true exactly when the newer generation is in the store file.
        Assert.Equal(saved, main.SequenceEqual(newer));
        // Reopens on the real file system; temp files the kill left behind must cause neither a
        // recovery nor an error.
        var (reopened, lines) = Open(dir);
        Assert.Null(reopened.Recovery);
        Assert.DoesNotContain(lines, l => l.Kind == LogKind.Error);
        Assert.Equal(saved ? 5000 : 1200, reopened.GetInt("Coins"));
    }

    /// <summary>
    /// Writes to the running host's store, so a host must be alive when it is called.
    /// </summary>
    private static void Put(PrefEntry e) => Put(Runtime.Current.Prefs, e);

    private static void Put(PrefsStore store, PrefEntry e)
    {
        switch (e.Kind)
        {
            case PrefKind.Int: store.SetInt(e.Key, e.IntValue); break;
            case PrefKind.Float: store.SetFloat(e.Key, e.FloatValue); break;
            default: store.SetString(e.Key, e.StringValue); break;
        }
    }

    /// <summary>
    /// Floats are compared by their bits, so a NaN matches itself and 0 differs from -0.
    /// </summary>
    private static bool Same(PrefEntry a, PrefEntry b) =>
        a.Key == b.Key && a.Kind == b.Kind && a.IntValue == b.IntValue && PrefsAssert.Bits(a.FloatValue) == PrefsAssert.Bits(b.FloatValue) && a.StringValue == b.StringValue;

    /// <summary>Each entry's key and the offset just past its closing brace; the writer puts one entry on a line.</summary>
    private static Dictionary<string, int> EntryEnds(byte[] file)
    {
        var ends = new Dictionary<string, int>();
        for (int start = 0; start < file.Length;)
        {
            int nl = Array.IndexOf(file, (byte)'\n', start);
            if (nl < 0) nl = file.Length;
            // Strips the indentation and the comma between entries, so that the line parses as a
            // JSON object by itself.
            var line = Encoding.UTF8.GetString(file, start, nl - start).Trim().TrimEnd(',');
            if (line.StartsWith("{\"key\"", StringComparison.Ordinal))
            {
                using var doc = System.Text.Json.JsonDocument.Parse(line);
                // Searches backwards from the line's end, which skips the comma and finds the
                // entry's own brace rather than the one inside the metadata text.
                ends[doc.RootElement.GetProperty("key").GetString()!] = Array.LastIndexOf(file, (byte)'}', nl - 1) + 1;
            }
            start = nl + 1;
        }
        return ends;
    }
}
