using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>Inside Jitter's substeps: continuous forces, then suspension and tyres of every wheeled body.</summary>
public sealed partial class PhysicsWorld
{
    private const int HoldIterations = 4;

    private int _substep;

    private void OnPreSubStep(TimeStep ts)
    {
        try { PreSubStep(ts.SubstepDt); }
        finally { _substep++; }
    }

    private void PreSubStep(float dt)
    {
        var g = _gravity.ToJ();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            bool dynamic = body.MotionType == MotionType.Dynamic;
            if (dynamic && rb.HasPendingForces) ApplyPendingForces(rb, body, dt);
            var wheels = rb.Wheels;
            if (wheels.Count == 0) continue;
            bool simulate = dynamic && body.IsActive;
            for (int w = 0; w < wheels.Count; w++)
                if (wheels[w].Enabled) wheels[w].SuspensionStep(this, body, rb, dt, simulate, g, _substep == 0);
            if (!simulate)
            {
                for (int w = 0; w < wheels.Count; w++) wheels[w].FollowGround(body, dt);
                continue;
            }
            // Tyres are solved one after another; the order flips every pass so no wheel is favoured.
            int n = wheels.Count;
            for (int k = 0; k < n; k++)
            {
                var wc = wheels[(_substep & 1) == 0 ? k : n - 1 - k];
                if (wc.Enabled) wc.TyreStep(body, rb, dt, g);
            }
            for (int it = 0; it < HoldIterations; it++)
                for (int k = 0; k < n; k++)
                {
                    var wc = wheels[(it & 1) == 0 ? k : n - 1 - k];
                    if (wc.Enabled) wc.HoldIteration(body, rb, dt, g);
                }
            for (int w = 0; w < wheels.Count; w++)
                if (wheels[w].Enabled) wheels[w].FinishStep(body, dt);
        }
    }

    private static void ApplyPendingForces(Rigidbody rb, JBody body, float dt)
    {
        ref RigidBodyData data = ref body.Data;
        var dv = rb.LinearAccel * dt;
        data.Velocity += JVector.Multiply(dv.ToJ(), new JVector(
            data.InverseMassVector.X > 0f ? 1f : 0f,
            data.InverseMassVector.Y > 0f ? 1f : 0f,
            data.InverseMassVector.Z > 0f ? 1f : 0f));
        var dw = JVector.Transform(rb.Torque.ToJ(), data.InverseInertiaWorld) * dt + rb.MaskAngular(rb.AngularAccel).ToJ() * dt;
        data.AngularVelocity += dw;
    }

    /// <summary>Shares the body's mass out over its enabled wheels (see <see cref="SprungMass"/>); disabled ones carry nothing.</summary>
    private static void UpdateSprungMasses(Rigidbody rb)
    {
        var wheels = rb.Wheels;
        int n = 0;
        foreach (var w in wheels) if (w.Enabled) n++;
        rb.SprungWheelCount = n;
        if (n == 0) return;
        Span<Vector3> mounts = n <= 32 ? stackalloc Vector3[n] : new Vector3[n];
        Span<float> masses = n <= 32 ? stackalloc float[n] : new float[n];
        int i = 0;
        foreach (var w in wheels) if (w.Enabled) mounts[i++] = w.MountOrigin;
        SprungMass.Split(rb.Mass, mounts, masses);
        i = 0;
        foreach (var w in wheels) w._sprungMass = w.Enabled ? masses[i++] : 0f;
    }
}
