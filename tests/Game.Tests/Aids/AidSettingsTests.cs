using Game.Tests.Level;
using Game.Tests.Support;

namespace Game.Tests.Aids;

/// <summary>The aids are on for the first levels of each class until the player chooses; the choice then holds everywhere.</summary>
public class AidSettingsTests
{
    [Theory]
    [InlineData(0, null, true)]
    [InlineData(AidSettings.FirstLevelsWithAids - 1, null, true)]
    [InlineData(AidSettings.FirstLevelsWithAids, null, false)]
    [InlineData(19, null, false)]
    [InlineData(0, false, false)]
    [InlineData(19, true, true)]
    public void TheDefaultFollowsTheLevelAndTheChoiceWins(int level, bool? chosen, bool on)
    {
        using var host = new GameHost();
        foreach (var aid in Enum.GetValues<ParkingAid>())
        {
            if (chosen is bool c) AidSettings.Set(aid, c);
            Assert.Equal(on, AidSettings.IsOn(aid, level));
        }
    }

    [Fact]
    public void EachAidHasItsOwnStoredKey()
    {
        using var host = new GameHost();
        AidSettings.Set(ParkingAid.Mirrors, false);
        Assert.Equal(0, PlayerPrefs.GetInt("AidMirrors", -1));
        Assert.True(AidSettings.IsOn(ParkingAid.Sensors, 0));
        Assert.True(AidSettings.IsOn(ParkingAid.RearCamera, 0));
        Assert.Equal(-1, PlayerPrefs.GetInt("AidSensors", -1));
    }

    /// <summary>In the level scene: the aids on an early level and off on a later one, the rear view only in reverse.</summary>
    [Theory]
    [InlineData(VehicleType.Car, 0, true)]
    [InlineData(VehicleType.Bus, 1, true)]
    [InlineData(VehicleType.Truck, 7, false)]
    public void ALevelShowsTheAidsItsDefaultsAsk(VehicleType type, int level, bool on)
    {
        using var run = new LevelRun(type, level);
        run.RunFor(1.5f);
        var aids = LevelRun.Find<ParkingAids>();
        Assert.NotNull(aids.Sensors);
        Assert.Equal(on, aids.Sensors!.Enabled);
        // The displays wait until the player drives: the vehicle's plan would sit over the engine-start button.
        Assert.False(LevelRun.FindObject("SensorBars").ActiveSelf, "the sensor bars show on the engine-start screen");
        Assert.False(aids.Mirrors!.Showing, "the mirrors show on the engine-start screen");
        var engine = LevelRun.Find<Start_Stop_Engine_Sounds>();
        engine.OnStart_Engine();
        engine.OnWear_SeatBelt();
        run.Frames(2);
        Assert.Equal(on, LevelRun.FindObject("SensorBars").ActiveSelf);
        Assert.Equal(on, aids.Mirrors.Showing);
        Assert.False(aids.Rear!.Showing, "the rear view shows while driving forward");
        CarInput.instance!.ToggleReverse();
        run.Frames(2);
        Assert.Equal(on, aids.Rear.Showing);
        // Paused, nothing of them is drawn over the pause panel; resumed, they come back.
        PauseMen.pauseMenref!.Pause();
        run.Frames(2);
        Assert.False(aids.Rear.Showing || aids.Mirrors.Showing || LevelRun.FindObject("SensorBars").ActiveSelf, "an aid shows over the pause panel");
        PauseMen.pauseMenref.Resume();
        run.Frames(2);
        Assert.Equal(on, aids.Rear.Showing);
        CarInput.instance.ToggleReverse();
        run.Frames(2);
        Assert.False(aids.Rear.Showing, "the rear view stays after leaving reverse");
    }

    [Fact]
    public void ThePauseMenuSwitchStoresTheChoiceAndTakesEffectAtOnce()
    {
        using var run = new LevelRun(VehicleType.Car, 9);
        run.RunFor(1.5f);
        var aids = LevelRun.Find<ParkingAids>();
        Assert.False(aids.Sensors!.Enabled, "a later level starts with the sensors on");
        var toggle = LevelRun.FindObject("AidSensors").GetComponent<Toggle>()!;
        Assert.False(toggle.IsOn);
        toggle.IsOn = true;
        run.Frames(2);
        Assert.Equal(1, PlayerPrefs.GetInt("AidSensors", -1));
        Assert.True(aids.Sensors.Enabled);
        Assert.False(aids.Mirrors!.Showing, "switching the sensors on turned the mirrors on too");
    }
}
