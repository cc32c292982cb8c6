using Game.Launch;
using Game.Tests.Support;

namespace Game.Tests.Frontend;

/// <summary>
/// The whole loop through the menus, as the executable runs it headless from a fresh store: car 2, level 0,
/// the level's own solution, the result panel's Exit, home again.
/// </summary>
public class MenuLoopTests
{
    private sealed record Run(GameHost Host, List<Vector3> Positions);

    /// <summary>
    /// Plays <paramref name="script"/> through the launcher's frame loop, recording where the player's vehicle is
    /// after each frame from the first frame of the first level scene on.
    /// </summary>
    private static Run Play(string script, string[] args, Action? prefs = null)
    {
        var path = Path.Combine(AppContext.BaseDirectory, script);
        var cl = CommandLine.Parse([.. args, "--headless", "--input-script", path]);
        var host = new GameHost(withDataDir: true);
        prefs?.Invoke();
        GameLauncher.Prepare(host.Runtime, cl);
        var positions = new List<Vector3>();
        bool inLevel = false;
        var result = FrameLoop.Run(host.Runtime, new FrameLoopOptions
        {
            FixedFrameSeconds = FrameLoopOptions.SimulatedFrameSeconds,
            Script = new InputScriptPlayer(InputScript.Load(path)),
            Frames = 5000,
            AfterFrame = _ =>
            {
                inLevel |= SceneManager.GetActiveScene().Name == SceneNames.MainLevel;
                if (inLevel && SceneManager.GetActiveScene().Name == SceneNames.MainLevel && PlayerVehicle.Find() is { } car)
                    positions.Add(car.Transform.Position);
            },
        });
        Assert.Equal(FrameLoopStop.ScriptFinished, result.StoppedBy);
        host.Watch.ThrowIfUnexpected();
        return new Run(host, positions);
    }

    [Fact]
    public void The_menu_walkthrough_plays_car_2_on_level_0_for_three_stars_and_comes_home_with_the_coins()
    {
        var menu = Play("walkthroughs/car-menu.input", []);
        List<Vector3> direct;
        using (menu.Host)
        {
            Assert.Equal(SceneNames.MainMenu, SceneManager.GetActiveScene().Name);
            Assert.Equal((2, 3, 1100), (PlayerPrefs.GetInt(PrefKeys.CarID), PlayerPrefs.GetInt("Stars0"), MainUtility.Coins));
            Assert.Equal("1,100", MainUtility.instance!.coins_text!.Value);
            // Home opens again the screens the player left for the level.
            Assert.Equal([ScreenNames.Home, ScreenNames.CarSelect, ScreenNames.CarLevels], HomeRun.Find<ScreenStack>().Path);
        }
        // The solution drives the level frame for frame as in a run started in it with the same car.
        var level = Play("solutions/car-00.input", ["--level", "car", "0"], () => PlayerPrefs.SetInt(PrefKeys.CarID, 2));
        using (level.Host) direct = level.Positions;
        Assert.True(direct.Count > 600);
        Assert.Equal(direct, menu.Positions.Take(direct.Count));
    }
}
