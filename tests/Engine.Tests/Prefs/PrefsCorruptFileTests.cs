/*
 * Checks what the store does at start-up with a prefs file it can't use: it moves the file aside
 * under a ".corrupt-" name, logs one error and starts empty. Most tests put bytes on disk first
 * and then build an EngineHost or a bare PrefsStore, because loading happens during construction.
 * The host tests name the error they expect, while the bare-store tests collect log lines through
 * a sink, which must be added before the store is built. Well-formed files in an unusual layout,
 * and temp files left by a crash, must cause no error at all.
 */
using System.Text;
using Engine.Tests.Support;

namespace Engine.Tests.Prefs;

public class PrefsCorruptFileTests
{
    /// <summary>
    /// Passed to EngineHost as the error a corrupt start is expected to log.
    /// </summary>
    private const string Unreadable = "is unreadable";

    /// <summary>
    /// Holds one entry of each kind. The cases that must load are checked against these three
    /// values, and the damaged cases cut pieces from these bytes.
    /// </summary>
    private static readonly byte[] Valid = PrefsFileFormat.Write(
        [PrefEntry.OfInt("Coins", 1000), PrefEntry.OfFloat("CarSeconds0", 9.5f), PrefEntry.OfString("metadata", "{}")]);

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Wraps raw entry text in a correct version 1 document, so that a case built with it is wrong
    /// only in its entry.
    /// </summary>
    private static string Doc(string entries) => "{\"version\":1,\"entries\":[" + entries + "]}";

    /// <summary>
    /// Each case breaks one rule of the format: the text isn't JSON, the root isn't an object, the
    /// version or the list is missing or wrong, or an entry has a bad key, type or value.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles()
    {
        var garbage = new byte[256];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(garbage);
        // Some cases sit right at a limit: 2147483648 is int.MaxValue + 1, and 1e39 is above the
        // largest float, about 3.4e38. The invalid UTF-8 case drops the closing "]}" that Doc
        // added with [..^2], puts in 0xC3 0x28, where 0x28 can't continue the sequence that 0xC3
        // opens, and then closes the document by hand.
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "whitespace", Utf8("  \n ") },
            { "binary garbage", garbage },
            { "zero bytes", new byte[64] },
            { "plain text", Utf8("Coins=1000") },
            { "comment", Utf8("// saved\n" + Doc("")) },
            { "null", Utf8("null") },
            { "array", Utf8("[]") },
            { "number", Utf8("42") },
            { "no version", Utf8("{\"entries\":[]}") },
            { "other version", Utf8("{\"version\":2,\"entries\":[]}") },
            { "version as text", Utf8("{\"version\":\"1\",\"entries\":[]}") },
            { "no entries", Utf8("{\"version\":1}") },
            { "entries not a list", Utf8("{\"version\":1,\"entries\":{}}") },
            { "entry not an object", Utf8(Doc("3")) },
            { "key missing", Utf8(Doc("{\"type\":\"int\",\"value\":1}")) },
            { "key a number", Utf8(Doc("{\"key\":5,\"type\":\"int\",\"value\":1}")) },
            { "type missing", Utf8(Doc("{\"key\":\"a\",\"value\":1}")) },
            { "unknown type", Utf8(Doc("{\"key\":\"a\",\"type\":\"bool\",\"value\":true}")) },
            { "value missing", Utf8(Doc("{\"key\":\"a\",\"type\":\"int\"}")) },
            { "int as text", Utf8(Doc("{\"key\":\"a\",\"type\":\"int\",\"value\":\"1\"}")) },
            { "int with fraction", Utf8(Doc("{\"key\":\"a\",\"type\":\"int\",\"value\":1.5}")) },
            { "int too large", Utf8(Doc("{\"key\":\"a\",\"type\":\"int\",\"value\":2147483648}")) },
            { "float as word", Utf8(Doc("{\"key\":\"a\",\"type\":\"float\",\"value\":\"abc\"}")) },
            { "float as bool", Utf8(Doc("{\"key\":\"a\",\"type\":\"float\",\"value\":true}")) },
            { "float too large", Utf8(Doc("{\"key\":\"a\",\"type\":\"float\",\"value\":1e39}")) },
            { "string as number", Utf8(Doc("{\"key\":\"a\",\"type\":\"string\",\"value\":5}")) },
            { "cut inside the first entry", Valid[..50] },
            { "invalid UTF-8", [.. Utf8(Doc("{\"key\":\"a\",\"type\":\"string\",\"value\":\"")[..^2]), 0xC3, 0x28, .. Utf8("\"}]}")] },
            { "unpaired surrogate escape", Utf8(Doc("{\"key\":\"a\",\"type\":\"string\",\"value\":\"\\ud800\"}")) },
        };
    }

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void CorruptFileIsMovedAsideAndTheGameStartsOnDefaults(string name, byte[] content)
    {
        // The name only labels the case in the test results.
        _ = name;
        using var dir = new TempDataDir();
        File.WriteAllBytes(dir.PrefsFile, content);

        using var host = new EngineHost(dataDir: dir.Path, expectErrors: [Unreadable]);
        // A bad entry rejects the whole file, so nothing of it may show up as a value.
        Assert.Equal(0, host.Runtime.Prefs.Count);
        Assert.Equal(0, PlayerPrefs.GetInt("Coins"));
        Assert.False(File.Exists(dir.PrefsFile));
        string aside = Assert.Single(dir.CorruptFiles());
        // The copy must match byte for byte, since it is all that is left of the player's data.
        Assert.Equal(content, File.ReadAllBytes(aside));

        string error = Assert.Single(dir.LoggedErrors());
        Assert.Contains(dir.PrefsFile, error);
        Assert.Contains("moved it to '" + aside + "'", error);
        Assert.Contains("default", error);

        // The game carries on saving into a fresh file; the moved-aside copy stays as it was.
        PlayerPrefs.SetInt("Coins", 1000);
        PlayerPrefs.Save();
        Assert.Equal(1000, dir.Reopen().GetInt("Coins"));
        Assert.Equal(content, File.ReadAllBytes(aside));
    }

    public static TheoryData<string, byte[]> AcceptedFiles() => new()
    {
        { "as written", Valid },
        { "byte-order mark", [0xEF, 0xBB, 0xBF, .. Valid] },
        { "other layout and extra fields", Utf8("{\"note\":\"hand-edited\",\"entries\":[{\"value\":1000,\"type\":\"int\",\"key\":\"Coins\",\"x\":0}," +
            "{\"key\":\"CarSeconds0\",\"type\":\"float\",\"value\":9.5e0},{\"key\":\"metadata\",\"type\":\"string\",\"value\":\"\\u007B}\"}],\"version\":1}") },
    };

    [Theory]
    [MemberData(nameof(AcceptedFiles))]
    public void WellFormedFileLoadsWithoutComplaint(string name, byte[] content)
    {
        _ = name;
        using var dir = new TempDataDir();
        File.WriteAllBytes(dir.PrefsFile, content);
        // No expected errors are given here, unlike in the corrupt cases.
        using var host = new EngineHost(dataDir: dir.Path);
        Assert.Empty(dir.LoggedErrors());
        Assert.Empty(dir.CorruptFiles());
        Assert.Equal(1000, PlayerPrefs.GetInt("Coins"));
        Assert.Equal(9.5f, PlayerPrefs.GetFloat("CarSeconds0"));
        Assert.Equal("{}", PlayerPrefs.GetString("metadata"));
    }

    [Fact]
    public void MovedAsideFileNeverReplacesAnEarlierOne()
    {
        using var dir = new TempDataDir();
        // A fixed clock makes the name predictable. The plain name and "-1" are already taken, so
        // the file has to land on "-2".
        var now = new DateTime(2025, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        string first = dir.PrefsFile + ".corrupt-20250102-030405";
        File.WriteAllText(first, "first");
        File.WriteAllText(first + "-1", "second");
        File.WriteAllText(dir.PrefsFile, "third");

        var log = new LogHub { WriteToConsole = false };
        var lines = new List<LogEntry>();
        // The sink goes in before the store is built, because the message is logged from the
        // constructor.
        using var sink = log.AddSink(lines.Add);
        var prefs = new PrefsStore(dir.Path, log, PhysicalPrefsFileSystem.Instance, () => now);

        Assert.Equal(0, prefs.Count);
        Assert.Equal("first", File.ReadAllText(first));
        Assert.Equal("second", File.ReadAllText(first + "-1"));
        Assert.Equal("third", File.ReadAllText(first + "-2"));
        Assert.Contains(first + "-2", Assert.Single(lines).Message);
    }

    [Fact]
    public void TwoCorruptStartsKeepBothFiles()
    {
        using var dir = new TempDataDir();
        File.WriteAllText(dir.PrefsFile, "one");
        // The empty body starts the engine and shuts it down again, which is enough to move the
        // file aside.
        using (new EngineHost(dataDir: dir.Path, expectErrors: [Unreadable])) { }
        File.WriteAllText(dir.PrefsFile, "two");
        using (new EngineHost(dataDir: dir.Path, expectErrors: [Unreadable])) { }
        // Contents are compared rather than names, since the names depend on the clock, and
        // sorting removes any reliance on directory order.
        Assert.Equal(["one", "two"], dir.CorruptFiles().Select(File.ReadAllText).Order());
    }

    [Fact]
    public void UnreadableFileIsMovedAside()
    {
        using var dir = new TempDataDir();
        File.WriteAllBytes(dir.PrefsFile, Valid);
        var log = new LogHub { WriteToConsole = false };
        var lines = new List<LogEntry>();
        using var sink = log.AddSink(lines.Add);

        // The content is valid and only the read fails, so the file is kept for later instead of
        // being overwritten by the next save.
        var prefs = new PrefsStore(dir.Path, log, new FaultyFileSystem { FailRead = true }, null);
        Assert.Equal(0, prefs.Count);
        Assert.Equal(Valid, File.ReadAllBytes(Assert.Single(dir.CorruptFiles())));
        var error = Assert.Single(lines);
        Assert.Equal(LogKind.Error, error.Kind);
        Assert.Contains("couldn't be read", error.Message);
    }

    [Fact]
    public void FileThatCannotBeMovedAsideIsReportedAndLeftInPlace()
    {
        using var dir = new TempDataDir();
        File.WriteAllText(dir.PrefsFile, "{broken");
        var log = new LogHub { WriteToConsole = false };
        var lines = new List<LogEntry>();
        using var sink = log.AddSink(lines.Add);

        // With the move failing, the store must still start empty and leave the broken file where
        // it is. One error covers both problems.
        var prefs = new PrefsStore(dir.Path, log, new FaultyFileSystem { FailMove = true }, null);
        Assert.Equal(0, prefs.Count);
        Assert.Equal("{broken", File.ReadAllText(dir.PrefsFile));
        Assert.Empty(dir.CorruptFiles());
        var error = Assert.Single(lines);
        Assert.Equal(LogKind.Error, error.Kind);
        Assert.Contains("couldn't be moved aside", error.Message);
        Assert.Contains(dir.PrefsFile, error.Message);
    }

    /// <summary>
    /// A temp file is never taken as data. With a main file the value is 1000 from that file;
    /// without one it is 0, and no prefs file may appear from the leftover.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TempFileLeftByACrashIsIgnoredAndRemoved(bool withMainFile)
    {
        using var dir = new TempDataDir();
        if (withMainFile) File.WriteAllBytes(dir.PrefsFile, Valid);
        // Ten bytes can't be a whole document, so loading this file by mistake would show up as an
        // error or a moved-aside copy.
        File.WriteAllBytes(dir.TempFile, Valid[..10]);

        using var host = new EngineHost(dataDir: dir.Path);
        Assert.Empty(dir.LoggedErrors());
        Assert.False(File.Exists(dir.TempFile));
        Assert.Empty(dir.CorruptFiles());
        Assert.Equal(withMainFile ? 1000 : 0, PlayerPrefs.GetInt("Coins"));
        Assert.Equal(withMainFile, File.Exists(dir.PrefsFile));
    }
}
