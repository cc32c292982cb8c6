using Game.Scenes;
using Game.Tests.Support;

namespace Game.Tests.Frontend;

/// <summary>After the home scene's first drawn frame: the line a start is timed by, and the level warm-up that keeps to itself.</summary>
public class HomeFirstFrameTests
{
    [Fact]
    public void A_plain_start_logs_the_home_screen_once_after_its_first_frame_is_drawn_and_again_on_the_next_visit()
    {
        using var host = new GameHost();
        var backend = (HeadlessBackend)host.Runtime.Backend;
        // Frames drawn when the line was written, and which scene was showing.
        var seen = new List<(int Drawn, string Scene)>();
        host.Runtime.Log.AddSink(e =>
        {
            if (e.Message == HomeFirstFrame.Line) seen.Add((backend.RenderedFrames, SceneManager.GetActiveScene().Name));
        });
        GameScenes.Register(host.Runtime);
        host.Runtime.LoadSceneImmediately(GameScenes.FirstScene);

        host.Frame();
        Assert.Equal(SceneNames.Splash, SceneManager.GetActiveScene().Name);
        Assert.Empty(seen);
        // The splash hands over to the home scene, whose first frame is the run's second.
        host.Frame();
        Assert.Equal([(2, SceneNames.MainMenu)], seen);
        host.Frames(30);
        Assert.Single(seen);

        SceneManager.LoadScene(SceneNames.MainMenu);
        host.Frames(2);
        Assert.Equal([(2, SceneNames.MainMenu), (33, SceneNames.MainMenu)], seen);
    }

    [Fact]
    public void The_level_warm_up_builds_a_level_without_touching_the_game_that_started_it()
    {
        using var run = new HomeRun();
        var store = run.Host.Runtime.Prefs.FormatListing();
        int lines = run.Host.Lines.Count;
        var scene = SceneManager.GetActiveScene();

        LevelWarmUp.BuildOnce();

        Assert.Same(run.Host.Runtime, Runtime.Current);
        Assert.Same(scene, SceneManager.GetActiveScene());
        // The warm level's own start (it stores "Loaded" and the level it opened) stayed in its store and its log.
        Assert.Equal(store, run.Host.Runtime.Prefs.FormatListing());
        Assert.Equal(lines, run.Host.Lines.Count);
        run.Frames(5);
        Assert.Equal(SceneNames.MainMenu, SceneManager.GetActiveScene().Name);
        Assert.Equal(ScreenNames.Home, run.Screens.Current);
    }
}
