namespace Game.Tests.Vehicle;

/// <summary>One drive played at 30, 60 and 144 frames per second ends in the same place.</summary>
public class FrameRateTests
{
    /// <summary>Pull away, a right turn with the throttle pulsed, a left one on full lock at a crawl, a stop.</summary>
    private static Vector3 DriveAt(VehicleType type, int index, int fps)
    {
        using var rig = new VehicleRig(type, index);
        var d = rig.Driver;
        int frames = 14 * fps;
        for (int f = 0; f < frames; f++)
        {
            // Whole frames count the time, so every rate switches the pedals at the same moments.
            int ms = f * 1000 / fps;
            d.Accel = ms < 2500 ? 1f : ms < 7000 ? (ms / 500 % 2 == 0 ? 1f : 0f) : ms < 10000 ? (ms / 250 % 3 == 0 ? 1f : 0f) : 0f;
            d.Steer = ms < 2500 ? 0f : ms < 7000 ? 0.6f : ms < 10000 ? -1f : 0f;
            d.Handbrake = ms >= 10500 ? 1f : 0f;
            rig.Host.Frame(1.0 / fps);
        }
        return rig.Position;
    }

    [Theory]
    [InlineData(VehicleType.Car, 0)]
    [InlineData(VehicleType.Bus, 0)]
    [InlineData(VehicleType.Truck, 0)]
    public void TheSameDriveEndsInTheSamePlaceAtAnyFrameRate(VehicleType type, int index)
    {
        var at60 = DriveAt(type, index, 60);
        Assert.True(at60.Length() > 10f, $"the drive goes somewhere: {at60}");
        foreach (int fps in new[] { 30, 144 })
        {
            float apart = Vector3.Distance(at60, DriveAt(type, index, fps));
            Assert.True(apart < 0.08f, $"{fps} fps ends {apart * 100f:0.0} cm from 60 fps");
        }
    }
}
