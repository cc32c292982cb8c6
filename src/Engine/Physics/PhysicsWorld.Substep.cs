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

    /// <summary>
    /// Splits the body's mass over its grounded layout of wheels so the wheels balance it about the centre of
    /// mass (smallest-norm solution of: sum = M, first moments about the centre of mass = 0).
    /// </summary>
    private static void ComputeSprungMasses(Rigidbody rb)
    {
        var wheels = rb.Wheels;
        int n = 0;
        foreach (var w in wheels) if (w.Enabled) n++;
        rb.SprungWheelCount = n;
        if (n == 0) return;
        float mass = rb.Mass;
        if (n == 1)
        {
            foreach (var w in wheels) w._sprungMass = w.Enabled ? mass : 0f;
            return;
        }
        // Normal equations of A mᵀ = b with rows (1, x_i, z_i) in the body frame.
        double s00 = 0, s01 = 0, s02 = 0, s11 = 0, s12 = 0, s22 = 0;
        foreach (var w in wheels)
        {
            if (!w.Enabled) continue;
            double x = w.MountOrigin.X, z = w.MountOrigin.Z;
            s00 += 1; s01 += x; s02 += z; s11 += x * x; s12 += x * z; s22 += z * z;
        }
        double eps = 1e-6 * (s00 + s11 + s22);
        s00 += eps; s11 += eps; s22 += eps;
        // Solve [s] y = (M, 0, 0) by Cramer's rule.
        double det = s00 * (s11 * s22 - s12 * s12) - s01 * (s01 * s22 - s12 * s02) + s02 * (s01 * s12 - s11 * s02);
        double y0 = mass * (s11 * s22 - s12 * s12) / det;
        double y1 = mass * -(s01 * s22 - s02 * s12) / det;
        double y2 = mass * (s01 * s12 - s02 * s11) / det;
        float total = 0f;
        foreach (var w in wheels)
        {
            if (!w.Enabled) { w._sprungMass = 0f; continue; }
            float m = (float)(y0 + y1 * w.MountOrigin.X + y2 * w.MountOrigin.Z);
            w._sprungMass = MathF.Max(0f, m);
            total += w._sprungMass;
        }
        if (total <= 0f) { foreach (var w in wheels) if (w.Enabled) w._sprungMass = mass / n; return; }
        float k = mass / total;
        foreach (var w in wheels) w._sprungMass *= k;
    }
}
