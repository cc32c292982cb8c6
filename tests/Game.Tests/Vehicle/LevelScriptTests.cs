using Game.Tests.Support;
using Game.Launch;

namespace Game.Tests.Vehicle;

/// <summary>
/// Whole levels played from input scripts, headless, through the executable's own frame loop and from a
/// fresh store (so the chase camera's one reload happens, as on a first start).
/// </summary>
public class LevelScriptTests
{
    private static GameHost Replay(string script, params string[] level)
    {
        var path = Path.Combine(AppContext.BaseDirectory, script);
        var cl = CommandLine.Parse(["--level", .. level, "--headless", "--input-script", path]);
        var host = new GameHost(withDataDir: true);
        GameLauncher.Prepare(host.Runtime, cl);
        var result = GameLauncher.Play(host.Runtime, cl, new InputScriptPlayer(InputScript.Load(path)));
        Assert.Equal(FrameLoopStop.ScriptFinished, result.StoppedBy);
        host.Watch.ThrowIfUnexpected();
        return host;
    }

    [Fact]
    public void The_car_level_0_solution_parks_without_a_collision()
    {
        using var host = Replay("solutions/car-00.input", "car", "0");
        var manager = EngineObject.FindObjectOfType<_ParkingManager>()!;
        Assert.True(manager.IsFinished);
        Assert.Equal(0, manager.CollisionCount);
        Assert.Equal(3, PlayerPrefs.GetInt("Stars0"));
        Assert.Equal(1, PlayerPrefs.GetInt("tick0"));
        Assert.Equal(100, PlayerPrefs.GetInt(PrefKeys.Coins));
        Assert.True(manager.FinishMenu!.ActiveSelf);
        // Driven the 34 m from the start to rest in the bay.
        var bay = GameObject.FindWithTag(Tags.ParkPlace)!.Transform.Position;
        Assert.InRange(Vector3.Distance(PlayerVehicle.Find()!.Transform.Position, bay), 0f, 1f);
        // The first start of a fresh store reloaded the scene once.
        Assert.Equal(PrefValues.LoadedAgain, PlayerPrefs.GetInt(PrefKeys.Loaded));
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Ramming_a_cone_three_times_makes_the_save_me_offer()
    {
        using var host = Replay("Vehicle/Scripts/car-00-crash.input", "car", "0");
        var manager = EngineObject.FindObjectOfType<_ParkingManager>()!;
        Assert.Equal(CollisionItem.SaveMeCount, manager.CollisionCount);
        Assert.True(manager.SaveMe!.ActiveSelf);
        Assert.False(manager.Controller!.ActiveSelf);
        Assert.True(PlayerVehicle.Find()!.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(manager.IsFinished);
        Assert.Equal(0, PlayerPrefs.GetInt("Stars0"));
    }
}
