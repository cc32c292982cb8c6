/*
 * Checks how on-screen controls, keyboard keys and direct calls become throttle, brake, handbrake
 * and steer values, and what the car, gearbox, lights and engine sounds do with them. Each test
 * builds its own LevelPartsFixture, runs half a second so the scene has started, then acts and
 * steps 60 frames per simulated second. Stored settings have to be written in the fixture's before
 * callback, which runs once the host exists but ahead of the scene. Keys drive only after the
 * engine is started and the belt is on, in that order; DrivingFixture does both.
 */
namespace Game.Tests.Vehicle;

public class DriverInputTests
{
    [Theory]
    [InlineData(null, 0, true, false)]
    [InlineData(0, 0, true, false)]
    [InlineData(1, 1, false, true)]
    [InlineData(2, 2, false, false)]
    [InlineData(7, 0, true, false)] // unknown: arrow behaviour, panels as the scene has them (arrows on, wheel off)
    public void ControlLayoutFollowsTheSetting(int? setting, int type, bool arrows, bool wheel)
    {
        // A null setting writes nothing, so that case covers a store without the key; it must give
        // the same layout as a stored 0.
        using var f = new LevelPartsFixture(before: () => { if (setting is int s) PlayerPrefs.SetInt(PrefKeys.Controll, s); });
        f.Run(0.5f);
        Assert.True(f.Input.started);
        Assert.Equal(type, f.Input.controllType);
        Assert.Equal(arrows, f.Input.arrowControlls!.ActiveSelf);
        Assert.Equal(wheel, f.Input.steeringWheelControll!.ActiveSelf);
    }

    [Theory]
    // the level's input mode, the vehicle's, whether the right arrow steers on its own with the wheel layout stored
    [InlineData(0, VehicleInputMode.Keys, true)]
    [InlineData(1, VehicleInputMode.OnScreen, false)]
    [InlineData(5, VehicleInputMode.OnScreen, false)] // unknown: the model's own setting stays
    public void TheVehicleTakesItsInputModeFromTheLevel(int mode, VehicleInputMode expected, bool keysSteer)
    {
        // The wheel layout is stored in each case, so the two ways of steering can be told apart:
        // the key either turns the wheel or leaves it at zero.
        using var f = new LevelPartsFixture(before: () => PlayerPrefs.SetInt(PrefKeys.Controll, 1), inputMode: mode);
        f.Run(0.5f);
        Assert.Equal(expected, f.Car.InputMode);
        var v = f.Host.Runtime.Input.Virtual;
        v.TapKey(KeyCode.Return); // engine
        f.Run(0.2f);
        v.TapKey(KeyCode.Return); // belt
        f.Run(0.2f);
        v.PressKey(KeyCode.RightArrow);
        f.Run(0.05f);
        // With the on-screen wheel the key turns the wheel, which steers; keys steer directly and leave the wheel be.
        Assert.InRange(f.Input.SteerInput, 0.05f, 0.5f);
        // A wheel still at exactly 0 while SteerInput has already moved means the key steered
        // without it.
        Assert.Equal(keysSteer, f.Input.SW!.GetClampedValue() == 0f);
        f.Run(0.5f);
        Assert.Equal(1f, f.Input.SteerInput, 0.01f);
    }

    [Fact]
    public void ReverseGearDrivesBackwardsWithTheAlarmAndReleaseStopsIt()
    {
        using var f = new LevelPartsFixture();
        f.Run(0.5f);
        var input = f.Input;
        // Reverse has to be selected before the throttle call, because the gear decides which
        // input the pedal feeds.
        input.ToggleReverse();
        Assert.Same(input.ReverseSprite_R, input.ReverseTarget!.Sprite);
        input.Throttle();
        // In reverse the accelerator leaves ThrottleInput at 0 and sends -1 through BrakeInput;
        // the negative brake is what backs the car up.
        Assert.Equal((0f, -1f, true), (input.ThrottleInput, input.BrakeInput, input.isReverseTemp));
        Assert.True(input.reverseAlarm!.IsPlaying);
        f.Run(2f);
        var body = f.Car.m_Rigidbody!;
        // The dot product with the forward axis is the signed speed in m/s, so below -1 means
        // really moving backwards and not just sliding or turning.
        Assert.True(Vector3.Dot(body.Velocity, body.Transform.Forward) < -1f);
        input.ThrottleRalease();
        Assert.Equal((0f, 0f, false), (input.ThrottleInput, input.BrakeInput, input.isReverseTemp));
        Assert.False(input.reverseAlarm.IsPlaying);
    }

    [Fact]
    public void BrakeButtonSwitchesTheBrakeLightsAndRestoresTheTopSpeed()
    {
        using var f = new LevelPartsFixture();
        f.Run(0.5f);
        var car = f.Car;
        var material = car.carBackLightMaterial!;
        Assert.Equal(0.1f, material.GetFloat("_Intensity"));
        f.Input.Brake(true);
        Assert.Equal((0.5f, 0.4343f), (f.Input.HandBrakeInput, material.GetFloat("_Intensity")));
        Assert.All(car._backlight.Take(2), g => Assert.True(g.ActiveSelf));
        Assert.All(car.backLights.Take(2), l => Assert.Equal(0.5f, l.Intensity));
        float start = car.m_Topspeed;
        // Overwritten while the brake is held, so that the check after release shows the starting
        // top speed being put back.
        car.m_Topspeed = 3f;
        f.Input.Brake(false);
        Assert.Equal((0f, 0.1f, start), (f.Input.HandBrakeInput, material.GetFloat("_Intensity"), car.m_Topspeed));
        Assert.All(car._backlight.Take(2), g => Assert.False(g.ActiveSelf));
        Assert.All(car.backLights.Take(2), l => Assert.Equal(0f, l.Intensity));
    }

    [Fact]
    public void ArrowKeysAndTheAcceleratorDriveThroughTheSameOperations()
    {
        using var f = new LevelPartsFixture();
        f.Run(0.5f);
        var v = f.Host.Runtime.Input.Virtual;
        v.TapKey(KeyCode.Return); // engine
        f.Run(0.2f);
        v.TapKey(KeyCode.Return); // belt
        f.Run(0.2f);
        Assert.True(f.Input.arrowControlls!.ActiveInHierarchy);
        v.PressKey(KeyCode.UpArrow);
        v.PressKey(KeyCode.RightArrow);
        f.Run(2f);
        // Two seconds is well past the steering ramp, so both values must be exactly 1.
        Assert.Equal((1f, 1f), (f.Input.ThrottleInput, f.Input.SteerInput));
        Assert.True(f.Car.CurrentSteerAngle > 15f);
        var body = f.Car.m_Rigidbody!;
        float fwd = Vector3.Dot(body.Velocity, body.Transform.Forward);
        Assert.True(fwd > 2f, $"{fwd} m/s"); // pulling away on full lock
        v.ReleaseKey(KeyCode.UpArrow);
        v.ReleaseKey(KeyCode.RightArrow);
        v.PressKey(KeyCode.DownArrow); // rolling forward: this brakes
        f.Run(0.1f);
        Assert.Equal(0.5f, f.Input.HandBrakeInput);
        Assert.False(f.Input.ReverseGear);
        f.Run(3f);
        // The key is let go and pressed again because the choice between braking and reversing is
        // tested on a fresh press: the first came while rolling, this one comes after three
        // seconds of braking.
        v.ReleaseKey(KeyCode.DownArrow);
        f.Run(0.1f);
        v.PressKey(KeyCode.DownArrow); // at a standstill: reverse
        f.Run(1f);
        Assert.True(f.Input.ReverseGear);
        Assert.True(f.Input.isReverseTemp);
    }

    [Fact]
    public void KeyboardSteeringRampsToFullLockAndBackToCentre()
    {
        using var f = DrivingFixture();
        var v = f.Host.Runtime.Input.Virtual;
        v.PressKey(KeyCode.RightArrow);
        // Nine frames of the 0.3 s ramp: 0.15 / 0.3 = 0.5.
        f.Run(0.15f);
        Assert.InRange(f.Input.SteerInput, 0.4f, 0.6f); // half way to full lock
        f.Run(0.2f);
        Assert.Equal(1f, f.Input.SteerInput);
        v.ReleaseKey(KeyCode.RightArrow);
        // Six frames take about half of the lock away, so the whole return needs about 0.2 s
        // against 0.3 s on the way out.
        f.Run(0.1f);
        Assert.InRange(f.Input.SteerInput, 0.4f, 0.6f); // back quicker than out
        f.Run(0.15f);
        Assert.Equal(0f, f.Input.SteerInput);
        // A tap is a small correction, not a throw to full lock.
        v.TapKey(KeyCode.LeftArrow);
        // Exactly one frame: (1/60) / 0.3 is about 0.06 of full lock, negative because left is
        // negative.
        f.Run(1f / 60f);
        Assert.InRange(f.Input.SteerInput, -0.1f, -0.01f);
    }

    [Fact]
    public void UpAfterBackingUpBrakesAndThenDrivesForward()
    {
        using var f = DrivingFixture();
        var v = f.Host.Runtime.Input.Virtual;
        var body = f.Car.m_Rigidbody!;
        float Along() => Vector3.Dot(body.Velocity, body.Transform.Forward);
        v.PressKey(KeyCode.DownArrow);
        // Held from a standstill, so Down selects reverse at once instead of braking first.
        f.Run(2f);
        v.ReleaseKey(KeyCode.DownArrow);
        Assert.True(Along() < -1f, "backing up");
        v.PressKey(KeyCode.UpArrow);
        f.Run(0.1f);
        Assert.Equal(0.5f, f.Input.HandBrakeInput); // rolling back: Up brakes first
        // Up stays held throughout: the same press has to stop the car, leave reverse and then
        // pull away, without a second tap.
        f.Run(3f);
        Assert.False(f.Input.ReverseGear);
        Assert.Equal((0f, 1f), (f.Input.HandBrakeInput, f.Input.ThrottleInput));
        Assert.True(Along() > 1f, $"driving forward at {Along()} m/s");
    }

    [Fact]
    public void HoldingELogsEveryFrameWhileTheLogFileGetsEachDistinctLineOnce()
    {
        using var f = DrivingFixture();
        // The folder name is unique, so runs side by side don't share a log, and the finally block
        // can delete the whole folder.
        var file = Path.Combine(Path.GetTempPath(), "input-log-" + Guid.NewGuid().ToString("N"), "game.log");
        try
        {
            f.Host.Runtime.Log.WriteToConsole = false;
            f.Host.Runtime.Log.OpenFile(file);
            var v = f.Host.Runtime.Input.Virtual;
            // Lines logged during start-up are skipped by this count, leaving only those from the
            // two timed runs.
            int before = f.Host.Lines.Count;
            v.PressKey(KeyCode.E);
            v.PressKey(KeyCode.UpArrow);
            f.Run(20f);
            v.PressKey(KeyCode.RightArrow); // the steering ramps: a few frames of changing lines
            f.Run(20f);
            // The log is closed before the file is read, so the lines below are the finished file.
            f.Host.Runtime.Log.Dispose();

            var logged = f.Host.Lines.Skip(before).Count(l => l.Message.StartsWith("SteerInput: ", StringComparison.Ordinal));
            // Two runs of 20 s at 60 frames per second give 2400 lines, one a frame, with two
            // frames of slack for the edges.
            Assert.InRange(logged, 40 * 60 - 2, 40 * 60 + 2);
            var lines = File.ReadAllLines(file);
            Assert.Contains("SteerInput: 1 ThrottleInput : 1BrakeInput: 0 HandBrakeInput : 0 isReverseTemp : False", lines);
            // A file that took each frame's line would hold about 2400, so the upper bound of 60
            // fails as soon as repeats are no longer folded.
            Assert.InRange(lines.Length, 4, 60); // each value once, the ramp's frames and a count per run of repeats
        }
        finally { Directory.Delete(Path.GetDirectoryName(file)!, true); }
    }

    /// <summary>A level's parts with the engine started and the belt on: the keys drive.</summary>
    private static LevelPartsFixture DrivingFixture()
    {
        // The caller owns the fixture and has to dispose it. The same key is tapped twice, first
        // for the engine and then for the belt, with frames in between so that each tap is seen on
        // its own.
        var f = new LevelPartsFixture();
        f.Run(0.5f);
        var v = f.Host.Runtime.Input.Virtual;
        v.TapKey(KeyCode.Return);
        f.Run(0.2f);
        v.TapKey(KeyCode.Return);
        f.Run(0.2f);
        return f;
    }

    [Fact]
    public void ReleasedWheelReturnsToCentreInOneSecond()
    {
        using var f = new LevelPartsFixture(before: () => PlayerPrefs.SetInt(PrefKeys.Controll, 1));
        f.Run(0.5f);
        // The belt is what switches the driving controls on, so it is called directly here rather
        // than through the keys.
        f.Engine.OnWear_SeatBelt();
        var sw = f.Input.SW!;
        // Set by hand with nobody holding the wheel, so it starts returning in the next frame.
        sw.wheelAngle = 200f;
        f.Run(0.5f);
        Assert.InRange(f.Input.SteerInput, 0.45f, 0.55f);
        // 30 + 33 frames make 1.05 s, three frames past the full second, so the wheel must rest at
        // exactly zero and not merely near it.
        f.Run(0.55f);
        Assert.Equal(0f, sw.wheelAngle);
        Assert.Equal(0f, f.Input.SteerInput);
    }

    [Fact]
    public void GearboxShiftsOneStepAtATimeAndNeverPastTheLast()
    {
        using var f = new LevelPartsFixture();
        f.Car.m_SpeedType = SpeedType.MPH;
        f.Car.m_Topspeed = 12f; // mph: five gears of 2.4 mph each
        f.Run(0.5f);
        f.Input.Throttle();
        var gears = new List<(float t, int gear)>();
        for (int i = 0; i < 8 * 60; i++)
        {
            f.Host.Frame();
            // Only a change of gear is recorded, with its time in seconds; the first frame adds
            // the starting gear.
            if (gears.Count == 0 || gears[^1].gear != f.Car.m_GearNum) gears.Add((i / 60f, f.Car.m_GearNum));
        }
        // The exact list rules out a skipped gear, a drop back to a lower one and a number past 4.
        Assert.Equal([0, 1, 2, 3, 4], gears.Select(g => g.gear));
        // Times are whole frames: 35 frames are 0.583 s and fail, 36 are 0.6 s and pass, so 0.59
        // demands 0.6 s between shifts without tripping on float rounding.
        for (int i = 1; i < gears.Count; i++) Assert.True(gears[i].t - gears[i - 1].t >= 0.59f);
        Assert.InRange(f.Car.Revs, 0.5f, 1f);
    }

    [Fact]
    public void EngineStartBeepsUntilTheBeltIsOn()
    {
        using var f = new LevelPartsFixture();
        f.Run(0.5f);
        var e = f.Engine;
        Assert.False(e.controls!.ActiveSelf);
        e.OnStart_Engine();
        Assert.False(e.start_engine_btn!.GameObject.ActiveSelf);
        Assert.True(e.stop_engine_btn!.GameObject.ActiveSelf);
        Assert.True(e.wearseatbelt_btn!.GetComponent<Image>()!.Enabled);
        // Silent at 1.9 s and sounding at 2.1 s: together the two checks pin the first beep to
        // about two seconds after the engine start.
        f.Run(1.9f);
        Assert.False(e.beepsnd!.IsPlaying);
        f.Run(0.2f);
        Assert.True(e.beepsnd.IsPlaying);
        e.OnWear_SeatBelt();
        Assert.True(e.controls.ActiveSelf);
        Assert.True(e.throttle!.ActiveSelf);
        Assert.False(e.throttle_image!.ActiveSelf);
        // No delayed call may be left pending, or the beep could come back after the belt is on.
        Assert.False(e.IsInvoking());
    }
}
