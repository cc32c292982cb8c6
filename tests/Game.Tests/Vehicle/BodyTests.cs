namespace Game.Tests.Vehicle;

/// <summary>How the body sits and leans, and when the tyres leave marks.</summary>
public class BodyTests
{
    private static float Degrees(float sine) => MathF.Asin(sine) * 180f / MathF.PI;

    /// <summary>The body as it is drawn: the physics body's own lean plus the shell's.</summary>
    private static Transform Shell(VehicleRig rig) => rig.Vehicle.Transform.Find("Body")!;

    [Theory]
    [InlineData(VehicleType.Car, 0, 8f, 0.3f)]
    [InlineData(VehicleType.Car, 4, 8f, 0.3f)]
    [InlineData(VehicleType.Bus, 0, 6f, 1f)]
    [InlineData(VehicleType.Truck, 0, 6f, 1f)]
    public void TheBodyLeansALittleInATurnAndSitsLevelAtRest(VehicleType type, int index, float speed, float steer)
    {
        using var rig = new VehicleRig(type, index);
        rig.Run(2f);
        foreach (var body in rig.Bodies)
            Assert.InRange(Degrees(Vector3.Dot(body.Transform.Forward, Vector3.UnitY)), -0.3f, 0.3f); // a rig too, kingpin load and all
        Assert.InRange(Degrees(Vector3.Dot(Shell(rig).Right, Vector3.UnitY)), -0.3f, 0.3f);
        rig.Driver.Cruise = speed;
        rig.Driver.Steer = steer;
        rig.Run(8f);
        float g = rig.Body.Velocity.Length() * MathF.Abs(rig.Body.AngularVelocity.Y) / 9.81f;
        // Turning right (positive steer), the left side goes down.
        float roll = Degrees(Vector3.Dot(Shell(rig).Right, Vector3.UnitY));
        Assert.InRange(g, 0.25f, 0.6f);
        Assert.InRange(roll * 0.5f / g, 1.5f, 3f); // per half a g of cornering
        Assert.True(MathF.Abs(Degrees(Vector3.Dot(rig.Vehicle.Transform.Right, Vector3.UnitY))) < 3f, "the physics body stays near level");
    }

    [Theory]
    [InlineData(VehicleType.Car, 0)]
    [InlineData(VehicleType.Bus, 0)]
    [InlineData(VehicleType.Truck, 0)]
    public void TheNoseRisesPullingAwayAndDipsUnderBraking(VehicleType type, int index)
    {
        using var rig = new VehicleRig(type, index);
        float Pitch() => Degrees(Vector3.Dot(Shell(rig).Forward, Vector3.UnitY));
        float rest = Pitch();
        // Pitch per half a g, read once the body has settled into a steady pull or stop.
        float PerHalfG(float seconds)
        {
            float v0 = rig.Speed;
            rig.Run(seconds);
            float a = (rig.Speed - v0) / seconds / 9.81f;
            return (Pitch() - rest) * 0.5f / a;
        }
        rig.Driver.Accel = 1f;
        rig.Run(0.8f);
        float pulling = PerHalfG(0.5f);
        rig.Run(1f);
        rig.Driver.Accel = 0f;
        rig.Driver.Handbrake = 1f;
        rig.Run(0.4f);
        float braking = PerHalfG(0.3f);
        Assert.InRange(pulling, 1.5f, 3f);
        Assert.InRange(braking, 1.5f, 3f); // a dip for a deceleration: the same sign
    }

    [Fact]
    public void OnlyASlidingTyreLeavesMarks()
    {
        using var rig = new VehicleRig(VehicleType.Car, 0);
        var marks = rig.Vehicle.GetComponentsInChildren<SkidMarks>();
        rig.Driver.Cruise = 20f / 3.6f;
        rig.Driver.Steer = 0.5f;
        bool any = false;
        for (int frame = 0; frame < 6 * 60; frame++)
        {
            rig.Host.Frame();
            any |= marks.Any(m => m.skiding);
        }
        Assert.False(any, "an ordinary 20 km/h turn left skid marks");
        // Full lock and the handbrake at speed: the rear slides out.
        rig.Driver.Cruise = null;
        rig.Driver.Accel = 1f;
        rig.Driver.Steer = 0f;
        rig.RunUntil(() => rig.Speed > 11f, 10f);
        rig.Driver.Accel = 0f;
        rig.Driver.Steer = 1f;
        rig.Driver.Handbrake = 1f;
        Assert.True(rig.RunUntil(() => marks.Any(m => m.skiding), 3f) < 3f, "a handbrake turn left no marks");
    }
}
