/*
 * Puts every catalogue model through the same four drives and holds the figures against ranges for
 * its type. Models supplies the type and index pairs, the theory hands each to Measure, and
 * Measure sets the driver's inputs, steps the rig and returns a Figures record. Cars have their
 * own ranges, while buses and trucks share a second set.
 */
using Xunit.Abstractions;

namespace Game.Tests.Vehicle;

/// <summary>
/// Handling of every model at parking speeds, measured on a flat lot: time to 20 km/h, the turning
/// circle at full lock (diameter of the path of the footprint's centre at a walking pace), the stop from
/// 20 km/h on the handbrake button, the top speed, the time to 10 km/h backing up and the top speed backing up.
/// </summary>
public class HandlingTests(ITestOutputHelper output)
{
    private const float TwentyKmh = 20f / 3.6f;

    /// <summary>
    /// Times are in seconds, distances in metres and speeds in m/s; the test converts to km/h only
    /// for output and checks.
    /// </summary>
    public sealed record Figures(float ToTwenty, float Circle, float Stop, float Top, float ReverseToTen, float Reverse);

    internal static Figures Measure(VehicleType type, int index)
    {
        float toTwenty, circle, stop, top = 0f, reverseToTen, reverse = 0f;
        // Each drive gets a new rig, so no speed, heading or input carries over from the one
        // before.
        using (var rig = new VehicleRig(type, index))
        {
            rig.Driver.Accel = 1f;
            toTwenty = rig.RunUntil(() => rig.Speed >= TwentyKmh, 30f);
            rig.Driver.Accel = 0f;
            rig.Driver.Handbrake = 0.5f; // the brake button
            var at = rig.Position;
            rig.RunUntil(() => rig.Speed < 0.05f, 20f);
            stop = Vector3.Distance(at, rig.Position);
        }
        using (var rig = new VehicleRig(type, index))
        {
            rig.Driver.Accel = 1f;
            // The condition never holds, so the run lasts the full 25 s and the callback serves
            // only to keep the highest speed seen.
            rig.RunUntil(() => { top = MathF.Max(top, rig.Speed); return false; }, 25f);
        }
        using (var rig = new VehicleRig(type, index))
        {
            rig.Driver.Cruise = 1.2f;
            rig.Driver.Steer = 1f;
            // Four seconds let the speed and steering settle, so the run-in doesn't stretch the
            // measured circle.
            rig.Run(4f);
            float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
            float heading = 0f, last = rig.Vehicle.Transform.EulerAngles.Y;
            // Stops after one full turn, or after 200 s for a model that never completes it.
            for (int frame = 0; heading < 360f && frame < 60 * 200; frame++)
            {
                rig.Host.Frame();
                var p = rig.Position;
                minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
                minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
                float yaw = rig.Vehicle.Transform.EulerAngles.Y;
                // DeltaAngle takes the short way round, so a step from 359 to 1 degree adds 2 and
                // not 358.
                heading += MathF.Abs(Mathf.DeltaAngle(last, yaw));
                last = yaw;
            }
            // On a closed circle the extent along each axis is the diameter; averaging them evens
            // out small differences.
            circle = ((maxX - minX) + (maxZ - minZ)) / 2f;
        }
        using (var rig = new VehicleRig(type, index))
        {
            // A negative footbrake drives backwards, and Speed is then negative, hence the minus
            // signs below.
            rig.Driver.Footbrake = -1f;
            reverseToTen = rig.RunUntil(() => -rig.Speed >= 10f / 3.6f, 10f);
            rig.RunUntil(() => { reverse = MathF.Max(reverse, -rig.Speed); return false; }, 10f);
        }
        return new Figures(toTwenty, circle, stop, top, reverseToTen, reverse);
    }

    public static TheoryData<VehicleType, int> Models()
    {
        var data = new TheoryData<VehicleType, int>();
        // Counts come from the catalogue, so a newly added model is tested without a change here.
        foreach (var type in new[] { VehicleType.Car, VehicleType.Bus, VehicleType.Truck })
            for (int i = 0; i < VehicleCatalog.Models(type).Count; i++) data.Add(type, i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void EveryModelHandlesAtParkingSpeeds(VehicleType type, int index)
    {
        var f = Measure(type, index);
        output.WriteLine($"{type} {index}: 0-20 km/h {f.ToTwenty:F2} s, circle {f.Circle:F1} m, handbrake stop from 20 km/h {f.Stop:F2} m, top {f.Top * 3.6f:F1} km/h, reverse to 10 km/h {f.ReverseToTen:F2} s, top {f.Reverse * 3.6f:F1} km/h");
        var size = VehicleSize.Of(type);
        if (type == VehicleType.Car)
        {
            Assert.InRange(f.ToTwenty, 2f, 3f);
            Assert.InRange(f.Circle, 7f, 9f); // about 10 m kerb to kerb
            // A car must stop within its own length.
            Assert.InRange(f.Stop, 0.5f, size.Length);
            Assert.InRange(f.Top * 3.6f, 48f, 61f);
            Assert.InRange(f.Reverse * 3.6f, 15f, 20f);
        }
        else
        {
            Assert.InRange(f.ToTwenty, 3f, 8f);
            Assert.InRange(f.Circle, 14f, 24f);
            Assert.InRange(f.Stop, 5f, 6.2f);
            Assert.InRange(f.Top * 3.6f, 38f, 42f);
            Assert.InRange(f.Reverse * 3.6f, 10f, 12f);
        }
        Assert.InRange(f.ReverseToTen, 1.4f, 2.6f);
    }
}
