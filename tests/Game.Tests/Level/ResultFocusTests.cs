namespace Game.Tests.Level;

/// <summary>The driving keys and the panels that open while they are in use.</summary>
public class ResultFocusTests
{
    private static GameObject? Selected => EventSystem.Current?.CurrentSelectedGameObject;

    /// <summary>Parks the vehicle with <paramref name="key"/> held, as a player braking into the bay, and waits past the key repeat.</summary>
    private static LevelRun ParkHolding(KeyCode key)
    {
        var run = new LevelRun(VehicleType.Car, 0);
        var v = run.Host.Runtime.Input.Virtual;
        v.PressKey(key);
        run.Frames(2);
        run.ParkInBay();
        run.Frames(30);
        Assert.True(run.Manager.IsFinished);
        Assert.True(run.Panel("ResultPanel").ActiveInHierarchy);
        // Well past the delay after which a held direction starts repeating.
        run.RunFor(1.5f);
        return run;
    }

    [Theory]
    [InlineData(KeyCode.DownArrow)]
    [InlineData(KeyCode.UpArrow)]
    [InlineData(KeyCode.LeftArrow)]
    [InlineData(KeyCode.RightArrow)]
    public void A_key_held_while_parking_leaves_the_result_on_next(KeyCode key)
    {
        using var run = ParkHolding(key);
        Assert.Equal("Next", Selected?.Name);
        var toggle = LevelRun.FindObject("GuideArrowToggle").GetComponent<Toggle>()!;
        bool arrowWas = toggle.IsOn;

        // Releasing it and pressing Enter takes the main button, and the switch stays as it was.
        var v = run.Host.Runtime.Input.Virtual;
        v.ReleaseKey(key);
        run.Frames(2);
        Assert.Equal("Next", Selected?.Name);
        v.TapKey(KeyCode.Return);
        run.Frames(2);
        Assert.Equal(arrowWas, toggle.IsOn);
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.LevelID(VehicleType.Car)));
    }

    [Fact]
    public void A_fresh_press_after_the_panel_opened_navigates_it()
    {
        using var run = ParkHolding(KeyCode.DownArrow);
        var v = run.Host.Runtime.Input.Virtual;
        v.ReleaseKey(KeyCode.DownArrow);
        run.Frames(2);
        Assert.Equal("Next", Selected?.Name);
        v.TapKey(KeyCode.DownArrow);
        run.Frames(2);
        Assert.Equal("GuideArrowToggle", Selected?.Name);
    }
}
