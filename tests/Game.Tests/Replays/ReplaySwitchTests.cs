/*
 * Checks that the stored replay settings change what the player sees and what lands on disk. The
 * first test clicks through the home screen; the others build a ReplayRun from a vehicle, a level
 * and an input script, then look up the live objects with LevelRun.Find. Whatever the level must
 * already find when it starts, a setting or a best run file, is written in the prefs callback,
 * which has run by the time the constructor returns. After that a test advances the game itself,
 * with Loop or PlayToKept, before it looks at the result.
 */
using Game.Replays;
using Game.Tests.Frontend;
using Game.Tests.Level;

namespace Game.Tests.Replays;

[Collection(ReplayRun.Collection)]
public class ReplaySwitchTests
{
    [Fact]
    public void The_replays_screen_opens_from_the_settings_screen_and_its_switches_write_their_keys()
    {
        using var home = new HomeRun(withDataDir: true);
        home.Click("SettingsButton");
        home.Frames(3);
        home.Click("ReplaysButton");
        home.Frames(3);
        Assert.True(HomeRun.Object("ReplaySettingsPanel").ActiveInHierarchy);
        // (switch, key, default)
        foreach (var (name, key, on) in new[] { ("Keep", ReplaySettings.KeepKey, 1), ("Ghost", ReplaySettings.GhostKey, 1), ("GhostLine", ReplaySettings.GhostLineKey, 0), ("Debrief", ReplaySettings.DebriefKey, 1) })
        {
            // Passing the expected default as the fallback lets this hold both for a key never
            // written and for one stored at its default.
            Assert.Equal(on, PlayerPrefs.GetInt(key, on));
            home.Click("ReplaySettingsPanel/" + name);
            home.Frames(2);
            // The fallback is still the old value, so a click that stored nothing would read back
            // as on and fail. GhostLine, for example, starts at 0 and must now read 1.
            Assert.Equal(1 - on, PlayerPrefs.GetInt(key, on));
        }
    }

    [Fact]
    public void The_pause_switch_hides_the_ghost_and_keeps_the_choice()
    {
        using var run = new ReplayRun(VehicleType.Car, 1, "1 key_tap Return\n30 end\n");
        var ghost = LevelRun.Find<GhostCar>();
        // The poses are handed over directly, so the ghost has a path to drive without a best run
        // on disk.
        ghost.Drive([new RunPose(0, 0, 0, 0), new RunPose(60, 1, 1, 0)]);
        run.Loop();
        Assert.True(ghost.Body!.ActiveSelf);
        var toggle = LevelRun.FindObject("GhostToggle").GetComponent<Toggle>()!;
        Assert.True(toggle.IsOn);
        toggle.IsOn = false;
        run.Loop();
        Assert.False(ghost.Body.ActiveSelf);
        // With 1 as the fallback, a 0 can only come from a stored value.
        Assert.Equal(0, PlayerPrefs.GetInt(ReplaySettings.GhostKey, 1));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void The_debrief_switch_puts_the_debrief_button_on_the_result_and_failed_panels_or_not(int setting, bool shown)
    {
        using var run = new ReplayRun(VehicleType.Car, 1, "30 end\n", prefs: () => PlayerPrefs.SetInt(ReplaySettings.DebriefKey, setting));
        var m = run.Level.Manager;
        foreach (var panel in new[] { m.FinishMenu!, m.FailedMenu! })
        {
            Assert.NotNull(ReplayKit.Descendant(panel.Transform, "Replay"));
            // ActiveSelf reads the button's own flag, which counts even while the panel around it
            // is closed; ActiveInHierarchy would also depend on the panel.
            Assert.Equal(shown, ReplayKit.Descendant(panel.Transform, "Debrief")!.GameObject.ActiveSelf);
        }
    }

    /// <summary>A best run kept before: a slow one with hits, so a clean finish beats it.</summary>
    private static readonly ReplayFile StoredBest = new()
    {
        Type = VehicleType.Car, Level = 1, Outcome = RunOutcome.Finished, Duration = 60, Hits = 2,
        Poses = [new RunPose(0, -18, 0, 90), new RunPose(30, -10, 4, 45)], Script = "60.0000 end\n",
    };

    [Theory]
    // (ReplayKeep, the run is written and replay is offered)
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Keeping_replays_switched_off_writes_no_run_and_offers_no_replay_while_the_debrief_and_ghost_work_on(int keep, bool kept)
    {
        string? bestPath = null;
        // The callback fills in bestPath while the run is being built, and the end of the test
        // reads the same file again.
        using var run = new ReplayRun(VehicleType.Car, 1, ReplayRun.Solution("car-01.input"), prefs: () =>
        {
            PlayerPrefs.SetInt(ReplaySettings.KeepKey, keep);
            bestPath = new ReplayStore(Application.PersistentDataPath).BestPath(VehicleType.Car, 1);
            Directory.CreateDirectory(Path.GetDirectoryName(bestPath)!);
            File.WriteAllText(bestPath, StoredBest.Format());
        });
        // The ghost drives the best run kept, whether new ones are kept or not.
        Assert.Equal(StoredBest.Poses, LevelRun.Find<GhostCar>().Poses);

        var played = run.PlayToKept();
        // The best file check below depends on this: only a finish that beats the stored run's 2
        // hits may replace it.
        Assert.Equal((RunOutcome.Finished, 0), (played.Outcome, played.Hits));
        var store = new ReplayStore(run.Level.Host.DataDir!);
        // The best run file is not counted among the run paths: with keep at 0 it exists, yet the
        // count must be 0.
        Assert.Equal(kept ? 1 : 0, store.RunPaths(VehicleType.Car, 1).Count);
        // Kept, the clean finish is the new best; not kept, the old best is there as it was.
        Assert.Equal(kept ? played.Format() : StoredBest.Format(), File.ReadAllText(bestPath!));
        Assert.True(run.Level.Manager.FinishMenu!.ActiveSelf);
        // The finish menu was just found open, so here the button must be really visible, not
        // merely switched on.
        Assert.Equal(kept, ReplayKit.Descendant(run.Level.Manager.FinishMenu.Transform, "Replay")!.GameObject.ActiveInHierarchy);

        // The debrief shows the run from memory.
        var panel = LevelRun.Find<DebriefPanel>();
        // With keep at 0 no run file was written, so a debrief that read the disk would have
        // nothing of this run to show.
        LevelRun.Find<ReplayOffers>().ShowDebrief();
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.Equal(played.Poses.Count, panel.Shown!.PlayerPath.Count);
    }

    [Fact]
    public void A_corrupt_best_run_is_refused_with_a_line_and_a_note_and_the_level_plays_on_without_a_ghost()
    {
        string? dir = null;
        using var run = new ReplayRun(VehicleType.Car, 1, "1 key_tap Return\n30 end\n", prefs: () =>
        {
            dir = Application.PersistentDataPath;
            var best = new ReplayStore(dir).BestPath(VehicleType.Car, 1);
            Directory.CreateDirectory(Path.GetDirectoryName(best)!);
            // The first three lines are well formed and the fourth has x where a number belongs,
            // which is why the message expected below names best.input:4.
            File.WriteAllText(best, "# replay 1\n# level car 1\n# outcome finished 3 0\n# pose 1 x 2 3\n1 end\n");
        });
        run.Loop();
        Assert.True(run.Level.Host.Lines.Exists(l => l.Message.Contains("the recording doesn't read: best.input:4: bad pose line", StringComparison.Ordinal)));
        Assert.Empty(LevelRun.Find<GhostCar>().Poses);
        Assert.NotNull(dir);
        // The player is told on screen too, for a short while.
        var key = ScreenshotKey.Instance!;
        Assert.Equal(ReplayOffers.BestRefusedNote, key.LastNote);
        Assert.True(key.Note!.ActiveInHierarchy);
        // In the warning's colours, not the green of a saved screenshot.
        Assert.Equal(Game.Scenes.Theme.Orange.Top, key.Note.GetComponent<Image>()!.Color);
        // Counts 60 loops for each second the note stays up, plus 10 spare so the check doesn't
        // fall on the very frame it disappears.
        for (int i = 0; i < 60 * ScreenshotKey.NoteSeconds + 10; i++) run.Loop();
        Assert.False(key.Note.ActiveInHierarchy);
    }
}
