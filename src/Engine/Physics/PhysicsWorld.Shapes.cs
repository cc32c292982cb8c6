/*
 * Turns colliders into Jitter shapes and bodies and keeps _shapeOwners in step, so a shape can be
 * traced back to its collider. A collider without a Rigidbody gets its own static body from
 * BuildStatic; those attached to one are merged by BuildBody into a compound centred on the centre
 * of mass. The Built and Synced values stored on the way let SyncFromTransforms tell later whether
 * a transform change needs a rebuild. Shapes are gathered in the shared _shapeScratch list, which
 * each build clears before use.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>Jitter bodies built from colliders: static bodies, compound bodies with their centre of mass, mass and inertia.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Undoes either kind of build; a collider with nothing built is left alone. The owner entries
    /// go first, while c.Shapes still lists the ids.
    /// </summary>
    private void DetachShapes(Collider c)
    {
        if (c.Shapes.Count == 0 && c.StaticBody == null) return;
        foreach (var s in c.Shapes) _shapeOwners.Remove(s.ShapeId);
        if (c.StaticBody != null)
        {
            c.StaticBody.BeginCollide -= _contactTracker.OnBeginCollide;
            _world!.Remove(c.StaticBody);
            c.StaticBody = null;
        }
        else if (c.Owner?.Body != null)
        {
            // Preserve leaves the body's mass and inertia as they are; BuildBody sets both afresh
            // when it next runs.
            foreach (var s in c.Shapes)
                if (s.RigidBody == c.Owner.Body) c.Owner.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        c.Shapes.Clear();
    }

    private void BuildStatic(Collider c)
    {
        DetachShapes(c);
        var t = c.Transform;
        c.BuiltPosition = t.Position;
        c.BuiltRotation = t.Rotation;
        c.BuiltScale = t.LossyScale;
        c.SyncedVersion = t.Version;
        _shapeScratch.Clear();
        // Shapes are made at the zero pose and the body carries position and rotation, so a later
        // move only has to set the body's pose. Scale is baked into the shapes, so a change of
        // scale needs a rebuild.
        c.CreateShapes(_shapeScratch, Vector3.Zero, Quaternion.Identity, c.BuiltScale);
        if (_shapeScratch.Count == 0) return;
        var body = _world!.CreateRigidBody();
        body.Tag = c;
        body.MotionType = MotionType.Static;
        body.Friction = 0.6f;
        body.Position = c.BuiltPosition.ToJ();
        body.Orientation = c.BuiltRotation.ToJ();
        body.AddShapes(_shapeScratch, MassInertiaUpdateMode.Preserve);
        body.BeginCollide += _contactTracker.OnBeginCollide;
        c.StaticBody = body;
        foreach (var s in _shapeScratch) { c.Shapes.Add(s); _shapeOwners[s.ShapeId] = c; }
        _shapeScratch.Clear();
    }

    /// <summary>Rebuilds a body's compound shape, centre of mass, mass and inertia.</summary>
    private void BuildBody(Rigidbody rb)
    {
        // Old shapes are taken off and new ones made in two passes: the first finds the centre of
        // mass, the second places the shapes around it, because Jitter's body position is the
        // centre of mass.
        rb.ShapesDirty = false;
        rb.BuildCount++;
        var body = rb.Body!;
        foreach (var c in rb.Attached)
        {
            foreach (var s in c.Shapes)
            {
                _shapeOwners.Remove(s.ShapeId);
                if (s.RigidBody == body) body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            }
            c.Shapes.Clear();
        }

        var rbT = rb.Transform;
        var origin = rbT.Position;
        var rot = rbT.Rotation;
        var inv = Quaternion.Inverse(rot);
        // Between frames the transform may show an interpolated pose; the body stays at its simulated one.
        bool interpolated = rb.ShowingInterpolated && rbT.Version == rb.SyncedVersion;
        var placeAt = interpolated ? rb.CurrPosition : origin;
        var placeRot = interpolated ? rb.CurrRotation : rot;

        // First the shapes relative to the transform origin, to find the centre of mass.
        Vector3 com = Vector3.Zero;
        float volume = 0f;
        var scratch = _shapeScratch;
        // A custom centre is given in local units and scaled to world size; otherwise it is the
        // average of shape centres weighted by m. Weights 1 at x = 0 and 3 at x = 4 give 12 / 4 =
        // 3.
        if (!rb.ComIsCustom)
        {
            foreach (var c in rb.Attached)
            {
                // Triggers and mesh colliders add no mass or inertia; the second pass skips them
                // likewise but still attaches their shapes.
                if (c.IsTrigger || c is MeshCollider) continue;
                scratch.Clear();
                RelativePose(c, origin, inv, out var p, out var q);
                c.CreateShapes(scratch, p, q, c.Transform.LossyScale);
                foreach (var s in scratch)
                {
                    s.CalculateMassInertia(out _, out var sc, out float m);
                    com += sc.ToN() * m;
                    volume += m;
                }
            }
            rb.ComOffset = volume > 0f ? com / volume : Vector3.Zero;
        }
        else rb.ComOffset = rb.CustomComLocal * rbT.LossyScale;

        var comWorld = origin + Vector3.Transform(rb.ComOffset, rot);
        JSymmetricMatrix inertia = JSymmetricMatrix.Zero;
        float shapeMass = 0f;
        scratch.Clear();
        foreach (var c in rb.Attached)
        {
            // Marks where this collider's shapes start in the shared list, so that only they are
            // registered to it.
            int first = scratch.Count;
            // Stored relative to the centre of mass, the same frame SyncFromTransforms uses when
            // it compares poses.
            RelativePose(c, comWorld, inv, out var p, out var q);
            c.BuiltPosition = p;
            c.BuiltRotation = q;
            c.BuiltScale = c.Transform.LossyScale;
            c.SyncedVersion = c.Transform.Version;
            c.CreateShapes(scratch, p, q, c.BuiltScale);
            for (int i = first; i < scratch.Count; i++)
            {
                var s = scratch[i];
                c.Shapes.Add(s);
                _shapeOwners[s.ShapeId] = c;
                if (c.IsTrigger || c is MeshCollider) continue;
                s.CalculateMassInertia(out var si, out _, out float m);
                inertia = inertia + si;
                shapeMass += m;
            }
        }
        if (scratch.Count > 0) body.AddShapes(scratch, MassInertiaUpdateMode.Preserve);
        scratch.Clear();

        // Shape inertia is scaled to the body's mass: shapes summing to 8 on a body of mass 1200
        // give a factor of 150.
        if (shapeMass > 0f) inertia = inertia * (rb.Mass / shapeMass);
        else
        {
            // No solid shape: inertia of a half-metre ball of the body's mass.
            float i = 0.4f * rb.Mass * 0.25f;
            // The first, fourth and sixth entries are the diagonal; a mass of 10 gives 0.4 * 10 *
            // 0.25 = 1 on each axis.
            inertia = new JSymmetricMatrix(i, 0f, 0f, i, 0f, i);
        }
        body.SetMassInertia(inertia, rb.Mass);

        // Keep the object's origin where it is while the centre of mass moves.
        body.Position = (placeAt + Vector3.Transform(rb.ComOffset, placeRot)).ToJ();
        body.Orientation = placeRot.ToJ();
        if (!interpolated) rb.SyncedVersion = rbT.Version;
        rb.ApplyConstraints();

        bool hasWheels = rb.Wheels.Count > 0;
        // A body with wheels would have to rest for a year before Jitter puts it to sleep; others
        // do so after a second.
        body.DeactivationTime = hasWheels ? TimeSpan.FromDays(365) : TimeSpan.FromSeconds(1);
        // Mounts are captured against the new centre of mass, so they must be taken again after
        // each build.
        foreach (var wc in rb.Wheels) wc.CaptureMount(rb, comWorld.ToJ(), rot);
        UpdateSprungMasses(rb);
    }

    /// <summary>
    /// Expresses a collider's world pose in a frame given by its origin and inverse rotation. Scale
    /// is not divided out; callers pass LossyScale to CreateShapes instead.
    /// </summary>
    private static void RelativePose(Collider c, Vector3 frameOrigin, Quaternion frameInverse, out Vector3 position, out Quaternion rotation)
    {
        var t = c.Transform;
        position = Vector3.Transform(t.Position - frameOrigin, frameInverse);
        rotation = Quaternion.Normalize(frameInverse * t.Rotation);
    }

    /// <summary>
    /// Converts an object origin to the body's centre of mass; WriteBack does the reverse. Origin
    /// (0, 1, 0) with offset (0, -0.3, 0) and no rotation puts the body at (0, 0.7, 0). Callers
    /// update the Prev, Curr and SyncedVersion values themselves.
    /// </summary>
    private static void PlaceBody(Rigidbody rb, Vector3 position, Quaternion rotation)
    {
        var body = rb.Body!;
        body.Position = (position + Vector3.Transform(rb.ComOffset, rotation)).ToJ();
        body.Orientation = rotation.ToJ();
    }
}
