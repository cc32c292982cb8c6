using Game.Tests.Vehicle;

namespace Game.Tests.Aids;

/// <summary>The reversing camera's guide lines bend with the steering as the rear wheels will go.</summary>
public class GuideLineTests
{
    /// <summary>Curvature (1/m, positive bending right) of the circle through three points on the ground.</summary>
    private static float Curvature(Vector3 a, Vector3 b, Vector3 c)
    {
        var (ab, bc, ca) = (Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z)), Vector2.Distance(new(b.X, b.Z), new(c.X, c.Z)), Vector2.Distance(new(c.X, c.Z), new(a.X, a.Z)));
        // Twice the signed area; backing up along -z, a bend to the right (+x) turns clockwise seen from above.
        float cross = (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);
        return 2f * cross / (ab * bc * ca);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(10f)]
    [InlineData(-10f)]
    [InlineData(25f)]
    [InlineData(-36f)]
    public void EachWheelsLineCurvesAsTheBicycleModelSays(float steer)
    {
        const float wheelbase = 2.6f, track = 1.56f;
        Span<Vector3> left = stackalloc Vector3[9], right = stackalloc Vector3[9];
        GuidePath.Paths(wheelbase, track, steer, 0f, 4f, left, right);
        Assert.True(Vector3.Distance(new Vector3(-track / 2f, 0f, 0f), left[0]) < 1e-4f, $"the left line starts at {left[0]}");
        Assert.True(Vector3.Distance(new Vector3(track / 2f, 0f, 0f), right[0]) < 1e-4f, $"the right line starts at {right[0]}");
        Assert.True(left[^1].Z < -2f && right[^1].Z < -2f, "the lines do not run backwards");
        float centre = MathF.Tan(steer * Mathf.Deg2Rad) / wheelbase;
        // Each wheel turns about the same point as the axle's centre, at its own radius.
        float expectLeft = centre == 0f ? 0f : 1f / (1f / centre + track / 2f);
        float expectRight = centre == 0f ? 0f : 1f / (1f / centre - track / 2f);
        Assert.Equal(expectLeft, Curvature(left[0], left[4], left[8]), 3);
        Assert.Equal(expectRight, Curvature(right[0], right[4], right[8]), 3);
        // Wheel turned right: backing up, the tail swings right.
        Assert.Equal(MathF.Sign(steer), MathF.Sign(MathF.Round((left[^1].X + track / 2f) * 1000f)));
    }

    /// <summary>
    /// The car backed up at walking pace on a steady lock follows the drawn line. The bicycle model knows no tyre
    /// scrub: near full lock the real car turns a little wider (about a tenth of the way at 32°), on a moderate lock
    /// it ends within a hand's width.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 0.15f)]
    [InlineData(-0.9f, 0.4f)]
    public void TheRealCarBacksUpAlongItsGuideLines(float steerInput, float tolerance)
    {
        using var rig = new VehicleRig(VehicleType.Car, 0);
        var car = rig.Controller;
        var w = car.Wheel_Colliders;
        var t = rig.Vehicle.Transform;
        Vector3 Axle() => (w[2].Transform.Position + w[3].Transform.Position) / 2f;
        float wheelbase = t.InverseTransformPoint(w[0].Transform.Position).Z - t.InverseTransformPoint(w[2].Transform.Position).Z;
        // Turn the wheels before moving, so the path is one arc from the start.
        rig.Driver.Steer = steerInput;
        rig.Run(1f);
        float steer = car.CurrentSteerAngle;
        Assert.True(MathF.Abs(steer) > 10f, $"the wheels turned only {steer:0.0}°");
        var start = Axle();
        var startRotation = t.Rotation;
        rig.Driver.Footbrake = -0.35f;
        float travelled = 0f;
        var last = start;
        for (int frame = 0; travelled < 4f && frame < 60 * 30; frame++)
        {
            rig.Host.Frame();
            var now = Axle();
            travelled += Vector2.Distance(new(now.X, now.Z), new(last.X, last.Z));
            last = now;
        }
        Assert.True(travelled >= 4f, $"backed only {travelled:0.00} m");
        Assert.True(rig.Speed > -3f, $"backing at {-rig.Speed:0.0} m/s is no walking pace");
        var local = Vector3.Transform(last - start, Quaternion.Inverse(startRotation));
        var predicted = GuidePath.Backed(wheelbase, car.CurrentSteerAngle, 0f, travelled);
        float miss = Vector2.Distance(new(local.X, local.Z), new(predicted.X, predicted.Z));
        Assert.True(miss < tolerance, $"the axle ended at ({local.X:0.00}, {local.Z:0.00}), the guide said ({predicted.X:0.00}, {predicted.Z:0.00})");
    }
}
