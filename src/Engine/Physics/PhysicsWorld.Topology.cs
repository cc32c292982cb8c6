/*
 * Keeps the lists of bodies, colliders, wheels and joints, and settles which body owns each
 * collider. Adding or removing a body or collider does only the immediate bookkeeping and, where
 * ownership or shapes may change, raises _topologyDirty. EnsureTopology later does the costly part
 * in one pass: it finds owners by walking up the transforms, moves colliders and wheels between
 * bodies, then rebuilds the shapes marked dirty. Removals end in CheckIdle, which lets the Jitter
 * world go once no body, collider or wheel is left; joints alone do not keep it.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Engine;

/// <summary>Bodies, colliders, wheels and joints joining and leaving, and which body each collider belongs to.</summary>
public sealed partial class PhysicsWorld
{
    internal void AddBody(Rigidbody rb)
    {
        var w = EnsureWorld();
        // Cancels a disposal that CheckIdle put off during a step, so the world survives for this
        // newcomer.
        _disposeWhenIdle = false;
        var body = w.CreateRigidBody();
        body.Tag = rb;
        body.Friction = 0.6f;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = rb.UseGravity;
        body.Damping = (0f, 0f);
        body.EnableCcd = rb.CollisionDetectionMode == CollisionDetectionMode.Continuous;
        body.BeginCollide += _contactTracker.OnBeginCollide;
        rb.Body = body;
        rb.EntityId = _nextEntityId++;
        rb.ShapesDirty = true;
        rb.ComOffset = rb.ComIsCustom ? rb.CustomComLocal * rb.Transform.LossyScale : Vector3.Zero;
        PlaceBody(rb, rb.Transform.Position, rb.Transform.Rotation);
        rb.PrevPosition = rb.CurrPosition = rb.Transform.Position;
        rb.PrevRotation = rb.CurrRotation = rb.Transform.Rotation;
        rb.SyncedVersion = rb.Transform.Version;
        rb.ApplyConstraints();
        rb.TakePendingVelocities();
        // Negative, as the drag setters leave it, so it matches no real step length.
        rb.AppliedDragDt = -1f;
        _bodies.Add(rb);
        // Colliders already registered may now find this body above them; the next EnsureTopology
        // looks every one up again.
        _topologyDirty = true;
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.Body == null) return;
        // Reads the velocities off the Jitter body, so it must run before Body is cleared; AddBody
        // hands them back on re-enabling.
        rb.KeepPendingVelocities();
        foreach (var c in rb.Attached) DetachShapes(c);
        // Only the list is emptied: each collider's Owner still points here, and the loop further
        // down relies on that to find them.
        rb.Attached.Clear();
        foreach (var wc in rb.Wheels) wc.Owner = null;
        rb.Wheels.Clear();

        rb.Body.BeginCollide -= _contactTracker.OnBeginCollide;
        _world!.Remove(rb.Body);
        rb.Body = null;
        rb.HasPendingForces = false;
        rb.LinearAccel = rb.Torque = rb.AngularAccel = Vector3.Zero;
        rb.ShowingInterpolated = false;
        _bodies.Remove(rb);
        // Colliders that were part of it become static or join a parent body.
        foreach (var c in _colliders) if (c.Owner == rb) { c.Owner = null; c.ShapesDirty = true; }
        _topologyDirty = true;
        CheckIdle();
    }

    internal void AddCollider(Collider c)
    {
        EnsureWorld();
        _disposeWhenIdle = false;
        c.Registered = true;
        // Bodies and colliders draw from one rising counter, so a collider that is re-enabled
        // sorts after those already present.
        c.EntityId = _nextEntityId++;
        c.ShapesDirty = true;
        c.Owner = null;
        if (c is WheelCollider wc) { wc.ResetState(); _wheels.Add(wc); }
        else _colliders.Add(c);
        _topologyDirty = true;
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        if (c is WheelCollider wc)
        {
            // A lost wheel changes how the mass is shared out, not the compound shape, so no
            // rebuild is requested.
            if (wc.Owner != null) { wc.Owner.Wheels.Remove(wc); wc.Owner.SprungMassDirty = true; }
            _wheels.Remove(wc);
        }
        else
        {
            DetachShapes(c);
            c.Owner?.Attached.Remove(c);
            // A static collider has no body whose shapes would need rebuilding, so it skips the
            // topology pass.
            if (c.Owner != null) { c.Owner.ShapesDirty = true; _topologyDirty = true; }
            _colliders.Remove(c);
            _triggers.Remove(c);
        }
        c.Owner = null;
        CheckIdle();
    }

    /// <summary>
    /// Raises the pass only; a body is rebuilt in it just when its own ShapesDirty is set too.
    /// </summary>
    internal void MarkTopologyDirty() => _topologyDirty = true;

    internal void AddJoint(HingeJoint j)
    {
        if (j.Registered) return;
        j.Registered = true;
        j.Dirty = true;
        _joints.Add(j);
    }

    internal void RemoveJoint(HingeJoint j)
    {
        if (!j.Registered) return;
        j.Registered = false;
        // The world may be null here, since adding a joint does not create one.
        j.Drop(_world);
        _joints.Remove(j);
    }

    internal static bool IsSimulated(WheelCollider wc) => wc.Owner?.Body != null;

    internal Collider? ColliderOfShape(ulong shapeId) => _shapeOwners.GetValueOrDefault(shapeId);

    internal static Collider? ColliderOf(IDynamicTreeProxy proxy) => proxy switch
    {
        ColliderShape s => s.Collider,
        ColliderTriangle t => t.Collider,
        _ => null,
    };

    /// <summary>Resolves which body each collider belongs to and rebuilds shapes that changed.</summary>
    internal void EnsureTopology()
    {
        if (!_topologyDirty) return;
        // Cleared before the work, so a change flagged during the pass is kept for the next call.
        _topologyDirty = false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var owner = FindOwner(c);
            if (owner == c.Owner && !c.ShapesDirty) continue;
            if (owner != c.Owner)
            {
                DetachShapes(c);
                // The body left behind is rebuilt as well, since it no longer has this collider.
                if (c.Owner != null) { c.Owner.Attached.Remove(c); c.Owner.ShapesDirty = true; }
                c.Owner = owner;
                if (owner != null) { InsertByEntity(owner.Attached, c); owner.ShapesDirty = true; }
            }
            if (owner == null) BuildStatic(c);
            else owner.ShapesDirty = true;
            c.ShapesDirty = false;
        }
        for (int i = 0; i < _wheels.Count; i++)
        {
            var wc = _wheels[i];
            var owner = FindOwner(wc);
            if (owner == wc.Owner) continue;
            wc.Owner?.Wheels.Remove(wc);
            wc.Owner = owner;
            if (owner != null) { InsertByEntity(owner.Wheels, wc); owner.ShapesDirty = true; }
        }
        // Runs after all moves, so a body that gained or lost several colliders is built once.
        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i].ShapesDirty) BuildBody(_bodies[i]);
        // Refilled after the builds because it depends on which colliders ended up with shapes.
        _triggers.Clear();
        foreach (var c in _colliders) if (c.IsTrigger && c.Shapes.Count > 0) _triggers.Add(c);
    }

    private static void InsertByEntity<T>(List<T> list, T c) where T : Collider
    {
        // Searches from the end for the slot that keeps ids ascending: putting 5 into 3, 7, 9
        // steps back from index 3 to 1 and gives 3, 5, 7, 9. The order thus does not depend on
        // when a collider was attached.
        int i = list.Count;
        while (i > 0 && list[i - 1].EntityId > c.EntityId) i--;
        list.Insert(i, c);
    }

    private static Rigidbody? FindOwner(Collider c)
    {
        // Starts at the collider's own object and takes the nearest Rigidbody with a live Jitter
        // body; one without is passed over, so its colliders join a body higher up or, with null,
        // become static.
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            foreach (var comp in t.GameObject.Components)
                if (comp is Rigidbody rb && rb.Body != null) return rb;
        }
        return null;
    }
}
