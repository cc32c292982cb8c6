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

    /// <summary>
    /// The rig, folded by a turn, backed up on a steady lock: the trailer's axle follows the trailer's drawn lines,
    /// which bend with both the fold and the lock, unlike the tractor's.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 4f, 0.15f, null)]                                // folded right, backing on right lock: the trailer comes straight
    [InlineData(1f, -1f, 2.5f, 0.4f, "JACKKNIFE AHEAD: STEER RIGHT")]    // folded right, backing on left lock: towards a jackknife, where the tyres scrub
    [InlineData(0f, -0.6f, 4f, 0.15f, null)]                             // straight, a moderate left lock
    public void TheRealRigsTrailerBacksUpAlongItsGuideLines(float turnIn, float steerInput, float distance, float tolerance, string? warning)
    {
        using var rig = new VehicleRig(VehicleType.Truck, 0);
        var car = rig.Controller;
        var view = RearView.Build(car, rig.Vehicle.GetComponent<VehicleModel>()!.Footprint, Canvas.Create("Hud").RectTransform);
        Assert.NotNull(view.Rig);
        var trailer = view.Vehicle!;
        Assert.NotSame(rig.Vehicle.Transform, trailer);
        var wheels = trailer.GameObject.GetComponent<Trailer>()!.Wheel_Colliders;
        Vector3 Axle() => (wheels[0].Transform.Position + wheels[1].Transform.Position) / 2f;
        if (turnIn != 0f)
        {
            // Crawl forward on a lock to fold the rig, then stop.
            rig.Driver.Steer = turnIn;
            rig.Driver.Cruise = 1.5f;
            rig.Run(5f);
            rig.Driver.Cruise = null;
            rig.Driver.Handbrake = 1f;
            Assert.True(float.IsFinite(rig.RunUntil(() => MathF.Abs(rig.Speed) < 0.05f, 10f)), $"the rig did not stop: {rig.Speed:0.00} m/s");
            rig.Driver.Handbrake = 0f;
        }
        rig.Driver.Steer = steerInput;
        rig.Run(1.5f);
        float steer = car.CurrentSteerAngle;
        var forward = trailer.InverseTransformDirection(rig.Vehicle.Transform.Forward);
        float fold = MathF.Atan2(forward.X, forward.Z);
        view.Show(true, steer);
        Assert.Equal(warning, view.FoldWarning);
        var start = Axle();
        var startRotation = trailer.Rotation;
        rig.Driver.Footbrake = -0.35f;
        float travelled = 0f;
        var last = start;
        for (int frame = 0; travelled < distance && frame < 60 * 30; frame++)
        {
            rig.Host.Frame();
            var now = Axle();
            travelled += Vector2.Distance(new(now.X, now.Z), new(last.X, last.Z));
            last = now;
        }
        Assert.True(travelled >= distance, $"the trailer backed only {travelled:0.00} m");
        var local = Vector3.Transform(last - start, Quaternion.Inverse(startRotation));
        Span<Vector3> left = stackalloc Vector3[2], right = stackalloc Vector3[2];
        Assert.Equal(2, GuidePath.RigPaths(view.Rig!.Value, steer, fold, 0f, travelled, left, right));
        var predicted = (left[1] + right[1]) / 2f;
        float miss = Vector2.Distance(new(local.X, local.Z), new(predicted.X, predicted.Z));
        Assert.True(miss < tolerance, $"the trailer axle ended at ({local.X:0.00}, {local.Z:0.00}), the guide said ({predicted.X:0.00}, {predicted.Z:0.00}); steer {steer:0.0}°, fold {fold * Mathf.Rad2Deg:0.0}°");
    }

    [Fact]
    public void ARigsLinesRunStraightWhenItIsStraightAndEndWhereItWouldJackknife()
    {
        var rig = new RigGeometry(3.8f, 0.3f, 6.35f, 2f, 95f);
        Span<Vector3> left = stackalloc Vector3[12], right = stackalloc Vector3[12];
        Assert.Equal(12, GuidePath.RigPaths(rig, 0f, 0f, 1f, 5f, left, right));
        for (int i = 0; i < 12; i++)
        {
            Assert.Equal(-1f, left[i].X, 4);
            Assert.Equal(1f, right[i].X, 4);
            Assert.Equal(-(1f + 4f * i / 11f), left[i].Z, 2);
        }
        // Folded far over and backing on the lock that folds it further: the trailer stops backing long before 5 m.
        int reached = GuidePath.RigPaths(rig, -30f, 40f * Mathf.Deg2Rad, 1f, 5f, left, right);
        Assert.InRange(reached, 1, 11);
        Assert.True(float.IsNaN(left[reached].X) && float.IsNaN(right[^1].Z), "points past the fold are not hidden");
    }
}
