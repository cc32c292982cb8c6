using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Engine;

/// <summary>
/// The game's physics on Jitter2: bodies and colliders registered by their components, one fixed step at a
/// time (single-threaded, in registration order, so a recorded input replays the same), wheel forces inside
/// Jitter's substeps, our own trigger overlaps, contact reports merged per pair of bodies, and ray casts.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>Solver substeps per fixed step.</summary>
    public const int Substeps = 2;
    private const int HoldIterations = 4;

    private readonly Runtime _rt;
    private JWorld? _world;
    private Vector3 _gravity = new(0f, -9.81f, 0f);
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<WheelCollider> _wheels = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<HingeJoint> _joints = new();
    private int _nextEntityId = 1;
    private bool _topologyDirty;
    private bool _inStep;
    private bool _disposeWhenIdle;
    private readonly List<RigidBodyShape> _shapeScratch = new();
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();

    private readonly TriggerTracker _triggerTracker;
    private readonly ContactTracker _contactTracker;

    public PhysicsWorld(Runtime rt)
    {
        _rt = rt;
        _triggerTracker = new TriggerTracker(this);
        _contactTracker = new ContactTracker(this);
        _rayPre = RayPreFilter;
    }

    public Vector3 Gravity
    {
        get => _gravity;
        set { _gravity = value; if (_world != null) _world.Gravity = value.ToJ(); }
    }

    public bool QueriesHitTriggers { get; set; }

    /// <summary>Number of fixed steps run so far.</summary>
    public long StepCount { get; private set; }

    internal JWorld? JitterWorld => _world;
    internal IReadOnlyList<Rigidbody> Bodies => _bodies;
    internal IReadOnlyList<Collider> Triggers => _triggers;

    // ---------------------------------------------------------------- registration

    private JWorld EnsureWorld()
    {
        if (_world != null) return _world;
        var w = new JWorld
        {
            SubstepCount = Substeps,
            Gravity = _gravity.ToJ(),
            BroadPhaseFilter = new TriggerPairFilter(this),
            // Solves contacts in the order of their shapes' creation rather than by hash order, so a
            // replay does not depend on which pooled objects Jitter hands out.
            SolveMode = SolveMode.Deterministic,
        };
        w.PreSubStep += OnPreSubStep;
        _world = w;
        return w;
    }

    internal void AddBody(Rigidbody rb)
    {
        var w = EnsureWorld();
        _disposeWhenIdle = false;
        var body = w.CreateRigidBody();
        body.Tag = rb;
        body.Friction = 0.6f;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = rb.UseGravity;
        body.Damping = (0f, 0f);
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
        rb.AppliedDragDt = -1f;
        _bodies.Add(rb);
        _topologyDirty = true;
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.Body == null) return;
        rb.KeepPendingVelocities();
        foreach (var c in rb.Attached) DetachShapes(c);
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
            if (wc.Owner != null) { wc.Owner.Wheels.Remove(wc); wc.Owner.SprungMassDirty = true; }
            _wheels.Remove(wc);
        }
        else
        {
            DetachShapes(c);
            c.Owner?.Attached.Remove(c);
            if (c.Owner != null) { c.Owner.ShapesDirty = true; _topologyDirty = true; }
            _colliders.Remove(c);
            _triggers.Remove(c);
        }
        c.Owner = null;
        CheckIdle();
    }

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
        j.Drop(_world);
        _joints.Remove(j);
    }

    private void SyncJoints()
    {
        if (_joints.Count == 0) return;
        foreach (var j in _joints) j.Sync(_world!);
    }

    private bool JointSeparates(Rigidbody a, Rigidbody b)
    {
        foreach (var j in _joints) if (j.Separates(a, b)) return true;
        return false;
    }

    internal bool IsSimulated(WheelCollider wc) => wc.Owner?.Body != null;

    internal Collider? ColliderOfShape(ulong shapeId) => _shapeOwners.GetValueOrDefault(shapeId);

    internal static Collider? ColliderOf(IDynamicTreeProxy proxy) => proxy switch
    {
        ColliderShape s => s.Collider,
        ColliderTriangle t => t.Collider,
        _ => null,
    };

    private void CheckIdle()
    {
        if (_bodies.Count > 0 || _colliders.Count > 0 || _wheels.Count > 0) return;
        _disposeWhenIdle = true;
        if (!_inStep) DisposeIfIdle();
    }

    // The Jitter world holds native memory; let it go once the last physics object is gone.
    private void DisposeIfIdle()
    {
        if (!_disposeWhenIdle || _world == null) return;
        _disposeWhenIdle = false;
        _triggerTracker.Clear();
        _contactTracker.Clear();
        _shapeOwners.Clear();
        foreach (var j in _joints) j.Drop(null);
        _world.Dispose();
        _world = null;
    }

    /// <summary>Resolves which body each collider belongs to and rebuilds shapes that changed.</summary>
    internal void EnsureTopology()
    {
        if (!_topologyDirty) return;
        _topologyDirty = false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var owner = FindOwner(c);
            if (owner == c.Owner && !c.ShapesDirty) continue;
            if (owner != c.Owner)
            {
                DetachShapes(c);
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
        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i].ShapesDirty) BuildBody(_bodies[i]);
        _triggers.Clear();
        foreach (var c in _colliders) if (c.IsTrigger && c.Shapes.Count > 0) _triggers.Add(c);
    }

    private static void InsertByEntity<T>(List<T> list, T c) where T : Collider
    {
        int i = list.Count;
        while (i > 0 && list[i - 1].EntityId > c.EntityId) i--;
        list.Insert(i, c);
    }

    private static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            foreach (var comp in t.GameObject.Components)
                if (comp is Rigidbody rb && rb.Body != null) return rb;
        }
        return null;
    }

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
        if (!rb.ComIsCustom)
        {
            foreach (var c in rb.Attached)
            {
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
            int first = scratch.Count;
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

        if (shapeMass > 0f) inertia = inertia * (rb.Mass / shapeMass);
        else
        {
            // No solid shape: inertia of a half-metre ball of the body's mass.
            float i = 0.4f * rb.Mass * 0.25f;
            inertia = new JSymmetricMatrix(i, 0f, 0f, i, 0f, i);
        }
        body.SetMassInertia(inertia, rb.Mass);

        // Keep the object's origin where it is while the centre of mass moves.
        body.Position = (placeAt + Vector3.Transform(rb.ComOffset, placeRot)).ToJ();
        body.Orientation = placeRot.ToJ();
        if (!interpolated) rb.SyncedVersion = rbT.Version;
        rb.ApplyConstraints();

        bool hasWheels = rb.Wheels.Count > 0;
        body.DeactivationTime = hasWheels ? TimeSpan.FromDays(365) : TimeSpan.FromSeconds(1);
        foreach (var wc in rb.Wheels) wc.CaptureMount(rb, comWorld.ToJ(), rot);
        ComputeSprungMasses(rb);
    }

    private static void RelativePose(Collider c, Vector3 frameOrigin, Quaternion frameInverse, out Vector3 position, out Quaternion rotation)
    {
        var t = c.Transform;
        position = Vector3.Transform(t.Position - frameOrigin, frameInverse);
        rotation = Quaternion.Normalize(frameInverse * t.Rotation);
    }

    private void PlaceBody(Rigidbody rb, Vector3 position, Quaternion rotation)
    {
        var body = rb.Body!;
        body.Position = (position + Vector3.Transform(rb.ComOffset, rotation)).ToJ();
        body.Orientation = rotation.ToJ();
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

    private static void RecordChildVersions(Rigidbody rb)
    {
        foreach (var c in rb.Attached) c.SyncedVersion = c.Transform.Version;
        foreach (var w in rb.Wheels) if (w.MountVersion != int.MinValue) w.MountVersion = w.Transform.Version;
    }

    // ---------------------------------------------------------------- stepping

    /// <summary>
    /// Before the frame's first fixed step: interpolated bodies get their simulated pose back, so game code
    /// in FixedUpdate sees the truth.
    /// </summary>
    internal void BeforeFixedSteps()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (!rb.ShowingInterpolated) continue;
            rb.ShowingInterpolated = false;
            if (rb.Transform.Version != rb.SyncedVersion) continue; // moved by game code: a teleport
            rb.Transform.SetPositionAndRotation(rb.CurrPosition, rb.CurrRotation);
            rb.SyncedVersion = rb.Transform.Version;
        }
        for (int i = 0; i < _bodies.Count; i++) RecordChildVersions(_bodies[i]);
    }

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
                if (changed || rb.SprungMassDirty) { ComputeSprungMasses(rb); rb.SprungMassDirty = false; }
            }
        }
    }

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

    /// <summary>After the frame's fixed steps: interpolated poses for drawing (alpha = fraction of a step left).</summary>
    internal void AfterFixedSteps(float alpha)
    {
        bool any = false;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.Interpolation != RigidbodyInterpolation.Interpolate) continue;
            if (rb.Transform.Version != rb.SyncedVersion) continue; // game code moved it: leave it for the next step
            var a = Math.Clamp(alpha, 0f, 1f);
            var p = Vector3.Lerp(rb.PrevPosition, rb.CurrPosition, a);
            var q = Quaternion.Slerp(rb.PrevRotation, rb.CurrRotation, a);
            rb.Transform.SetPositionAndRotation(p, q);
            rb.SyncedVersion = rb.Transform.Version;
            rb.ShowingInterpolated = true;
            any = true;
        }
        if (!any) return;
        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i].ShowingInterpolated) RecordChildVersions(_bodies[i]);
    }

    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;
    private static bool Near(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1f - 1e-7f;

    // ---------------------------------------------------------------- wheels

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

    private JBody? _rayIgnore;
    private int _rayLayerMask;
    private bool _rayHitTriggers;
    private readonly DynamicTree.RayCastFilterPre _rayPre;

    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        var c = ColliderOf(proxy);
        if (c == null || !c.Registered) return false;
        if (c.IsTrigger && !_rayHitTriggers) return false;
        if (_rayIgnore != null && proxy is RigidBodyShape s && s.RigidBody == _rayIgnore) return false;
        return (_rayLayerMask & (1 << (c.GameObject.Layer & 31))) != 0;
    }

    internal bool WheelRay(in JVector origin, in JVector direction, float maxDistance, JBody self,
        out float distance, out JVector normal, out Collider collider)
    {
        _rayIgnore = self;
        _rayLayerMask = Physics.DefaultRaycastLayers;
        _rayHitTriggers = false;
        bool hit = _world!.DynamicTree.RayCast(origin, direction, maxDistance, _rayPre, null, out var proxy, out normal, out distance);
        _rayIgnore = null;
        collider = hit ? ColliderOf(proxy!)! : null!;
        return hit && collider != null;
    }

    // ---------------------------------------------------------------- queries

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask,
        QueryTriggerInteraction triggers, Rigidbody? ignore)
    {
        hit = default;
        if (_world == null || direction.LengthSquared() < 1e-12f || !(maxDistance > 0f)) return false;
        EnsureTopology();
        var dir = Vector3.Normalize(direction);
        _rayIgnore = ignore?.Body;
        _rayLayerMask = layerMask;
        _rayHitTriggers = triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        bool found = _world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), max, _rayPre, null, out var proxy, out var normal, out float lambda);
        _rayIgnore = null;
        if (!found || proxy == null) return false;
        var c = ColliderOf(proxy);
        if (c == null) return false;
        hit.Collider = c;
        hit.Distance = lambda;
        hit.Point = origin + dir * lambda;
        hit.Normal = normal.ToN();
        return true;
    }

    internal Collider[] OverlapSphere(Vector3 position, float radius, int layerMask, QueryTriggerInteraction triggers)
    {
        if (_world == null || radius <= 0f) return Array.Empty<Collider>();
        EnsureTopology();
        bool hitTriggers = triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
        var sphere = new SphereShape(radius);
        var box = new JBoundingBox(position.ToJ() - new JVector(radius), position.ToJ() + new JVector(radius));
        var candidates = new List<IDynamicTreeProxy>();
        _world.DynamicTree.Query(candidates, box);
        var found = new List<Collider>();
        var identity = JQuaternion.Identity;
        var p = position.ToJ();
        foreach (var proxy in candidates)
        {
            var c = ColliderOf(proxy);
            if (c == null || found.Contains(c) || (c.IsTrigger && !hitTriggers)) continue;
            if ((layerMask & (1 << (c.GameObject.Layer & 31))) == 0) continue;
            var s = (RigidBodyShape)proxy;
            ref RigidBodyData d = ref s.RigidBody.Data;
            if (NarrowPhase.Overlap(sphere, s, identity, d.Orientation, p, d.Position)) found.Add(c);
        }
        found.Sort(static (a, b) => a.EntityId.CompareTo(b.EntityId));
        return found.ToArray();
    }

    /// <summary>Keeps trigger shapes out of the collision response; their overlaps are found by <see cref="TriggerTracker"/>.</summary>
    /// <remarks>Also keeps two bodies joined by a joint apart from each other.</remarks>
    private sealed class TriggerPairFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var a = ColliderOf(proxyA);
            var b = ColliderOf(proxyB);
            if (a == null || b == null) return false;
            if (a.IsTrigger || b.IsTrigger) return false;
            if (world._joints.Count > 0 && a.Owner != null && b.Owner != null && world.JointSeparates(a.Owner, b.Owner)) return false;
            return true;
        }
    }
}
