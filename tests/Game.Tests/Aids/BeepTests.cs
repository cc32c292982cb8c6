using Game.Tests.Vehicle;

namespace Game.Tests.Aids;

/// <summary>The sensors' beep quickens as the gap closes, holds one tone when all but touching, and keeps quiet when clear.</summary>
public class BeepTests
{
    /// <summary>Beeps in <paramref name="seconds"/> of simulated frames at a steady gap, and whether the tone held at the end.</summary>
    private static (int Beeps, bool Tone) Listen(float gap, SensorProfile p, float seconds = 6f)
    {
        var timer = new BeepTimer();
        int beeps = 0;
        for (int i = 0; i < seconds * 60f; i++)
            if (timer.Advance(1f / 60f, ProximityMath.BeepInterval(gap, p))) beeps++;
        return (beeps, timer.Continuous);
    }

    [Theory]
    [InlineData(VehicleType.Car)]
    [InlineData(VehicleType.Truck)]
    public void TheBeepRateRisesAsTheGapCloses(VehicleType type)
    {
        var p = SensorProfile.For(type);
        var (farBeeps, _) = Listen(p.Range + 0.5f, p);
        Assert.Equal(0, farBeeps);
        int last = 0;
        // From just inside the reach down to just over the continuous-tone gap: every step closer beeps more often.
        for (float gap = p.Range - 0.05f; gap > ProximityMath.ContinuousBelow + 0.05f; gap -= p.Range / 6f)
        {
            var (beeps, tone) = Listen(gap, p);
            Assert.False(tone, $"a steady tone at {gap:0.00} m");
            Assert.True(beeps > last, $"{beeps} beeps at {gap:0.00} m, not more than {last} further out");
            last = beeps;
        }
        var (closeBeeps, closeTone) = Listen(0.2f, p);
        Assert.True(closeTone, "no steady tone at 0.2 m");
        Assert.Equal(0, closeBeeps);
    }

    [Theory]
    [InlineData(2.0f, null)]
    [InlineData(0.3f, 0f)]
    [InlineData(0.1f, 0f)]
    [InlineData(1.15f, 0.47f)]
    [InlineData(1.99f, 0.7961f)]
    public void TheIntervalRunsFromSlowAtTheReachToFastAtTheToneGap(float gap, float? interval)
    {
        var got = ProximityMath.BeepInterval(gap, SensorProfile.For(VehicleType.Car));
        if (interval is null) Assert.Null(got);
        else Assert.Equal(interval.Value, got!.Value, 3);
    }

    [Fact]
    public void ACloserObstacleShortensTheWaitAtOnce()
    {
        var p = SensorProfile.For(VehicleType.Car);
        var timer = new BeepTimer();
        Assert.True(timer.Advance(1f / 60f, ProximityMath.BeepInterval(1.9f, p)), "the first beep waits");
        // 0.3 s later, far too soon for the slow repeat but past the fast one.
        for (int i = 0; i < 17; i++) Assert.False(timer.Advance(1f / 60f, ProximityMath.BeepInterval(1.9f, p)));
        Assert.True(timer.Advance(1f / 60f, ProximityMath.BeepInterval(0.35f, p)), "the closer obstacle waits out the slow beat");
    }

    /// <summary>On a vehicle: the beep listens to the bumper it is heading for, and a touching obstacle holds the tone.</summary>
    [Theory]
    [InlineData(true, 0.8f, true, true, false)]
    [InlineData(false, 0.8f, true, false, false)]
    [InlineData(true, 0.15f, true, false, true)]
    // Over a menu or a result: quiet, the tone included.
    [InlineData(true, 0.15f, false, false, false)]
    [InlineData(true, 0.8f, false, false, false)]
    public void TheBeepListensToTheBumperTheVehicleIsHeadingFor(bool reversing, float gapBehind, bool driving, bool beeps, bool tone)
    {
        using var rig = new VehicleRig(VehicleType.Car, 0);
        var model = rig.Vehicle.GetComponent<VehicleModel>()!;
        var sensors = rig.Vehicle.AddComponent<ProximitySensors>();
        sensors.Footprint = model.Footprint;
        var box = new GameObject("Wall behind");
        box.Transform.Position = new Vector3(0f, 0.5f, -model.Footprint.Y / 2f - gapBehind - 0.2f);
        box.AddComponent<BoxCollider>().Size = new Vector3(3f, 1f, 0.4f);
        var beep = new GameObject("Beep").AddComponent<ParkingBeep>();
        beep.Sensors = sensors;
        beep.Reversing = () => reversing;
        beep.Driving = () => driving;
        rig.Run(3f);
        Assert.Equal(beeps, beep.Beeps > 2);
        Assert.Equal(tone, beep.ToneOn);
    }
}
