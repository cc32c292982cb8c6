/*
 * Checks how a rigid body answers gravity, forces, torques, drag, constraints, kinematic motion
 * and a shifted centre of mass. Each test builds one small scene through Host, acts on the body,
 * advances the host and compares the result with a value worked out by hand. Frame(Step) moves
 * time on by one physics step, which the single-step and step-counting checks rely on, while Run
 * covers longer spans where only the end state matters. Most bodies have gravity switched off so
 * that the tested effect is the only one acting.
 */
using static Engine.Tests.Physics.PhysicsFixtures;

namespace Engine.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// Length of a physics step in seconds. The expected speeds, spins and drag factors below were
    /// computed with it, so changing it means working them out again.
    /// </summary>
    private const float Step = 0.02f;

    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 3f)]
    public void DroppedBoxFallsOntoTheGroundOnlyWithGravity(bool useGravity, float restHeight)
    {
        Rigidbody box = null!;
        using var host = Host(() =>
        {
            Ground();
            box = Box("Box", new Vector3(0f, 3f, 0f), Vector3.One);
            box.UseGravity = useGravity;
        });
        // The 2.5 m drop takes about 0.7 s, which leaves more than 2 s for the box to come to rest
        // with its centre half a metre up.
        host.Run(3f);
        Assert.Equal(restHeight, box.Position.Y, 0.02f);
        Assert.True(box.Velocity.Length() < 0.01f);
        Assert.Equal(box.Position, box.Transform.Position);
    }

    /// <summary>
    /// With a mass of 2 kg, Force gives 100 / 2 × 0.02 = 1 and Impulse 4 / 2 = 2. Acceleration
    /// ignores mass but not time, 10 × 0.02 = 0.2, and VelocityChange ignores both.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 100f, 1f)]          // 100 N on 2 kg for one 0.02 s step
    [InlineData(ForceMode.Acceleration, 10f, 0.2f)]
    [InlineData(ForceMode.Impulse, 4f, 2f)]
    [InlineData(ForceMode.VelocityChange, 3f, 3f)]
    public void ForceModesChangeVelocityByTheirRules(ForceMode mode, float amount, float expectedSpeed)
    {
        Rigidbody body = null!;
        using var host = Host(() =>
        {
            body = Box("Free", Vector3.Zero, Vector3.One, mass: 2f);
            body.UseGravity = false;
        });
        body.AddForce(new Vector3(amount, 0f, 0f), mode);
        host.Frame(Step);
        Assert.Equal(expectedSpeed, body.Velocity.X, 4);
        host.Frame(Step);
        Assert.Equal(expectedSpeed, body.Velocity.X, 4); // forces last one step, impulses happen once
    }

    /// <summary>
    /// I = 2/5 · 2 · 0.5² = 0.2, so Force gives 1 / 0.2 × 0.02 = 0.1 and Impulse 1 / 0.2 = 5. The
    /// other two modes leave the inertia out.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 1f, 0.1f)]           // sphere of 2 kg, r 0.5: I = 0.2 kg·m²
    [InlineData(ForceMode.Acceleration, 5f, 0.1f)]
    [InlineData(ForceMode.Impulse, 1f, 5f)]
    [InlineData(ForceMode.VelocityChange, 1f, 1f)]
    public void TorqueModesSpinByTheInertia(ForceMode mode, float amount, float expectedSpin)
    {
        Rigidbody body = null!;
        using var host = Host(() =>
        {
            var go = new GameObject("Ball");
            go.AddComponent<SphereCollider>().Radius = 0.5f;
            body = go.AddComponent<Rigidbody>();
            body.Mass = 2f;
            body.UseGravity = false;
            // Angular drag would take a little off the spin within the very step that is measured.
            body.AngularDrag = 0f;
        });
        body.AddTorque(new Vector3(0f, amount, 0f), mode);
        host.Frame(Step);
        Assert.Equal(expectedSpin, body.AngularVelocity.Y, 3);
    }

    [Fact]
    public void ForceAtAPointPushesAndTurnsAboutTheCentreOfMass()
    {
        Rigidbody body = null!;
        using var host = Host(() =>
        {
            var go = new GameObject("Ball");
            go.Transform.Position = new Vector3(1f, 2f, 3f);
            go.AddComponent<SphereCollider>().Radius = 0.5f;
            body = go.AddComponent<Rigidbody>();
            body.Mass = 2f;
            body.UseGravity = false;
        });
        host.Frame(Step);
        body.AddForceAtPosition(new Vector3(0f, 0f, 2f), new Vector3(2f, 2f, 3f), ForceMode.Impulse);
        // Read with no frame in between, so an impulse has to change the velocity at once: 2 N·s
        // on 2 kg is 1 m/s.
        Assert.Equal(new Vector3(0f, 0f, 1f), body.Velocity);
        // (1, 0, 0) × (0, 0, 2) = (0, -2, 0), through I = 0.2.
        Assert.Equal(-10f, body.AngularVelocity.Y, 3);
        Assert.Equal(0f, body.AngularVelocity.X, 4);
    }

    [Fact]
    public void KinematicBodyKeepsItsPathAndPushesDynamicOnes()
    {
        Rigidbody pusher = null!, crate = null!;
        using var host = Host(() =>
        {
            Ground();
            // The underside hangs 0.1 m above the ground, so an unchanged height of 0.6 at the end
            // shows that gravity does not move a kinematic body.
            pusher = Box("Pusher", new Vector3(0f, 0.6f, 0f), new Vector3(1f, 1f, 2f), mass: 100f);
            pusher.IsKinematic = true;
            crate = Box("Crate", new Vector3(2f, 0.5f, 0f), Vector3.One, mass: 20f);
            var driver = pusher.GameObject.AddComponent<FixedDriver>();
            // Each fixed step asks for 0.04 m more, which is a steady 2 m/s.
            driver.OnFixed = () => pusher.MovePosition(pusher.Position + new Vector3(2f * Step, 0f, 0f));
        });
        host.Frame(Step);
        // Taken after a first frame, so that exactly 100 steps, or 4 m, lie between the two
        // readings.
        float startX = pusher.Position.X;
        for (int i = 0; i < 100; i++) host.Frame(Step);
        Assert.Equal(startX + 2f * 100 * Step, pusher.Position.X, 3);
        Assert.Equal(0.6f, pusher.Position.Y, 4);
        // Touching boxes have centres 0.5 + 0.5 = 1 m apart; 0.9 leaves room for slight overlap.
        Assert.True(crate.Position.X > pusher.Position.X + 0.9f, $"crate at {crate.Position.X}, pusher at {pusher.Position.X}");
        Assert.True(crate.Position.X > 4f);
    }

    /// <summary>
    /// The impulse of 10 on 5 kg gives 2 m/s along z, unless that axis is frozen. Its lever arm
    /// gives (0.5, 0.5, 0) × (0, 0, 10) = (5, -5, 0), so the block would turn about x as well as y,
    /// and frozen rotation has to hold both.
    /// </summary>
    [Theory]
    [InlineData(RigidbodyConstraints.None, true, 2f)]
    [InlineData(RigidbodyConstraints.FreezeRotation, false, 2f)]
    [InlineData(RigidbodyConstraints.FreezePositionZ, true, 0f)]
    [InlineData(RigidbodyConstraints.FreezeAll, false, 0f)]
    public void ConstraintsHoldTheFrozenAxes(RigidbodyConstraints constraints, bool turns, float speedZ)
    {
        Rigidbody body = null!;
        using var host = Host(() =>
        {
            body = Box("Block", Vector3.Zero, new Vector3(1f, 1f, 1f), mass: 5f);
            body.UseGravity = false;
            body.Constraints = constraints;
        });
        host.Frame(Step);
        // An off-centre hit: pushes along z and turns about y.
        body.AddForceAtPosition(new Vector3(0f, 0f, 10f), new Vector3(0.5f, 0.5f, 0f), ForceMode.Impulse);
        host.Run(1f);
        float turned = Quat.Angle(Quaternion.Identity, body.Rotation);
        if (turns) Assert.True(turned > 10f, $"turned only {turned}°");
        else
        {
            Assert.True(turned < 0.01f, $"turned {turned}°");
            Assert.Equal(Vector3.Zero, body.AngularVelocity);
        }
        Assert.Equal(speedZ, body.Velocity.Z, 3);
        Assert.Equal(speedZ, body.Position.Z, 0.1f);
        Assert.Equal(constraints.HasFlag(RigidbodyConstraints.FreezeRotation), body.FreezeRotation);
    }

    [Fact]
    public void CentreOfMassComesFromTheCollidersUntilSet()
    {
        Rigidbody body = null!;
        using var host = Host(() =>
        {
            var root = new GameObject("Assembly");
            body = root.AddComponent<Rigidbody>();
            body.UseGravity = false;
            var small = new GameObject("Small");
            small.Transform.SetParent(root.Transform, false);
            small.AddComponent<BoxCollider>().Size = Vector3.One;
            var big = new GameObject("Big");
            big.Transform.SetParent(root.Transform, false);
            big.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
            big.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 1f);
        });
        // Volume-weighted: (0 × 1 + 3 × 2) / 3.
        Assert.Equal(2f, body.CenterOfMass.X, 4);

        body.CenterOfMass = new Vector3(0.5f, 0f, 0f);
        host.Frame(Step);
        // The root sits unrotated at the origin, so local and world coordinates agree here.
        Assert.Equal(new Vector3(0.5f, 0f, 0f), body.WorldCenterOfMass);

        // Spinning turns the body about that point, not about its origin.
        body.AngularVelocity = new Vector3(0f, 2f, 0f);
        host.Run(1f);
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0f, 0f), body.WorldCenterOfMass) < 1e-3f);
        // The origin circles the new centre at 0.5 m. After about 2 rad it is some 0.84 m from
        // where it began, well over the limit.
        Assert.True(Vector3.Distance(Vector3.Zero, body.Position) > 0.3f);

        body.ResetCenterOfMass();
        // Resetting drops the value set by hand and goes back to the one derived from the
        // colliders.
        Assert.Equal(2f, body.CenterOfMass.X, 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(5f)]
    public void DragSlowsTheBodyAsContinuousDragWould(float drag)
    {
        Rigidbody body = null!;
        using var host = Host(() =>
        {
            body = Box("Sled", Vector3.Zero, Vector3.One);
            body.UseGravity = false;
            body.Drag = drag;
            body.Velocity = new Vector3(10f, 0f, 0f);
        });
        for (int i = 0; i < 50; i++) host.Frame(Step);
        // Each step divides the speed by 1 + drag · Step. For drag 1 this leaves 10 / 1.02^50 ≈
        // 3.72 m/s, close to the 3.68 of a pure exponential, but the check is tight enough to tell
        // the two apart. Zero drag must keep the full 10.
        float expected = 10f * MathF.Pow(1f / (1f + drag * Step), 50);
        Assert.Equal(expected, body.Velocity.X, 3);
    }
}
