using Game.Scenes;
using Game.Tests.Support;

namespace Game.Tests.Common;

/// <summary>The player is told when progress can't be saved, and once when it came back from a backup.</summary>
public class SaveNoticeTests
{
    private static void Start(GameHost host, string scene = SceneNames.MainMenu)
    {
        GameScenes.Register(host.Runtime);
        host.Runtime.LoadSceneImmediately(scene);
        host.Frame();
    }

    /// <summary>Real time passes, a background write (if one starts) ends, a frame takes in its result at its end
    /// and the next frame shows it.</summary>
    private static void After(GameHost host, double seconds)
    {
        host.RealClock.Advance(seconds);
        host.Frame();
        Assert.True(host.Runtime.Prefs.WaitForBackgroundWrite(TimeSpan.FromSeconds(30)));
        host.Frames(2);
    }

    [Fact]
    public void Progress_that_cannot_be_saved_is_shown_across_scenes_until_a_save_succeeds()
    {
        using var host = new GameHost(withDataDir: true, expectErrors: ["couldn't be saved"]);
        Start(host);
        var notices = SaveNotices.Instance!;
        Assert.False(notices.Problem!.ActiveSelf);

        Directory.Delete(host.DataDir!, recursive: true);
        MainUtility.AddCoins(100);
        After(host, 1);
        Assert.Equal(PrefsSaveProblem.MissingFolder, host.Runtime.Prefs.SaveProblem);
        Assert.True(notices.Problem.ActiveInHierarchy);
        Assert.Equal("Progress can't be saved: folder is missing", notices.ProblemText!.Value);

        // The game goes on: another scene, the same notice, and still one error line.
        host.Runtime.LoadSceneImmediately(SceneNames.MainLevel);
        host.Frames(3);
        Assert.Same(notices, SaveNotices.Instance);
        Assert.True(notices.Problem.ActiveInHierarchy);
        Assert.Single(host.Errors);

        Directory.CreateDirectory(host.DataDir!);
        After(host, PrefsStore.MaxRetrySeconds);
        Assert.False(notices.Problem.ActiveSelf);
        Assert.False(host.Runtime.Prefs.IsDirty);
    }

    [Fact]
    public void Progress_restored_from_the_backup_is_told_once()
    {
        string dir = Path.Combine(Path.GetTempPath(), "game-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "prefs.json.bak"), "{\"version\":1,\"entries\":[{\"key\":\"Coins\",\"type\":\"int\",\"value\":4200}]}");
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"version\":1,\"entr");
        using var host = new GameHost(dataDir: dir, expectErrors: ["is unreadable"]);
        Start(host, SceneNames.Splash);

        var notices = SaveNotices.Instance!;
        Assert.Equal(4200, MainUtility.Coins);
        Assert.True(notices.Restored!.ActiveInHierarchy);
        Assert.Equal("Progress was restored from a backup", notices.RestoredText!.Value);
        Assert.False(notices.Problem!.ActiveSelf);

        // The splash moves on to the home screen; the notice goes with it, then leaves and doesn't come back.
        host.Frames(2);
        Assert.Equal(SceneNames.MainMenu, SceneManager.GetActiveScene().Name);
        Assert.True(notices.Restored.ActiveInHierarchy);
        host.Frames((int)(SaveNotices.RestoredSeconds * 60) + 1);
        Assert.False(notices.Restored.ActiveSelf);
        host.Runtime.LoadSceneImmediately(SceneNames.MainMenu);
        host.Frames(3);
        Assert.False(notices.Restored.ActiveSelf);
    }
}
