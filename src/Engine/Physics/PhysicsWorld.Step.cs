using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>One fixed step: take over what game code moved, step Jitter, write the poses back, report triggers and contacts.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>One fixed step: integrate, then report triggers and contacts to behaviours.</summary>
    internal void Step(float dt)
    {
        if (_world == null || dt <= 0f) return;
        _inStep = true;
        try
        {
            EnsureTopology();
            SyncFromTransforms(dt);
            SyncJoints();
            _substep = 0;
            _world.Step(dt, false);
            WriteBack();
            StepCount++;
            _triggerTracker.Update();
            _contactTracker.Update();
            _triggerTracker.Dispatch();
            _contactTracker.Dispatch();
        }
        finally
        {
            _inStep = false;
        }
        DisposeIfIdle();
    }

    /// <summary>Takes over poses that game code set on transforms, and prepares bodies for the step.</summary>
    private void SyncFromTransforms(float dt)
    {
        // Compound parts moved relative to their body: rebuild that body.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            bool teleported = rb.Transform.Version != rb.SyncedVersion;
            foreach (var c in rb.Attached)
            {
                if (c.Transform.Version == c.SyncedVersion) continue;
                var rbT = rb.Transform;
                var comWorld = rbT.Position + Vector3.Transform(rb.ComOffset, rbT.Rotation);
                RelativePose(c, comWorld, Quaternion.Inverse(rbT.Rotation), out var p, out var q);
                var s = c.Transform.LossyScale;
                if (!Near(p, c.BuiltPosition) || !Near(q, c.BuiltRotation) || !Near(s, c.BuiltScale)) rb.ShapesDirty = true;
                else c.SyncedVersion = c.Transform.Version;
            }
            if (rb.ShapesDirty) { BuildBody(rb); continue; } // places the body at its transform
            if (teleported)
            {
                PlaceBody(rb, rb.Transform.Position, rb.Transform.Rotation);
                rb.PrevPosition = rb.CurrPosition = rb.Transform.Position;
                rb.PrevRotation = rb.CurrRotation = rb.Transform.Rotation;
                rb.SyncedVersion = rb.Transform.Version;
            }
        }

        // Static colliders moved, rotated or scaled by game code.
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Owner != null || c.Transform.Version == c.SyncedVersion) continue;
            var t = c.Transform;
            if (!Near(t.LossyScale, c.BuiltScale)) { BuildStatic(c); _topologyDirty = true; continue; }
            c.SyncedVersion = t.Version;
            if (c.StaticBody == null) continue;
            c.BuiltPosition = t.Position;
            c.BuiltRotation = t.Rotation;
            c.StaticBody.Position = c.BuiltPosition.ToJ();
            c.StaticBody.Orientation = c.BuiltRotation.ToJ();
        }
        if (_topologyDirty) EnsureTopology();

        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            rb.PrevPosition = rb.CurrPosition;
            rb.PrevRotation = rb.CurrRotation;

            if (rb.AppliedDragDt != dt)
            {
                // Per-step damping with the feel of continuous drag: v ← v / (1 + drag·dt).
                body.Damping = (1f - 1f / (1f + rb.Drag * dt), 1f - 1f / (1f + rb.AngularDrag * dt));
                rb.AppliedDragDt = dt;
            }

            if (rb.HasMoveTarget && body.MotionType == MotionType.Kinematic)
            {
                var rot = body.Orientation.ToN();
                var targetCom = rb.MoveTargetPosition + Vector3.Transform(rb.ComOffset, rb.MoveTargetRotation);
                body.Velocity = ((targetCom - body.Position.ToN()) / dt).ToJ();
                var dq = Quaternion.Normalize(rb.MoveTargetRotation * Quaternion.Inverse(rot));
                if (dq.W < 0f) dq = -dq;
                float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
                var axis = new Vector3(dq.X, dq.Y, dq.Z);
                body.AngularVelocity = axis.LengthSquared() > 1e-12f
                    ? (Vector3.Normalize(axis) * (angle / dt)).ToJ()
                    : JVector.Zero;
                rb.HasMoveTarget = false;
                rb.MoveVelocityApplied = true;
            }

            if (rb.HasPendingForces && !body.IsActive) body.SetActivationState(true);

            if (rb.Wheels.Count > 0)
            {
                // Mounts only change when game code moves a wheel relative to its body.
                bool changed = false;
                foreach (var wc in rb.Wheels)
                {
                    if (wc.MountVersion == wc.Transform.Version) continue;
                    wc.CaptureMount(rb, body.Position, rb.Transform.Rotation);
                    changed = true;
                }
                if (changed || rb.SprungMassDirty) { UpdateSprungMasses(rb); rb.SprungMassDirty = false; }
            }
        }
    }

    /// <summary>Simulated poses go to the transforms; continuous forces of the step are used up.</summary>
    private void WriteBack()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            if (rb.HasPendingForces)
            {
                rb.HasPendingForces = false;
                rb.LinearAccel = rb.Torque = rb.AngularAccel = Vector3.Zero;
            }
            if (rb.MoveVelocityApplied)
            {
                rb.MoveVelocityApplied = false;
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
            var rot = Quaternion.Normalize(body.Orientation.ToN());
            var pos = body.Position.ToN() - Vector3.Transform(rb.ComOffset, rot);
            rb.CurrPosition = pos;
            rb.CurrRotation = rot;
            if (body.MotionType == MotionType.Static || (!body.IsActive && rb.PrevPosition == pos && rb.PrevRotation == rot)) continue;
            rb.Transform.SetPositionAndRotation(pos, rot);
        }
        // After every body moved (children follow parents), remember what the transforms show now.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            rb.SyncedVersion = rb.Transform.Version;
            RecordChildVersions(rb);
        }
    }

    private void SyncJoints()
    {
        if (_joints.Count == 0) return;
        foreach (var j in _joints)
        {
            if (!j.Sync(_world!)) continue;
            // The pivot now carries part of the weight: both bodies' wheels share it out again.
            if (j.OwnBody is { } own) UpdateSprungMasses(own);
            if (j.ConnectedBody is { } other && j.IsConnected) UpdateSprungMasses(other);
        }
    }

    /// <summary>Moves a body and its transform at once, without interpolating across the jump.</summary>
    internal void Teleport(Rigidbody rb, Vector3 position, Quaternion rotation)
    {
        rotation = Quaternion.Normalize(rotation);
        rb.Transform.SetPositionAndRotation(position, rotation);
        if (rb.Body == null) return;
        EnsureTopology();
        PlaceBody(rb, position, rotation);
        rb.PrevPosition = rb.CurrPosition = position;
        rb.PrevRotation = rb.CurrRotation = rotation;
        rb.ShowingInterpolated = false;
        rb.SyncedVersion = rb.Transform.Version;
        RecordChildVersions(rb);
    }
}
