/*
 * Checks how Utility recognises a Fire TV, starts the mobile services and keeps a single live
 * instance. The device model and the television flag are given to the host separately, since the
 * first decides IsFireTV and the second the input mode. One test goes through the registered game
 * scenes, while the others need at most a bare scene.
 */
using Game.Scenes;
using Game.Tests.Support;
using Platform;

namespace Game.Tests.Tv;

public class UtilityTests
{
    [Theory]
    [InlineData("AFTMM", true)]
    [InlineData("aftt", true)]
    [InlineData("Amazon AFTKA", true)]
    [InlineData("Craft Phone", true)] // inside a longer word counts too
    [InlineData("Pixel 7", false)]
    [InlineData("Desktop PC", false)]
    [InlineData("", false)]
    public void Fire_tv_test_looks_for_aft_in_the_device_model(string model, bool expected)
    {
        // No Utility is created here, so the answer rests on the model name; "aftt" shows that
        // case is ignored.
        using var host = new GameHost(deviceModel: model);
        Assert.Equal(expected, Utility.IsFireTV());
    }

    [Theory]
    // The device model says Fire TV or not; the bridge's television answer gives the input mode.
    [InlineData("AFTMM", true, true)]
    [InlineData("Pixel 7", true, false)]
    [InlineData("Desktop PC", false, false)]
    public void A_run_starts_the_mobile_services_once_from_its_home_scene(string model, bool tv, bool fireTv)
    {
        using var host = new GameHost(deviceModel: model, tv: tv);
        GameScenes.Register(host.Runtime);
        // As a plain start: the splash opens the home scene.
        host.Runtime.LoadSceneImmediately(GameScenes.FirstScene);
        host.Frames(3);
        Assert.Equal(SceneNames.MainMenu, SceneManager.GetActiveScene().Name);
        // Kept to compare with the instance found on the second home visit.
        var first = Utility.Instance;
        Assert.True(first.IsAlive(), "the home scene has no live utility");
        Assert.True(MobileServices.IsInitialized);
        Assert.Equal(fireTv, Utility.IsFireTV());
        Assert.True(DuelPortCode.instance.IsAlive(), "the home scene has no input mode");
        Assert.Equal(tv ? 0 : 1, DuelPortCode.instance.inputmode);

        // Into a level and home again: the next home's utility is the live one, and the services stay started once.
        SceneManager.LoadScene(SceneNames.MainLevel);
        host.Frames(3);
        Assert.Equal(SceneNames.MainLevel, SceneManager.GetActiveScene().Name);
        SceneManager.LoadScene(SceneNames.MainMenu);
        host.Frames(3);
        // Being alive is not enough: the instance must also differ from the first, which belonged
        // to the earlier home scene.
        Assert.True(Utility.Instance.IsAlive() && Utility.Instance != first, "the second home visit has no utility of its own");
        Assert.Equal(fireTv, Utility.IsFireTV());
        // The log covers the whole run, so a second start on returning home would make two lines.
        Assert.Single(host.Lines, l => l.Message.StartsWith("Mobile services: started", StringComparison.Ordinal));
    }

    [Fact]
    public void The_debug_flag_of_the_live_utility_makes_any_device_a_fire_tv()
    {
        using var host = new GameHost(deviceModel: "Pixel 7");
        Utility? first = null;
        host.WithScene(_ => first = new GameObject("Utility").AddComponent<Utility>());
        Assert.Same(first, Utility.Instance);
        Assert.False(Utility.IsFireTV());
        // No frame runs between setting the flag and asking again, so the flag has to be read at
        // the time of the call.
        first!.debugTV = true;
        Assert.True(Utility.IsFireTV());
        Assert.True(MobileServices.IsInitialized);
    }

    [Fact]
    public void A_second_utility_destroys_its_object_and_the_first_stays()
    {
        using var host = new GameHost();
        Utility? first = null;
        GameObject? second = null;
        host.WithScene(_ =>
        {
            first = new GameObject("Utility").AddComponent<Utility>();
            second = new GameObject("Utility copy");
            second.AddComponent<Utility>();
        });
        // Gives the duplicate's destruction a frame to take effect before it is checked.
        host.Frame();
        Assert.Same(first, Utility.Instance);
        Assert.False(second.IsAlive());
        Assert.True(first!.GameObject.IsAlive());
    }
}
