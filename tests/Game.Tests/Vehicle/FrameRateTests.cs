namespace Game.Tests.Vehicle;

/// <summary>One drive played at 30, 60 and 144 frames per second ends in the same place.</summary>
public class FrameRateTests
{
    /// <summary>
    /// Pull away, a right turn with the throttle pulsed, a left one on full lock at a crawl with shorter pulses, a
    /// stop on the handbrake. <paramref name="pulse"/> is the crawl's pulse length in 1/720 s.
    /// </summary>
    private static Vector3 DriveAt(VehicleType type, int index, int fps, int pulse)
    {
        using var rig = new VehicleRig(type, index);
        var d = rig.Driver;
        int frames = 14 * fps;
        for (int f = 0; f < frames; f++)
        {
            // Time in 1/720 s, on which the frames of all three rates fall exactly: a switch comes at the first frame
            // at or after its moment.
            int t = f * 720 / fps;
            d.Accel = t < 1800 ? 1f : t < 5040 ? (t / 360 % 2 == 0 ? 1f : 0f) : t < 7200 ? ((t - 5040) / pulse % 3 == 0 ? 1f : 0f) : 0f;
            d.Steer = t < 1800 ? 0f : t < 5040 ? 0.6f : t < 7200 ? -1f : 0f;
            d.Handbrake = t >= 7560 ? 1f : 0f;
            rig.Host.Frame(1.0 / fps);
        }
        return rig.Position;
    }

    /// <summary>
    /// Pulses of 1/6 s start and end on a frame at every one of the three rates, between physics steps: the three
    /// runs get the same input, so they must agree to the millimetre. Pulses of 250 ms fall between two frames at
    /// 30 frames per second, so that run really does press a little longer or shorter.
    /// </summary>
    [Theory]
    [InlineData(VehicleType.Car, 0, 120, 0.005f)]
    [InlineData(VehicleType.Car, 3, 120, 0.005f)]
    [InlineData(VehicleType.Bus, 0, 120, 0.005f)]
    [InlineData(VehicleType.Truck, 0, 120, 0.005f)]
    [InlineData(VehicleType.Car, 0, 180, 0.05f)]
    [InlineData(VehicleType.Bus, 0, 180, 0.05f)]
    [InlineData(VehicleType.Truck, 0, 180, 0.05f)]
    public void TheSameDriveEndsInTheSamePlaceAtAnyFrameRate(VehicleType type, int index, int pulse, float metres)
    {
        var at60 = DriveAt(type, index, 60, pulse);
        Assert.True(at60.Length() > 10f, $"the drive goes somewhere: {at60}");
        foreach (int fps in new[] { 30, 144 })
        {
            float apart = Vector3.Distance(at60, DriveAt(type, index, fps, pulse));
            Assert.True(apart < metres, $"{fps} fps ends {apart * 100f:0.0} cm from 60 fps");
        }
    }
}
