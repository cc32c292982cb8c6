/*
 * Drives a complete car on its wheels and compares its motion with simple mechanics: standing
 * still, rolling, accelerating, steering, braking, freezing and hitting a barrier. Most tests take
 * a settled car from Parked, set torques and steering through Drive, advance the host and then
 * read the car, its body or its wheels. What Drive sets stays in force over the following frames
 * until the next call. Parked hands the host to its caller, so each test using it puts the host in
 * a using variable to dispose it.
 */
using Engine.Tests.Support;
using static Engine.Tests.Physics.PhysicsFixtures;

namespace Engine.Tests.Physics;

/// <summary>The 1,500 kg test car (wheelbase 2.6 m) on flat ground, driven the way the vehicle controller drives it.</summary>
public class VehicleTests
{
    /// <summary>
    /// Builds the ground, tilted about x by the given angle, and a car that starts slightly above
    /// it, then lets the springs settle. A null centre of mass leaves the body's own value in
    /// place. No brake is set here, so on a slope the car may already be rolling when this returns.
    /// </summary>
    private static (EngineHost host, Car car) Parked(float slopeDegrees = 0f, Vector3? centreOfMass = null)
    {
        Car car = null!;
        var host = Host(() =>
        {
            var ground = Ground();
            ground.Transform.Rotation = Quat.Euler(slopeDegrees, 0f, 0f);
            car = Car(new Vector3(0f, 0.2f, 0f));
            if (centreOfMass is { } com) car.Body.CenterOfMass = com;
        });
        host.Run(2f); // settle on the springs
        return (host, car);
    }

    /// <summary>Holds a speed with a simple throttle controller on the rear wheels.</summary>
    private static void Cruise(EngineHost host, Car car, float speed, float steer, float seconds)
    {
        // Time is counted at 60 frames a second, so 4 s are 240 calls.
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            // The torque is 800 N·m per m/s of speed error, held between -400 and 600, so full
            // throttle applies until the car is within 0.75 m/s of the target. It has to be worked
            // out again before each frame, as the speed keeps changing.
            car.Drive(Math.Clamp((speed - car.Speed) * 800f, -400f, 600f), 0f, steer);
            host.Frame();
        }
    }

    [Theory]
    [InlineData(0f, 0f)]      // free wheels on flat ground
    [InlineData(1e30f, 0f)]   // handbrake
    [InlineData(2000f, 3f)]   // footbrake on a 3° slope
    public void ParkedCarDoesNotCreep(float brakeTorque, float slope)
    {
        var (host, car) = Parked(slope);
        using var scope = host;
        car.Drive(0f, brakeTorque);
        // One second with the brake on lets the car stop and the springs calm down, so the 10 s
        // measured below hold only creep.
        host.Run(1f);
        var start = car.Position;
        var startRotation = car.Body.Rotation;
        host.Run(10f);
        float creep = Vector3.Distance(start, car.Position);
        Assert.True(creep < 0.01f, $"crept {creep * 1000f:0.###} mm");
        Assert.True(Quat.Angle(startRotation, car.Body.Rotation) < 0.05f);
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
    }

    [Fact]
    public void FreeCarRollsDownASlope()
    {
        var (host, car) = Parked(3f);
        using var scope = host;
        var start = car.Position;
        host.Run(3f);
        // From rest, g · sin 3° ≈ 0.51 m/s² would cover about 2.3 m in 3 s, and the car has
        // already had the settling time to pick up speed.
        Assert.True(Vector3.Distance(start, car.Position) > 2f);
    }

    [Fact]
    public void CarSitsAtItsSuspensionTargetWithTheWeightSharedOverTheWheels()
    {
        // Lies 0.4 m ahead of the middle of the wheelbase, which is what moves weight to the front
        // axle.
        var com = new Vector3(0f, 0.45f, 0.4f);
        var (host, car) = Parked(centreOfMass: com);
        using var scope = host;
        float total = car.Wheels.Sum(w => w.SprungMass);
        Assert.Equal(1500f, total, 1f);
        // Balanced about the centre of mass: the front wheels carry more, left and right alike.
        float moment = car.Wheels.Sum(w => w.SprungMass * (w.Transform.LocalPosition.Z - com.Z));
        Assert.True(MathF.Abs(moment) < 1f, $"moment {moment}");
        // Front share (1.3 + 0.4) / 2.6 ≈ 65 %: about 490 kg on each front wheel against 260 kg on
        // each rear one, so a gap of 100 kg is passed easily.
        Assert.True(car.Wheels[0].SprungMass > car.Wheels[2].SprungMass + 100f);
        Assert.Equal(car.Wheels[0].SprungMass, car.Wheels[1].SprungMass, 1f);

        // Springs preloaded with that weight: level body, every wheel halfway along its travel.
        Assert.True(Quat.Angle(Quaternion.Identity, car.Body.Rotation) < 0.3f);
        foreach (var w in car.Wheels)
        {
            w.GetWorldPose(out var pos, out _);
            // Distance from the mount to the wheel's present centre, so zero would be fully
            // compressed and SuspensionDistance fully extended.
            float travel = Vector3.Distance(w.Transform.TransformPoint(w.Center), pos);
            Assert.Equal(w.SuspensionDistance * 0.5f, travel, 0.01f);
            Assert.True(w.GetGroundHit(out var hit));
            Assert.Equal("Ground", hit.Collider.GameObject.Name);
            // At rest the ground pushes back with the weight the wheel carries, here within 2 %.
            Assert.Equal(w.SprungMass * 9.81f, hit.Force, w.SprungMass * 9.81f * 0.02f);
        }
    }

    [Fact]
    public void MotorTorqueAcceleratesAndTheWheelsRollWithTheCar()
    {
        var (host, car) = Parked();
        using var scope = host;
        car.Drive(300f);
        host.Run(3f);
        // 2 × 300 N·m / 0.35 m over 1,500 kg plus the spin inertia of four 20 kg wheels.
        float expected = 3f * (2f * 300f / WheelRadius) / (1500f + 4f * 0.5f * 20f);
        // Works out at about 3.3 m/s. A solid disc's inertia of ½·m·r² acts like half its mass at
        // the rim, hence 10 kg for each wheel.
        Assert.Equal(expected, car.Speed, expected * 0.1f);
        // Speed over radius is rad/s, and 60 / 2π turns it into revolutions per minute. The 5 %
        // allowed below covers tyre slip.
        float rollingRpm = car.Speed / WheelRadius * 60f / (2f * MathF.PI);
        Assert.All(car.Wheels, w => Assert.Equal(rollingRpm, w.Rpm, rollingRpm * 0.05f));
        Assert.True(MathF.Abs(car.Position.X) < 0.05f, "drove straight");
    }

    [Fact]
    public void NegativeMotorTorqueReverses()
    {
        var (host, car) = Parked();
        using var scope = host;
        var start = car.Position;
        car.Drive(-150f);
        host.Run(3f);
        Assert.True(car.Speed < -1f, $"speed {car.Speed}");
        // Displacement along the car's nose is negative, so it really moved backwards and did not
        // just spin its wheels.
        Assert.True(Vector3.Dot(car.Position - start, car.Forward) < -1f);
        Assert.True(car.Wheels[2].Rpm < 0f);
    }

    [Theory]
    [InlineData(25f, 1.5f)]
    [InlineData(25f, 3f)]
    [InlineData(-25f, 2f)]
    [InlineData(15f, 2f)]
    public void FullLockAtParkingSpeedFollowsTheSteeringGeometry(float steer, float speed)
    {
        var (host, car) = Parked();
        using var scope = host;
        // Four seconds bring the car to its speed on a steady circle, so the run-up does not
        // distort the trace.
        Cruise(host, car, speed, steer, 4f);
        // Trace the rear axle's centre over a full turn and take the circle's diameter.
        var points = new List<Vector3>();
        for (int i = 0; i < 60 * 12; i++)
        {
            car.Drive(Math.Clamp((speed - car.Speed) * 800f, -400f, 600f), 0f, steer);
            host.Frame();
            points.Add(car.Body.Transform.TransformPoint(new Vector3(0f, 0f, -Wheelbase / 2f)));
        }
        // The two points farthest apart on a circle are a diameter apart. The 25° row at 3 m/s
        // covers about 36 m in these 12 s, roughly one lap of 35 m.
        float diameter = points.Max(a => points.Max(b => Vector3.Distance(a, b)));
        // The rear axle's centre turns on a radius of wheelbase / tan(steer): 2.6 / tan 25° ≈ 5.6
        // m. That formula holds for this point only, so the trace has to follow the rear axle.
        float geometric = Wheelbase / MathF.Tan(MathF.Abs(steer) * Mathf.Deg2Rad);
        Assert.InRange(diameter / 2f / geometric, 0.95f, 1.15f);
        // Positive steering turns right (clockwise seen from above, +Y rotation).
        Assert.Equal(MathF.Sign(steer), MathF.Sign(car.Body.AngularVelocity.Y));
    }

    [Theory]
    [InlineData(1e30f, true, 3.0f)]  // handbrake-style: wheels lock and slide
    [InlineData(600f, false, 3.0f)]  // 600 N·m a wheel: 4.6 m/s² without locking
    public void BrakeTorqueStopsTheCar(float brake, bool locks, float maxDistance)
    {
        var (host, car) = Parked();
        using var scope = host;
        car.Drive(600f);
        while (car.Speed < 5f) host.Frame();
        var start = car.Position;
        car.Drive(0f, brake);
        host.Run(0.2f);
        // After 0.2 s the car is still moving in both rows, so a wheel speed of zero means locked
        // and not merely stopped.
        Assert.Equal(locks, car.Wheels.All(w => w.Rpm == 0f));
        host.Run(2f);
        Assert.True(MathF.Abs(car.Speed) < 0.01f, $"still at {car.Speed}");
        float distance = Vector3.Distance(start, car.Position);
        // From 5 m/s, 4.6 m/s² needs 25 / 9.2 ≈ 2.7 m. The lower bound rejects a stop harder than
        // about 8 m/s².
        Assert.InRange(distance, 1.5f, maxDistance);
        var stopped = car.Position;
        host.Run(3f);
        Assert.True(Vector3.Distance(stopped, car.Position) < 0.005f);
    }

    [Fact]
    public void FrozenCarStopsDeadAndSettlesBackWhenReleased()
    {
        var (host, car) = Parked();
        using var scope = host;
        car.Drive(600f);
        host.Run(2f);
        // Frozen at full throttle and at speed: the position must hold exactly and the velocity
        // must read zero.
        car.Body.IsKinematic = true;
        var frozenAt = car.Position;
        host.Run(2f);
        Assert.Equal(frozenAt, car.Position);
        Assert.Equal(Vector3.Zero, car.Body.Velocity);

        // Must come before the release, because the 600 N·m set earlier would otherwise drive the
        // car away. The small distance allowed below also shows that the speed from before the
        // freeze does not return.
        car.Drive(0f, 1e30f);
        car.Body.IsKinematic = false;
        host.Run(2f);
        Assert.True(Vector3.Distance(frozenAt, car.Position) < 0.02f);
        Assert.True(car.Body.Velocity.Length() < 0.01f);
    }

    [Fact]
    public void WheelPoseFollowsSuspensionSteeringAndSpin()
    {
        Car car = null!;
        using var host = Host(() => { Ground(); car = Car(new Vector3(0f, 1.5f, 0f)); });
        // One short frame leaves the car in the air, so the wheels hang at full suspension travel
        // and find no ground.
        host.Frame(0.02);
        var wheel = car.Wheels[0];
        Assert.False(wheel.IsGrounded);
        Assert.False(wheel.GetGroundHit(out _));
        wheel.GetWorldPose(out var hanging, out _);
        Assert.Equal(wheel.SuspensionDistance, Vector3.Distance(wheel.Transform.TransformPoint(wheel.Center), hanging), 0.001f);

        host.Run(2f);
        Assert.True(wheel.IsGrounded);
        car.Drive(0f, 0f, 20f);
        // Read without a frame in between, so the pose has to follow the steering angle at once.
        wheel.GetWorldPose(out _, out var steered);
        var forward = Vector3.Transform(Vector3.UnitZ, steered);
        // Heading of the wheel measured from +Z towards +X, which equals the steering angle
        // because the car itself faces +Z.
        float heading = MathF.Atan2(forward.X, forward.Z) * Mathf.Rad2Deg;
        Assert.Equal(20f, heading, 0.5f);

        car.Drive(200f, 0f, 0f);
        // Taken after the steering is back at zero, so the difference measured is spin. Two driven
        // wheels at 200 N·m roll the car about 0.09 m in 0.5 s, or some 15° of wheel turn.
        wheel.GetWorldPose(out _, out var before);
        host.Run(0.5f);
        wheel.GetWorldPose(out _, out var after);
        Assert.True(Quat.Angle(before, after) > 10f, "the wheel spins while rolling");
    }

    [Fact]
    public void CarDrivenIntoAnObstacleReportsOneContactAtItsImpactSpeed()
    {
        Car car = null!;
        PhysicsProbe onObstacle = null!;
        float speedBeforeImpact = 0f;
        using var host = Host(() =>
        {
            Ground();
            car = Car(new Vector3(0f, 0.2f, 0f));
            onObstacle = StaticBox("Barrier", new Vector3(0f, 0.6f, 12f), new Vector3(3f, 1.2f, 0.5f)).GameObject.AddComponent<PhysicsProbe>();
            car.Body.GameObject.AddComponent<FixedDriver>().OnFixed = () =>
            {
                // Overwritten in each fixed step until the probe records its first contact, so it
                // ends up holding the last speed before the impact.
                if (onObstacle.LastEnter == null) speedBeforeImpact = car.Speed;
            };
        });
        host.Run(1f);
        Cruise(host, car, 3f, 0f, 5f);
        // Cuts the throttle and locks the wheels, so the car does not keep driving at the barrier
        // while contacts are counted.
        car.Drive(0f, 1e30f);
        host.Run(2f);

        Assert.Equal(1, onObstacle.Count("collision-enter"));
        var hit = onObstacle.LastEnter!;
        Assert.Same(car.Body.GameObject, hit.GameObject);
        Assert.Equal("Player", hit.GameObject.Tag);
        Assert.Equal("Body", hit.Collider.GameObject.Name); // the car's body box, not a wheel
        Assert.InRange(speedBeforeImpact, 2.7f, 3.3f);
        // The barrier stands still, so the relative velocity is simply the car's own speed at
        // impact.
        Assert.Equal(speedBeforeImpact, hit.RelativeVelocity.Length(), 0.15f);
        Assert.True(car.Position.Z < 12f - 2.3f, "the car stopped at the barrier");
    }
}
