/*
 * Checks that writes made after BeginScratch can be read at once but stay off the disk, and that
 * the store returns to its earlier state whether EndScratch is called or the run shuts down first.
 */
using Engine.Tests.Support;

namespace Engine.Tests.Prefs;

public class PrefsScratchTests
{
    [Theory]
    [InlineData("end")]        // the scratch ends, then the store saves
    [InlineData("shutdown")]   // the run ends in the middle of it
    public void Writes_in_scratch_are_seen_but_never_saved_and_the_store_comes_back_as_it_was(string how)
    {
        string dir = Path.Combine(Path.GetTempPath(), "prefs-scratch-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = new EngineHost(dataDir: dir))
            {
                var prefs = host.Runtime.Prefs;
                prefs.SetInt("Coins", 100);
                prefs.SetString("Name", "kept");
                Assert.True(prefs.Save());
                // Written after the save, so it is still unsaved when the scratch begins: absent
                // from the disk during it, yet required in the final listing.
                prefs.SetInt("Dirty", 1);

                prefs.BeginScratch();
                prefs.SetInt("Coins", 200);
                prefs.DeleteKey("Name");
                prefs.SetInt("Stars3", 3);
                Assert.Equal(200, prefs.GetInt("Coins"));
                // Save reports success during a scratch although it writes nothing.
                Assert.True(prefs.Save());
                // Gives a timed background save the chance to run, which must not write either.
                host.RealClock.Advance(5);
                host.Frames(3);
                // Nothing of it reached the disk.
                var onDisk = new PrefsStore(dir, new LogHub { WriteToConsole = false });
                Assert.Equal((100, "kept", 0, 0), (onDisk.GetInt("Coins"), onDisk.GetString("Name"), onDisk.GetInt("Stars3"), onDisk.GetInt("Dirty")));

                if (how == "end")
                {
                    prefs.EndScratch();
                    Assert.False(prefs.InScratch);
                    Assert.True(prefs.Save());
                }
                // In the "shutdown" case this call alone has to drop the scratch values and save
                // Dirty.
                host.Runtime.Shutdown();
            }
            var after = new PrefsStore(dir, new LogHub { WriteToConsole = false });
            // As before the scratch, the write made before it included.
            Assert.Equal(["Coins\tint\t100", "Dirty\tint\t1", "Name\tstring\tkept"], after.FormatListing());
        }
        finally { Directory.Delete(dir, true); }
    }
}
