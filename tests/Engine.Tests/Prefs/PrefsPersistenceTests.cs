/*
 * Checks that prefs survive a restart, what the file looks like, and when it is written. The usual
 * path is to set values through PlayerPrefs on a host, save by calling Save, loading a scene or
 * ending the host, and then read the file with dir.Reopen, a new PrefsStore or a second host.
 * PlayerPrefs is static and works on the running host, so a test that needs a restart ends the
 * first host before starting the next. The host's real clock isn't advanced here, which keeps
 * timed writes out of the way.
 */
using System.Text;
using Engine.Tests.Support;

namespace Engine.Tests.Prefs;

public class PrefsPersistenceTests
{
    /// <summary>
    /// Picked for what a text format tends to lose: the int and float forms of 3, the sign of -0,
    /// subnormals, NaN patterns, control characters, text that is itself JSON, and keys that are
    /// empty or look like paths.
    /// </summary>
    private static readonly PrefEntry[] Table =
    [
        PrefEntry.OfInt("Coins", 1000),
        PrefEntry.OfInt("three", 3),
        PrefEntry.OfFloat("threeF", 3f),
        PrefEntry.OfInt("min", int.MinValue),
        PrefEntry.OfInt("max", int.MaxValue),
        PrefEntry.OfFloat("CarSeconds12", 12.75f),
        PrefEntry.OfFloat("tenth", 0.1f),
        PrefEntry.OfFloat("third", 1f / 3f),
        PrefEntry.OfFloat("negZero", -0f),
        PrefEntry.OfFloat("epsilon", float.Epsilon),
        PrefEntry.OfFloat("subnormal", BitConverter.Int32BitsToSingle(0x00400001)),
        PrefEntry.OfFloat("fmax", float.MaxValue),
        PrefEntry.OfFloat("fmin", float.MinValue),
        PrefEntry.OfFloat("nan", float.NaN),
        PrefEntry.OfFloat("nanPayload", BitConverter.Int32BitsToSingle(0x7FC00123)),
        PrefEntry.OfFloat("nanNegative", BitConverter.Int32BitsToSingle(unchecked((int)0xFFFFFFFF))),
        PrefEntry.OfFloat("inf", float.PositiveInfinity),
        PrefEntry.OfFloat("-inf", float.NegativeInfinity),
        PrefEntry.OfString("empty", ""),
        PrefEntry.OfString("quotes", "say \"hi\" \\ back\\slash / slash"),
        PrefEntry.OfString("controls", "tab\tnl\ncr\rnul\0bell\u0007 end"),
        PrefEntry.OfString("unicode", "Ünïcödé 日本語 עברית 🚗🅿️ e\u0301 \u2028\u2029 \uFEFF"),
        PrefEntry.OfString("json", "{\"version\":1,\"entries\":[]}"),
        PrefEntry.OfString("metadata", new string('x', 20000)),
        PrefEntry.OfInt("", 1),
        PrefEntry.OfInt("../../escape", 2),
        PrefEntry.OfInt(@"C:\Windows\prefs.json", 3),
        PrefEntry.OfInt("key with\ttab\nand line", 4),
        PrefEntry.OfInt("🔑", 5),
    ];

    /// <summary>
    /// Goes through the PlayerPrefs setter for the entry's kind, so that the values take the same
    /// way in as a game's own.
    /// </summary>
    private static void Store(PrefEntry e)
    {
        switch (e.Kind)
        {
            case PrefKind.Int: PlayerPrefs.SetInt(e.Key, e.IntValue); break;
            case PrefKind.Float: PlayerPrefs.SetFloat(e.Key, e.FloatValue); break;
            default: PlayerPrefs.SetString(e.Key, e.StringValue); break;
        }
    }

    /// <summary>
    /// Matches the ordinal key order in which the store returns its entries.
    /// </summary>
    private static PrefEntry[] Sorted(IEnumerable<PrefEntry> entries) => entries.OrderBy(e => e.Key, StringComparer.Ordinal).ToArray();

    [Fact]
    public void EveryKindOfValueSurvivesARestartExactly()
    {
        using var dir = new TempDataDir();
        // A fixed seed, so a bit pattern that fails once fails on each run.
        var random = new Random(20240601);
        var expected = new List<PrefEntry>(Table);
        // Arbitrary bit patterns catch float formats that only look right for round numbers.
        for (int i = 0; i < 300; i++)
            expected.Add(PrefEntry.OfFloat("bits" + i, BitConverter.Int32BitsToSingle(random.Next(int.MinValue, int.MaxValue))));

        IReadOnlyList<PrefEntry> before;
        using (var host = new EngineHost(dataDir: dir.Path))
        {
            foreach (var e in expected) Store(e);
            // Taken while the first host still runs, so it shows the values before they have been
            // through the file.
            before = host.Runtime.Prefs.Entries();
        } // quitting saves
        Assert.Equal(Sorted(expected).Select(e => e.Key), before.Select(e => e.Key));

        using var again = new EngineHost(dataDir: dir.Path);
        Assert.Empty(dir.LoggedErrors());
        PrefsAssert.SameEntries(before, again.Runtime.Prefs.Entries());
        // NaNs are the exception to bit-exact storage: whatever their payload or sign, they come
        // back as float.NaN. For example, 0x7FC00123 doesn't keep its 0x123.
        foreach (var e in expected.Where(e => e.Kind == PrefKind.Float))
            Assert.Equal(float.IsNaN(e.FloatValue) ? PrefsAssert.Bits(float.NaN) : PrefsAssert.Bits(e.FloatValue), PrefsAssert.Bits(PlayerPrefs.GetFloat(e.Key)));
        Assert.Equal(3, PlayerPrefs.GetInt("three"));
        Assert.Equal(3, PlayerPrefs.GetInt("threeF")); // a whole float reads as its number
        Assert.Equal(3f, PlayerPrefs.GetFloat("threeF"));
        // It doesn't work the other way round: an int read as a float gives the default, 0, and
        // not 3.
        Assert.Equal(0f, PlayerPrefs.GetFloat("three"));
        Assert.True(float.IsNaN(PlayerPrefs.GetFloat("nan")));
        // Loading alone must not count as a change, or each start would rewrite the file.
        Assert.False(again.Runtime.Prefs.IsDirty);
    }

    [Fact]
    public void FileHoldsOneTypedEntryPerLineSortedByKey()
    {
        using var dir = new TempDataDir();
        using (var host = new EngineHost(dataDir: dir.Path))
        {
            PlayerPrefs.SetString("name", "Zoë \"Z\"");
            PlayerPrefs.SetFloat("CarSeconds4", 3f);
            PlayerPrefs.SetInt("Coins", 3);
            PlayerPrefs.SetFloat("inf", float.PositiveInfinity);
            PlayerPrefs.Save();
        }
        // A float 3 and an int 3 are both written as 3, so only the type field tells them apart.
        // Infinity is quoted because JSON has no number for it. Line ends are "\n" on every
        // platform, and "ë" is written as itself while quotes are escaped.
        string expected =
            "{\n" +
            "  \"version\": 1,\n" +
            "  \"entries\": [\n" +
            "    {\"key\":\"CarSeconds4\",\"type\":\"float\",\"value\":3},\n" +
            "    {\"key\":\"Coins\",\"type\":\"int\",\"value\":3},\n" +
            "    {\"key\":\"inf\",\"type\":\"float\",\"value\":\"Infinity\"},\n" +
            "    {\"key\":\"name\",\"type\":\"string\",\"value\":\"Zoë \\\"Z\\\"\"}\n" +
            "  ]\n" +
            "}\n";
        Assert.Equal(expected, File.ReadAllText(dir.PrefsFile, Encoding.UTF8));
    }

    [Fact]
    public void DeleteKeyAndDeleteAllPersistOnceSaved()
    {
        using var dir = new TempDataDir();
        using (var host = new EngineHost(dataDir: dir.Path))
        {
            PlayerPrefs.SetInt("Coins", 1000);
            PlayerPrefs.SetInt("FirstRun", 3);
            PlayerPrefs.SetString("metadata", "{}");
            PlayerPrefs.Save();
            PlayerPrefs.DeleteKey("metadata");
            PlayerPrefs.Save();
            // Reopen reads the disk while the host is still running, so this shows the saved state
            // and not the values in memory.
            Assert.Equal(["Coins", "FirstRun"], dir.Reopen().Entries().Select(e => e.Key));

            PlayerPrefs.DeleteAll();
            PlayerPrefs.Save();
            Assert.Equal(0, dir.Reopen().Count);
        }
        // A second start makes sure that the deleted keys don't come back from the file.
        using var again = new EngineHost(dataDir: dir.Path);
        Assert.False(PlayerPrefs.HasKey("Coins"));
        Assert.Equal(0, PlayerPrefs.GetInt("FirstRun"));
    }

    [Fact]
    public void SaveWithNothingChangedLeavesTheFileAlone()
    {
        using var dir = new TempDataDir();
        using var host = new EngineHost(dataDir: dir.Path);
        var prefs = host.Runtime.Prefs;

        prefs.Save();
        Assert.False(File.Exists(dir.PrefsFile)); // nothing ever written: no file either

        PlayerPrefs.SetInt("Coins", 1000);
        PlayerPrefs.Save();
        // Replace the file behind the store's back; any rewrite would put the store's content back.
        byte[] marker = PrefsFileFormat.Write([PrefEntry.OfInt("marker", 1)]);
        File.WriteAllBytes(dir.PrefsFile, marker);

        PlayerPrefs.Save();
        prefs.FlushIfDirty();
        // Setting the value already held and deleting a key that isn't there leave the store
        // clean, so the Save after them has nothing to do.
        PlayerPrefs.SetInt("Coins", 1000);
        PlayerPrefs.DeleteKey("absent");
        PlayerPrefs.Save();
        Assert.Equal(marker, File.ReadAllBytes(dir.PrefsFile));

        // A real change writes the store's whole content, which replaces the marker.
        PlayerPrefs.SetInt("Coins", 1100);
        PlayerPrefs.Save();
        Assert.Equal(1100, dir.Reopen().GetInt("Coins"));
    }

    [Fact]
    public void SceneLoadFlushesWhileDirty()
    {
        using var dir = new TempDataDir();
        using var host = new EngineHost(dataDir: dir.Path);
        host.Runtime.AddScene("Second", _ => { });
        host.WithScene(_ => { }, "First");
        PlayerPrefs.SetInt("CarLevelID", 4);
        host.Frame();
        // The clock hasn't moved and no scene has been loaded since the change, so nothing is on
        // disk yet.
        Assert.False(dir.Reopen().HasKey("CarLevelID"));

        SceneManager.LoadScene("Second");
        // The load is carried out in the next frame, and the values are on disk by the time that
        // frame returns.
        host.Frame();
        Assert.Equal(4, dir.Reopen().GetInt("CarLevelID"));
        Assert.False(host.Runtime.Prefs.IsDirty);

        // Written during the build of a scene: flushed by the next load.
        host.Runtime.AddScene("Third", _ => PlayerPrefs.SetInt("Loaded", 3));
        SceneManager.LoadScene("Third");
        host.Frame();
        // The flush comes before the new scene is built, so a value set during the build misses it
        // and stays dirty until the next load.
        Assert.False(dir.Reopen().HasKey("Loaded"));
        SceneManager.LoadScene("First");
        host.Frame();
        Assert.Equal(3, dir.Reopen().GetInt("Loaded"));
    }

    [Fact]
    public void QuittingFlushes()
    {
        using var dir = new TempDataDir();
        using var host = new EngineHost(dataDir: dir.Path);
        PlayerPrefs.SetInt("Coins", 600);
        // Frames alone don't write, so the file found later can only come from Shutdown.
        host.Frames(3);
        Assert.False(File.Exists(dir.PrefsFile));

        host.Runtime.Shutdown();
        Assert.Equal(600, dir.Reopen().GetInt("Coins"));
        Assert.False(host.Runtime.Prefs.IsDirty);
    }

    [Fact]
    public void KeysNeverBecomePaths()
    {
        using var dir = new TempDataDir();
        // The store gets a subfolder, so a key like "../escaped" used as a path would leave a file
        // in dir.Path, where the check below would see it.
        string inner = Path.Combine(dir.Path, "inner");
        Directory.CreateDirectory(inner);
        // Mixes parent folders, an absolute path, the store's own file names, a device name, a
        // wildcard and a NUL character.
        string[] keys = ["../escaped", "..\\escaped", "/tmp/escaped", "inner/escaped", "prefs.json", "prefs.json.tmp", "con", "*", "a\0b"];
        using (var host = new EngineHost(dataDir: inner))
        {
            foreach (var k in keys) PlayerPrefs.SetInt(k, 1);
            PlayerPrefs.Save();
        }
        Assert.Equal(["inner"], Directory.GetFileSystemEntries(dir.Path).Select(Path.GetFileName));
        var files = Directory.GetFiles(inner, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(inner, f)).Order();
        // Only the engine's own files may exist, whatever the keys are called.
        Assert.Equal([Path.Combine("logs", "game.log"), "prefs.json", "prefs.json.bak"], files);
        // The keys must also come back unchanged, not merely stay out of the file system.
        Assert.Equal(keys.Order(StringComparer.Ordinal), new PrefsStore(inner, new LogHub { WriteToConsole = false }).Entries().Select(e => e.Key));
    }

    /// <summary>
    /// A host without a data folder has no file path. Save still clears the dirty flag, so callers
    /// need no special case, and the values last as long as the host.
    /// </summary>
    [Fact]
    public void InMemoryStoreWritesNoFile()
    {
        using var host = new EngineHost();
        Assert.Null(host.Runtime.Prefs.FilePath);
        PlayerPrefs.SetInt("Coins", 1);
        PlayerPrefs.Save();
        Assert.False(host.Runtime.Prefs.IsDirty);
        Assert.Equal(1, PlayerPrefs.GetInt("Coins"));
    }
}
