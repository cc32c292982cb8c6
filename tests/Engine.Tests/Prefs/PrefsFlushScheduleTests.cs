/*
 * Drives the store's timed background writes with a real clock that moves only when a test
 * advances it. A change starts the wait, a frame run after enough real time starts the write, and
 * a later frame takes in its result, so tests wait for the write and then run one more frame
 * before they look at the store. GatedFileSystem holds a write open to make overlaps happen on
 * demand, and FaultyFileSystem makes writes fail so that the retry delays can be stepped through.
 */
using Engine.Tests.Support;

namespace Engine.Tests.Prefs;

/// <summary>Changes reach the disk on their own, by real time, off the main thread, and never two writes at once.</summary>
public class PrefsFlushScheduleTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ChangeIsWrittenOnceTheStoreHasBeenQuietForAMomentOfRealTime(bool paused)
    {
        using var dir = new TempDataDir();
        using var host = new EngineHost(dataDir: dir.Path);
        var prefs = host.Runtime.Prefs;
        // A paused game has to be saved too, so the wait can't depend on scaled time.
        if (paused) Time.TimeScale = 0;
        PlayerPrefs.SetInt("Coins", 100);

        // Game time alone never writes: two seconds of frames while the real clock stands still.
        host.Frames(120);
        Assert.False(prefs.WriteInFlight);
        // Stops 0.01 s short of the quiet time. The 0.02 s added below then goes 0.01 s past it.
        host.RealClock.Advance(PrefsStore.QuietSeconds - 0.01);
        host.Frame();
        Assert.False(prefs.WriteInFlight);
        Assert.False(File.Exists(dir.PrefsFile));

        PrefsFlush.After(host, 0.02);
        Assert.False(prefs.IsDirty);
        Assert.Equal(100, dir.Reopen().GetInt("Coins"));
    }

    [Fact]
    public void StoreThatNeverGoesQuietIsStillWrittenWithinHalfASecond()
    {
        using var dir = new TempDataDir();
        using var host = new EngineHost(dataDir: dir.Path);
        var prefs = host.Runtime.Prefs;
        int frames = 0;
        // A value that changes every frame (a frame each 0.1 s of real time) never leaves a quiet moment.
        while (!prefs.WriteInFlight)
        {
            PlayerPrefs.SetInt("Counter", frames);
            host.Frame();
            host.RealClock.Advance(0.1);
            frames++;
            // Ends the loop if no write ever starts, so the test fails instead of hanging.
            Assert.True(frames < 20, "no write started");
        }
        // The clock moves after each frame, so frame n sees (n - 1) * 0.1 s. With a limit of 0.5 s
        // the sixth frame is the first to reach it: 0.5 / 0.1 + 1 = 6.
        Assert.Equal((int)(PrefsStore.MaxDelaySeconds / 0.1) + 1, frames);
        Assert.True(prefs.WaitForBackgroundWrite(TimeSpan.FromSeconds(30)));
        host.Frame();
        // The write started in the last frame, when Counter had been set to the count before its
        // final increment.
        Assert.Equal(frames - 1, dir.Reopen().GetInt("Counter"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SaveOrQuitDuringABackgroundWriteWaitsForItAndWritesTheNewerGeneration(bool quit)
    {
        using var dir = new TempDataDir();
        using var host = new EngineHost(dataDir: dir.Path);
        var prefs = host.Runtime.Prefs;
        using var fs = new GatedFileSystem { HoldWrites = 1 };
        prefs.FileSystem = fs;

        PlayerPrefs.SetInt("Coins", 1);
        host.RealClock.Advance(1);
        host.Frame();
        // The first write must already be under way with Coins = 1 before the value changes, or
        // both changes could end up in a single write.
        Assert.True(fs.Held.Wait(TimeSpan.FromSeconds(30)), "the background write never started");
        PlayerPrefs.SetInt("Coins", 2);

        // Whether the held write is let go before or after the save starts waiting, the outcome is the same.
        var release = new Thread(fs.Release);
        // The release has to come from another thread, because Save and Shutdown block this one
        // while they wait for the held write.
        release.Start();
        if (quit) host.Runtime.Shutdown();
        else Assert.True(prefs.Save());
        release.Join();

        Assert.Equal(1, fs.MaxOpenAtOnce);
        // Both generations land, oldest first, so the older one can't overwrite the newer.
        Assert.Equal([1, 2], fs.Landed.Select(b => Read(b).GetInt("Coins")));
        Assert.False(prefs.IsDirty);
        Assert.Equal(2, dir.Reopen().GetInt("Coins"));
        Assert.False(File.Exists(dir.TempFile));
    }

    [Fact]
    public void SaveGivesUpRatherThanRaceAWriteThatNeverEnds()
    {
        using var dir = new TempDataDir();
        using var host = new EngineHost(dataDir: dir.Path, expectErrors: ["an earlier write has not finished"]);
        var prefs = host.Runtime.Prefs;
        using var fs = new GatedFileSystem { HoldWrites = 1 };
        prefs.FileSystem = fs;
        // Shortens the wait, since the held write won't end until the test releases it.
        prefs.WriterWaitLimit = TimeSpan.FromMilliseconds(50);

        PlayerPrefs.SetInt("Coins", 1);
        host.RealClock.Advance(1);
        host.Frame();
        Assert.True(fs.Held.Wait(TimeSpan.FromSeconds(30)));
        PlayerPrefs.SetInt("Coins", 2);
        // Save reports failure and opens no second file, as two writers at once could damage the
        // result.
        Assert.False(prefs.Save());
        Assert.Equal(1, fs.MaxOpenAtOnce);
        Assert.Single(host.Lines, l => l.Kind == LogKind.Error);

        // Once the stuck write ends, the next frame takes its result and the store carries on.
        fs.Release();
        Assert.True(prefs.WaitForBackgroundWrite(TimeSpan.FromSeconds(30)));
        host.Frame();
        // The write that just ended holds Coins = 1, so the change to 2 is still unsaved.
        Assert.True(prefs.IsDirty);
        PrefsFlush.After(host, 1);
        Assert.Equal([1, 2], fs.Landed.Select(b => Read(b).GetInt("Coins")));
    }

    /// <summary>
    /// MissingFolder comes with no simulated fault because the test really deletes the folder.
    /// </summary>
    [Theory]
    [InlineData(SaveFault.WriteFails, PrefsSaveProblem.DiskFull, "the disk is full")]
    [InlineData(SaveFault.ReadOnly, PrefsSaveProblem.ReadOnlyFolder, "the folder is read-only")]
    [InlineData(SaveFault.None, PrefsSaveProblem.MissingFolder, "the folder is missing")]
    [InlineData(SaveFault.FlushFails, PrefsSaveProblem.WriteError, "the write failed")]
    public void StoreThatCannotBeWrittenSaysWhyOnceAndRetriesUntilItCan(SaveFault fault, PrefsSaveProblem problem, string words)
    {
        using var dir = new TempDataDir();
        // A subfolder is used so that it can be deleted while the temp folder around it stays.
        string data = Path.Combine(dir.Path, "data");
        using var host = new EngineHost(dataDir: data, expectErrors: ["couldn't be saved"]);
        var prefs = host.Runtime.Prefs;
        PlayerPrefs.SetInt("Coins", 1);
        Assert.True(prefs.Save());

        var fs = new FaultyFileSystem { Fault = fault };
        prefs.FileSystem = fs;
        if (problem == PrefsSaveProblem.MissingFolder) Directory.Delete(data, recursive: true);
        PlayerPrefs.SetInt("Coins", 2);
        PrefsFlush.After(host, 1);

        Assert.Equal(problem, prefs.SaveProblem);
        var error = Assert.Single(host.Lines, l => l.Kind == LogKind.Error);
        Assert.Contains(words, error.Message);
        Assert.Contains(prefs.FilePath!, error.Message);
        Assert.Equal(2, PlayerPrefs.GetInt("Coins"));

        // No retry before the backoff is over; the retries that fail add no log lines.
        int tries = fs.Creates;
        // Half the first delay must bring no attempt. The full delay added after it makes 1.5
        // times the delay, which must bring one.
        PrefsFlush.After(host, PrefsStore.FirstRetrySeconds / 2);
        Assert.Equal(tries, fs.Creates);
        PrefsFlush.After(host, PrefsStore.FirstRetrySeconds);
        Assert.True(fs.Creates > tries, "no retry after the backoff");
        Assert.Equal(problem, prefs.SaveProblem);
        Assert.Single(host.Lines, l => l.Kind == LogKind.Error);

        fs.Fault = SaveFault.None;
        Directory.CreateDirectory(data);
        // Advancing by the longest retry delay covers the wait however far it has grown.
        PrefsFlush.After(host, PrefsStore.MaxRetrySeconds);
        Assert.Null(prefs.SaveProblem);
        Assert.False(prefs.IsDirty);
        Assert.True(host.Logged("saved to '" + prefs.FilePath + "' again"));
        // Opens a new store on the subfolder, where this test's file lives, to read what is really
        // on disk.
        Assert.Equal(2, new PrefsStore(data, new LogHub { WriteToConsole = false }).GetInt("Coins"));
    }

    /// <summary>
    /// Loads captured bytes through a store of their own in a temp folder. The values are held in
    /// memory, so they can be read after the folder is gone.
    /// </summary>
    private static PrefsStore Read(byte[] file)
    {
        using var dir = new TempDataDir();
        File.WriteAllBytes(dir.PrefsFile, file);
        return dir.Reopen();
    }
}
