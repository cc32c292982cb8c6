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
    // A body standing still on every wheel gets more passes: the few that suit a rolling vehicle leave a
    // parked one on a slope creeping by a millimetre or two a minute.
    private const int StandingHoldIterations = 16;

    private int _substep;

    private void OnPreSubStep(TimeStep ts)
    {
        try
        {
            PreSubStep(ts.SubstepDt);
            // After the tyres, so what they push past a hinge's stop is taken back before Jitter solves.
            foreach (var j in _joints) j.EnforceLimit(ts.SubstepDt);
        }
        finally { _substep++; }
    }

    // After Jitter's solve the stops hold again: its ball socket may have turned the bodies further.
    private void OnPostSubStep(TimeStep ts)
    {
        foreach (var j in _joints) j.EnforceLimit(0f);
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
            // The tyres must hold against what the hinge will pass on in this substep too (a semi-trailer's
            // kingpin load): otherwise every substep the solver's pivot impulse slides a parked rig a little.
            bool jointed = JointLoads(rb, body, 1f);
            // Tyres are solved one after another; the order flips every pass so no wheel is favoured.
            int n = wheels.Count;
            for (int k = 0; k < n; k++)
            {
                var wc = wheels[(_substep & 1) == 0 ? k : n - 1 - k];
                if (wc.Enabled) wc.TyreStep(body, rb, dt, g);
            }
            bool standing = true;
            for (int k = 0; k < n && standing; k++) standing = !wheels[k].Enabled || wheels[k].FullyHeld;
            int passes = standing ? StandingHoldIterations : HoldIterations;
            for (int it = 0; it < passes; it++)
                for (int k = 0; k < n; k++)
                {
                    var wc = wheels[(it & 1) == 0 ? k : n - 1 - k];
                    if (wc.Enabled) wc.HoldIteration(body, rb, dt, g);
                }
            if (jointed) JointLoads(rb, body, -1f);
            for (int w = 0; w < wheels.Count; w++)
                if (wheels[w].Enabled) wheels[w].FinishStep(body, dt);
        }
    }

    /// <summary>Adds (<paramref name="sign"/> 1) or takes back (-1) the last substep's pivot impulses of the hinges on this body.</summary>
    private bool JointLoads(Rigidbody rb, JBody body, float sign)
    {
        bool any = false;
        foreach (var j in _joints)
        {
            if (j.Socket is not { } socket) continue;
            bool own = j.BuiltBody == body, other = j.BuiltConnected == body;
            if (!own && !other) continue;
            ref RigidBodyData data = ref body.Data;
            // Jitter's accumulated impulse acts on the first body with the opposite sign.
            var impulse = socket.Impulse * (own ? -sign : sign);
            var point = own ? socket.Anchor1 : socket.Anchor2;
            data.Velocity += JVector.Multiply(impulse, data.InverseMassVector);
            data.AngularVelocity += JVector.Transform(JVector.Cross(point - data.Position, impulse), data.InverseInertiaWorld);
            any = true;
        }
        return any;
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
    /// Shares the body's mass out over its enabled wheels (see <see cref="SprungMass"/>); disabled ones carry
    /// nothing. A body hung on another by a hinge (a semi-trailer) rests partly on the pivot, which counts as
    /// one more mount; the body it hangs on carries that share at the pivot on its own wheels.
    /// </summary>
    private void UpdateSprungMasses(Rigidbody rb)
    {
        var wheels = rb.Wheels;
        int n = 0;
        foreach (var w in wheels) if (w.Enabled) n++;
        rb.SprungWheelCount = n;
        if (n == 0) return;
        HingeJoint? hung = null;
        foreach (var j in _joints)
            if (j.IsConnected && j.OwnBody == rb && j.ConnectedBody != rb) { hung = j; break; }
        int m = hung != null ? n + 1 : n;
        Span<Vector3> mounts = m <= 32 ? stackalloc Vector3[m] : new Vector3[m];
        Span<float> masses = m <= 32 ? stackalloc float[m] : new float[m];
        Span<float> extra = n <= 32 ? stackalloc float[n] : new float[n];
        int i = 0;
        foreach (var w in wheels) if (w.Enabled) mounts[i++] = w.MountOrigin;
        if (hung != null) mounts[n] = hung.AnchorOwn;
        SprungMass.Split(rb.Mass, mounts, masses);
        if (hung != null) hung.PivotLoad = masses[n];
        // Loads hung on this body at the pivots of the bodies that hang on it.
        foreach (var j in _joints)
        {
            if (!j.IsConnected || j.ConnectedBody != rb || j.OwnBody == rb || j.PivotLoad <= 0f) continue;
            i = 0;
            foreach (var w in wheels) if (w.Enabled) mounts[i++] = w.MountOrigin - j.AnchorConnected;
            SprungMass.Split(j.PivotLoad, mounts[..n], extra);
            for (int k = 0; k < n; k++) masses[k] += extra[k];
        }
        i = 0;
        foreach (var w in wheels) w._sprungMass = w.Enabled ? masses[i++] : 0f;
    }
}
