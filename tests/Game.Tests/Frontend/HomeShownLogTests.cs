using Game.Scenes;
using Game.Tests.Support;

namespace Game.Tests.Frontend;

/// <summary>The line a start is timed by: once per visit of the home scene, after its first frame was drawn.</summary>
public class HomeShownLogTests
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
            if (e.Message == HomeShownLog.Line) seen.Add((backend.RenderedFrames, SceneManager.GetActiveScene().Name));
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
}
