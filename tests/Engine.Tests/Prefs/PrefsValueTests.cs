/*
 * Drives the static PlayerPrefs calls against the store of a running EngineHost and checks what
 * reads return, which keys exist and when the store counts as changed. The typed tests store one
 * fixed value per kind through Write, then use AssertReadsWritten for that kind and
 * AssertReadsDefaults for the other two. Each test creates its host before touching PlayerPrefs.
 * The second class starts from a file prepared on disk and checks how an int read treats a key
 * stored as a float or a string.
 */
using Engine.Tests.Support;

namespace Engine.Tests.Prefs;

public class PrefsValueTests
{
    /// <summary>
    /// The order must match PrefKind, because WritingAnotherTypeReplacesTheEntry casts between the
    /// two by number.
    /// </summary>
    public enum K { Int, Float, String }

    /// <summary>
    /// 2.5 and "seven" are chosen because neither holds a whole number. With 2 or "7" an int read
    /// would convert the value, as PrefsWrongTypeTests shows, and AssertReadsDefaults would fail.
    /// </summary>
    private static void Write(K kind, string key)
    {
        switch (kind)
        {
            case K.Int: PlayerPrefs.SetInt(key, 7); break;
            case K.Float: PlayerPrefs.SetFloat(key, 2.5f); break;
            default: PlayerPrefs.SetString(key, "seven"); break;
        }
    }

    /// <summary>
    /// Checks both the built-in default and one passed by the caller, for the kinds other than the
    /// one stored.
    /// </summary>
    private static void AssertReadsDefaults(K except, string key)
    {
        if (except != K.Int) { Assert.Equal(0, PlayerPrefs.GetInt(key)); Assert.Equal(-4, PlayerPrefs.GetInt(key, -4)); }
        if (except != K.Float) { Assert.Equal(0f, PlayerPrefs.GetFloat(key)); Assert.Equal(1.25f, PlayerPrefs.GetFloat(key, 1.25f)); }
        if (except != K.String) { Assert.Equal("", PlayerPrefs.GetString(key)); Assert.Equal("dflt", PlayerPrefs.GetString(key, "dflt")); }
    }

    /// <summary>
    /// The second read passes a default that differs from the stored value, to show that the stored
    /// value wins.
    /// </summary>
    private static void AssertReadsWritten(K kind, string key)
    {
        switch (kind)
        {
            case K.Int: Assert.Equal(7, PlayerPrefs.GetInt(key)); Assert.Equal(7, PlayerPrefs.GetInt(key, -4)); break;
            case K.Float: Assert.Equal(2.5f, PlayerPrefs.GetFloat(key)); Assert.Equal(2.5f, PlayerPrefs.GetFloat(key, 1.25f)); break;
            default: Assert.Equal("seven", PlayerPrefs.GetString(key)); Assert.Equal("seven", PlayerPrefs.GetString(key, "dflt")); break;
        }
    }

    [Fact]
    public void KeyNeverWrittenReadsZeroEmptyOrTheCallersDefault()
    {
        using var host = new EngineHost();
        Assert.False(PlayerPrefs.HasKey("Coins"));
        Assert.Equal(0, PlayerPrefs.GetInt("Coins"));
        Assert.Equal(0f, PlayerPrefs.GetFloat("Coins"));
        Assert.Equal("", PlayerPrefs.GetString("Coins"));
        Assert.Equal(1000, PlayerPrefs.GetInt("Coins", 1000));
        Assert.Equal(-0.5f, PlayerPrefs.GetFloat("Coins", -0.5f));
        Assert.Equal("none", PlayerPrefs.GetString("Coins", "none"));
        // Reading absent keys, even with a default, must not store anything or mark the store as
        // changed.
        Assert.False(host.Runtime.Prefs.IsDirty);
    }

    [Theory]
    [InlineData(K.Int)]
    [InlineData(K.Float)]
    [InlineData(K.String)]
    public void ValueReadsBackAtOnceAndOtherTypesReadTheDefault(K kind)
    {
        using var host = new EngineHost();
        Write(kind, "key");
        Assert.True(PlayerPrefs.HasKey("key"));
        AssertReadsWritten(kind, "key");
        AssertReadsDefaults(except: kind, "key");
        Assert.True(host.Runtime.Prefs.IsDirty);
    }

    [Theory]
    [InlineData(K.Int, K.Float)]
    [InlineData(K.Int, K.String)]
    [InlineData(K.Float, K.Int)]
    [InlineData(K.Float, K.String)]
    [InlineData(K.String, K.Int)]
    [InlineData(K.String, K.Float)]
    public void WritingAnotherTypeReplacesTheEntry(K first, K second)
    {
        using var host = new EngineHost();
        Write(first, "key");
        Write(second, "key");
        AssertReadsWritten(second, "key");
        AssertReadsDefaults(except: second, "key");
        // The kinds share one set of keys: the second write must replace the entry, not add
        // another beside it.
        var only = Assert.Single(host.Runtime.Prefs.Entries());
        Assert.Equal((PrefKind)(int)second, only.Kind);
    }

    [Fact]
    public void LastWriteWinsAndFullRangesHold()
    {
        using var host = new EngineHost();
        PlayerPrefs.SetInt("i", int.MaxValue);
        Assert.Equal(int.MaxValue, PlayerPrefs.GetInt("i"));
        PlayerPrefs.SetInt("i", int.MinValue);
        Assert.Equal(int.MinValue, PlayerPrefs.GetInt("i"));
        PlayerPrefs.SetFloat("f", float.MaxValue);
        PlayerPrefs.SetFloat("f", float.Epsilon);
        // This is the smallest positive float, so it would read as 0 if tiny values were flushed
        // to zero.
        Assert.Equal(float.Epsilon, PlayerPrefs.GetFloat("f"));
        PlayerPrefs.SetString("s", "first");
        PlayerPrefs.SetString("s", "");
        // An empty string is a stored value, not an absent key, so the caller's default is not
        // used.
        Assert.True(PlayerPrefs.HasKey("s"));
        Assert.Equal("", PlayerPrefs.GetString("s", "dflt"));
    }

    [Fact]
    public void DeleteKeyRemovesOneKeyAndDeleteAllRemovesEveryType()
    {
        using var host = new EngineHost();
        var prefs = host.Runtime.Prefs;
        PlayerPrefs.SetInt("Coins", 1000);
        PlayerPrefs.SetFloat("CarSeconds3", 12.5f);
        PlayerPrefs.SetString("metadata", "{}");

        PlayerPrefs.DeleteKey("Coins");
        Assert.False(PlayerPrefs.HasKey("Coins"));
        Assert.Equal(5, PlayerPrefs.GetInt("Coins", 5));
        Assert.Equal(12.5f, PlayerPrefs.GetFloat("CarSeconds3"));
        Assert.Equal(2, prefs.Count);

        // Saving clears the changed flag, so the next check shows that deleting an absent key does
        // not set it.
        prefs.Save();
        PlayerPrefs.DeleteKey("never-written");
        Assert.False(prefs.IsDirty);

        PlayerPrefs.DeleteAll();
        Assert.Equal(0, prefs.Count);
        Assert.False(PlayerPrefs.HasKey("CarSeconds3"));
        Assert.False(PlayerPrefs.HasKey("metadata"));
        Assert.Equal(0f, PlayerPrefs.GetFloat("CarSeconds3"));
        Assert.True(prefs.IsDirty);
    }

    [Fact]
    public void RewritingTheSameValueIsNoChange()
    {
        using var host = new EngineHost();
        var prefs = host.Runtime.Prefs;
        PlayerPrefs.SetInt("i", 3);
        // NaN is not equal to itself under ==, so a store comparing that way would take the
        // rewrite below for a change.
        PlayerPrefs.SetFloat("nan", float.NaN);
        PlayerPrefs.SetFloat("zero", 0f);
        PlayerPrefs.SetString("s", "x");
        prefs.Save();

        PlayerPrefs.SetInt("i", 3);
        PlayerPrefs.SetFloat("nan", float.NaN);
        PlayerPrefs.SetString("s", "x");
        Assert.False(prefs.IsDirty);

        // -0 is another value than 0 (it survives a round trip), so it is a change.
        PlayerPrefs.SetFloat("zero", -0f);
        Assert.True(prefs.IsDirty);
        // Tests the sign because 0 and -0 compare as equal, so an equality check could not tell
        // them apart.
        Assert.True(float.IsNegative(PlayerPrefs.GetFloat("zero")));
    }

    [Fact]
    public void KeysAreOrdinalTextWithNoSpecialCharacters()
    {
        using var host = new EngineHost();
        string[] keys = ["Coins", "coins", "COINS", "", " ", "Coins ", "../Coins", "a/b", @"a\b", "prefs.json", "\0", "Çoins", "コイン", "🚗"];
        // Each key gets its own index as its value. If two keys were folded together, say "Coins"
        // and "coins", the later index would overwrite the earlier one and the next loop would
        // fail.
        for (int i = 0; i < keys.Length; i++) PlayerPrefs.SetInt(keys[i], i);
        for (int i = 0; i < keys.Length; i++) Assert.Equal(i, PlayerPrefs.GetInt(keys[i], -1));
        Assert.Equal(keys.Length, host.Runtime.Prefs.Count);
    }

    [Fact]
    public void UnpairedSurrogatesAreStoredAsReplacementCharacters()
    {
        using var host = new EngineHost();
        PlayerPrefs.SetString("s", "a\uD800b\uDC00🚗");
        // Each lone surrogate becomes one U+FFFD, while the valid pair that forms the emoji is
        // kept.
        Assert.Equal("a\uFFFDb\uFFFD🚗", PlayerPrefs.GetString("s"));
        // Both spellings name the one key they would become in the file.
        PlayerPrefs.SetInt("k\uD800", 1);
        PlayerPrefs.SetInt("k\uDFFF", 2);
        Assert.Equal(2, PlayerPrefs.GetInt("k\uFFFD"));
        Assert.Equal(2, host.Runtime.Prefs.Count);
    }

    [Fact]
    public void EveryNaNIsStoredAsTheOneNaN()
    {
        using var host = new EngineHost();
        PlayerPrefs.SetFloat("nan", BitConverter.Int32BitsToSingle(0x7FC00123));
        // Compares bits because any two NaNs count as equal under Equals, which would hide payload
        // bits that were kept.
        Assert.Equal(BitConverter.SingleToInt32Bits(float.NaN), BitConverter.SingleToInt32Bits(PlayerPrefs.GetFloat("nan")));
    }

    [Fact]
    public void NullKeyIsRefusedAndNullStringStoresEmpty()
    {
        using var host = new EngineHost();
        Assert.Throws<ArgumentNullException>(() => PlayerPrefs.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => PlayerPrefs.GetInt(null!));
        // A null value, unlike a null key, is accepted and creates the entry, so the default below
        // is not used.
        PlayerPrefs.SetString("s", null!);
        Assert.True(PlayerPrefs.HasKey("s"));
        Assert.Equal("", PlayerPrefs.GetString("s", "dflt"));
    }
}

public class PrefsWrongTypeTests
{
    /// <summary>
    /// Each row holds a label, the stored entry, the int expected from a read with default -1, and
    /// a fragment of the log message. A conversion must be exact and in range: 2147483648 is one
    /// more than the largest int, so it gives -1.
    /// </summary>
    public static TheoryData<string, PrefEntry, int, string> StoredAsAnotherType() => new()
    {
        { "whole float", PrefEntry.OfFloat("Coins", 1000f), 1000, "read as the int 1000" },
        { "negative whole float", PrefEntry.OfFloat("Coins", -3f), -3, "read as the int -3" },
        { "float at the int minimum", PrefEntry.OfFloat("Coins", int.MinValue), int.MinValue, "read as the int" },
        { "decimal text", PrefEntry.OfString("Coins", "1000"), 1000, "read as the int 1000" },
        { "signed text with spaces", PrefEntry.OfString("Coins", " -25 "), -25, "read as the int -25" },
        { "float with a fraction", PrefEntry.OfFloat("Coins", 2.5f), -1, "no whole number; read as the default -1" },
        { "float past the int range", PrefEntry.OfFloat("Coins", 3e9f), -1, "read as the default -1" },
        { "NaN", PrefEntry.OfFloat("Coins", float.NaN), -1, "read as the default -1" },
        { "words", PrefEntry.OfString("Coins", "lots"), -1, "read as the default -1" },
        { "text past the int range", PrefEntry.OfString("Coins", "2147483648"), -1, "read as the default -1" },
        { "hex text", PrefEntry.OfString("Coins", "0x10"), -1, "read as the default -1" },
    };

    [Theory]
    [MemberData(nameof(StoredAsAnotherType))]
    public void IntReadOfAnotherTypeGivesTheNumberItUnambiguouslyHoldsAndSaysSoOnce(string name, PrefEntry stored, int expected, string logged)
    {
        _ = name;
        // As a hand-edited or older file would hold it.
        using var dir = new TempDataDir();
        // The file has to exist before the host is built, since the store loads during
        // construction.
        File.WriteAllBytes(dir.PrefsFile, PrefsFileFormat.Write([stored]));
        using var host = new EngineHost(dataDir: dir.Path);

        Assert.Equal(expected, PlayerPrefs.GetInt("Coins", -1));
        // The second read must return the same number without logging again; the single line below
        // covers both reads.
        Assert.Equal(expected, PlayerPrefs.GetInt("Coins", -1));
        var line = Assert.Single(host.Lines, l => l.Message.Contains("'Coins'"));
        // The mismatch is logged as an ordinary message, not as an error, even when the default is
        // returned.
        Assert.Equal(LogKind.Log, line.Kind);
        Assert.Contains(logged, line.Message);

        // Once the game writes the key as an int, it is an int again; a later mix-up is reported afresh.
        PlayerPrefs.SetInt("Coins", 7);
        Assert.Equal(7, PlayerPrefs.GetInt("Coins"));
        PlayerPrefs.SetString("Coins", "8");
        Assert.Equal(8, PlayerPrefs.GetInt("Coins"));
        // One line from the first mix-up and one from reading the text "8"; the reads of the
        // proper int 7 add none.
        Assert.Equal(2, host.Lines.Count(l => l.Message.Contains("'Coins'")));
    }
}
