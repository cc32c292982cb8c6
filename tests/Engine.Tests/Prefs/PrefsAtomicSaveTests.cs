/*
 * Checks that a save which fails leaves the last good prefs file byte for byte as it was. The
 * tests swap a FaultyFileSystem into the store's FileSystem, change a value, then save or shut
 * down. Where a good file must exist first, it is saved before the swap. The results are read from
 * the folder itself, and dir.Reopen shows what a later start would load from it.
 */
using Engine.Tests.Support;

namespace Engine.Tests.Prefs;

public class PrefsAtomicSaveTests
{
    /// <summary>
    /// The byte count matters only to WriteFails: 0, 1 and 40 stop the write before its first byte,
    /// just after it, and partway through.
    /// </summary>
    [Theory]
    [InlineData(SaveFault.WriteFails, 0)]
    [InlineData(SaveFault.WriteFails, 1)]
    [InlineData(SaveFault.WriteFails, 40)]
    [InlineData(SaveFault.FlushFails, 0)]
    [InlineData(SaveFault.RenameFails, 0)]
    public void FailedSaveKeepsThePreviousFileAndRetriesLater(SaveFault fault, int bytesBeforeFailure)
    {
        using var dir = new TempDataDir();
        using var host = new EngineHost(dataDir: dir.Path, expectErrors: ["couldn't be saved"]);
        var prefs = host.Runtime.Prefs;
        PlayerPrefs.SetInt("Coins", 1000);
        PlayerPrefs.SetString("name", "before");
        Assert.True(prefs.Save());
        byte[] before = File.ReadAllBytes(dir.PrefsFile);

        var fs = new FaultyFileSystem { Fault = fault, FailAfterBytes = bytesBeforeFailure };
        prefs.FileSystem = fs;
        PlayerPrefs.SetInt("Coins", 1100);
        // At 5000 characters the new document is far longer than the largest cut of 40 bytes, so
        // the write always fails with data still to come.
        PlayerPrefs.SetString("name", new string('n', 5000));
        Assert.False(prefs.Save());

        if (fault == SaveFault.WriteFails) Assert.Equal(bytesBeforeFailure, fs.BytesWritten);
        Assert.Equal(before, File.ReadAllBytes(dir.PrefsFile));
        Assert.False(File.Exists(dir.TempFile));
        var error = Assert.Single(host.Lines, l => l.Kind == LogKind.Error);
        Assert.Contains(dir.PrefsFile, error.Message);
        Assert.Contains("(simulated)", error.Message);
        // Staying dirty is what lets the later FlushIfDirty try again; a cleared flag would lose
        // the change without a word.
        Assert.True(prefs.IsDirty);
        Assert.Equal(1100, PlayerPrefs.GetInt("Coins")); // the game keeps playing on its current values

        // The next scene load (or quit) tries again once the disk behaves.
        fs.Fault = SaveFault.None;
        prefs.FlushIfDirty();
        Assert.False(prefs.IsDirty);
        var reread = dir.Reopen();
        Assert.Equal(1100, reread.GetInt("Coins"));
        Assert.Equal(5000, reread.GetString("name").Length);
        Assert.False(File.Exists(dir.TempFile));
    }

    [Fact]
    public void FailedSaveOnQuitLogsAndLeavesTheFile()
    {
        using var dir = new TempDataDir();
        using var host = new EngineHost(dataDir: dir.Path, expectErrors: ["couldn't be saved"]);
        PlayerPrefs.SetInt("Coins", 1000);
        PlayerPrefs.Save();
        byte[] before = File.ReadAllBytes(dir.PrefsFile);

        host.Runtime.Prefs.FileSystem = new FaultyFileSystem { Fault = SaveFault.WriteFails, FailAfterBytes = 10 };
        PlayerPrefs.SetInt("Coins", 0);
        // Shutdown hands back no result here, so the log line is what shows that the save failed.
        host.Runtime.Shutdown();

        Assert.Equal(before, File.ReadAllBytes(dir.PrefsFile));
        Assert.False(File.Exists(dir.TempFile));
        Assert.Contains(host.Lines, l => l.Kind == LogKind.Error && l.Message.Contains("couldn't be saved"));
        Assert.Equal(1000, dir.Reopen().GetInt("Coins"));
    }

    [Fact]
    public void FirstSaveThatFailsLeavesNoFileBehind()
    {
        using var dir = new TempDataDir();
        using var host = new EngineHost(dataDir: dir.Path, expectErrors: ["couldn't be saved"]);
        // The rename is the last step, so the temp file is already written when this fails and has
        // to be cleaned up.
        host.Runtime.Prefs.FileSystem = new FaultyFileSystem { Fault = SaveFault.RenameFails };
        PlayerPrefs.SetInt("Coins", 1000);
        Assert.False(host.Runtime.Prefs.Save());
        Assert.False(File.Exists(dir.PrefsFile));
        Assert.False(File.Exists(dir.TempFile));
    }
}
