/*
 * Checks the split between a body's simulated pose, read from Rigidbody.Position, and its drawn
 * pose, read from the Transform. Mover supplies a body in steady, gravity-free motion, so its
 * place after any number of steps is plain arithmetic. The tests cover the drawn pose after a
 * frame, the pose game code sees in FixedUpdate, and teleports.
 */
using static Engine.Tests.Physics.PhysicsFixtures;

namespace Engine.Tests.Physics;

public class InterpolationTests
{
    private const float Speed = 6f;
    /// <summary>
    /// Must equal the engine's fixed step, since expected positions are computed from it.
    /// </summary>
    private const float Step = 0.02f;

    private static Rigidbody Mover(RigidbodyInterpolation interpolation)
    {
        var body = Box("Mover", Vector3.Zero, Vector3.One);
        body.UseGravity = false;
        body.Interpolation = interpolation;
        body.Velocity = new Vector3(Speed, 0f, 0f);
        return body;
    }

    [Theory]
    [InlineData(RigidbodyInterpolation.Interpolate)]
    [InlineData(RigidbodyInterpolation.None)]
    public void DrawnPoseLiesBetweenTheLastTwoSimulatedPoses(RigidbodyInterpolation interpolation)
    {
        Rigidbody body = null!;
        using var host = Host(() => body = Mover(interpolation));
        var rt = host.Runtime;
        int checkedFrames = 0;
        for (int frame = 0; frame < 40; frame++)
        {
            host.Frame();
            long steps = rt.Physics.StepCount;
            // Interpolation needs two simulated poses to lie between.
            if (steps < 2) continue;
            float simulated = Speed * Step * steps;
            Assert.Equal(simulated, body.Position.X, 3);
            // One step covers 6 * 0.02 = 0.12. After 10 steps with an alpha of 0.25 the body is at
            // 1.2 and is drawn at 1.2 - 0.12 * 0.75 = 1.11.
            float expected = interpolation == RigidbodyInterpolation.Interpolate
                ? simulated - Speed * Step * (1f - rt.FixedStepAlpha)
                : simulated;
            Assert.Equal(expected, body.Transform.Position.X, 3);
            checkedFrames++;
        }
        // Makes sure the skip above did not leave the loop with little to check.
        Assert.True(checkedFrames > 30);
    }

    private sealed class PoseWatcher : Behaviour
    {
        public Rigidbody Body = null!;
        /// <summary>
        /// Largest distance seen so far, so a single bad call is enough to show.
        /// </summary>
        public float FixedMismatch, UpdateMismatch;
        protected internal override void FixedUpdate() =>
            FixedMismatch = MathF.Max(FixedMismatch, Vector3.Distance(Transform.Position, Body.Position));
        protected internal override void Update() =>
            UpdateMismatch = MathF.Max(UpdateMismatch, Vector3.Distance(Transform.Position, Body.Position));
    }

    [Fact]
    public void GameCodeInFixedUpdateSeesTheSimulatedPose()
    {
        PoseWatcher watcher = null!;
        using var host = Host(() =>
        {
            var body = Mover(RigidbodyInterpolation.Interpolate);
            watcher = body.GameObject.AddComponent<PoseWatcher>();
            watcher.Body = body;
        });
        host.Run(1f);
        Assert.Equal(0f, watcher.FixedMismatch);
        // Shows that interpolation was really at work; without it the zero above would prove
        // nothing.
        Assert.True(watcher.UpdateMismatch > 0.01f, "drawn pose is interpolated in Update");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void MovingTheTransformTeleportsTheBody(bool throughRigidbody)
    {
        Rigidbody body = null!;
        using var host = Host(() => body = Mover(RigidbodyInterpolation.Interpolate));
        host.Run(0.5f);
        var target = new Vector3(100f, 5f, 0f);
        if (throughRigidbody) body.Position = target;
        else body.Transform.Position = target;
        // By now the body has travelled about 3 units. A pose blended between there and the target
        // would fall below 100, while the upper bound allows three steps of travel, 0.36.
        host.Frame();
        host.Frame();
        // Continues from the new place at its old speed, with nothing drawn along the jump.
        Assert.InRange(body.Transform.Position.X, 100f, 100f + 3 * Speed * Step);
        Assert.Equal(5f, body.Transform.Position.Y, 4);
        Assert.InRange(body.Position.X, 100f, 100f + 3 * Speed * Step);
        Assert.Equal(Speed, body.Velocity.X, 4);
    }
}
