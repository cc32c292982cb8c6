using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>
/// Puts its object under the physics simulation. Colliders on the object and on its children (up to a
/// child with its own Rigidbody) form one compound body. The simulated pose lives on the body; the
/// Transform receives it after every fixed step (or an interpolated one for drawing), and a Transform
/// moved by game code teleports the body at the next step.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private RigidbodyConstraints _constraints;
    private Vector3 _pendingVelocity, _pendingAngularVelocity;

    internal JBody? Body;
    internal int EntityId;
    internal readonly List<Collider> Attached = new();
    internal readonly List<WheelCollider> Wheels = new();
    internal bool ShapesDirty = true;
    internal bool SprungMassDirty = true;
    internal int SprungWheelCount;
    /// <summary>Counts rebuilds of the compound body; joints remake their constraint when it changes.</summary>
    internal int BuildCount;

    /// <summary>Centre of mass offset from the transform origin, in the body's rotation frame (world units).</summary>
    internal Vector3 ComOffset;
    internal bool ComIsCustom;
    internal Vector3 CustomComLocal;

    internal int SyncedVersion = int.MinValue;
    internal Vector3 PrevPosition, CurrPosition;
    internal Quaternion PrevRotation = Quaternion.Identity, CurrRotation = Quaternion.Identity;
    internal bool ShowingInterpolated;

    // Continuous forces collected until the next step: linear acceleration (m/s²), world torque (N·m),
    // angular acceleration (rad/s²).
    internal Vector3 LinearAccel, Torque, AngularAccel;
    internal bool HasPendingForces;

    // Kinematic MovePosition/MoveRotation target for the next step.
    internal bool HasMoveTarget;
    internal Vector3 MoveTargetPosition;
    internal Quaternion MoveTargetRotation;
    internal bool MoveVelocityApplied;
    internal float AppliedDragDt = -1f;

    private static PhysicsWorld World => Runtime.Current.Physics;

    /// <summary>Mass in kilograms.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            float m = MathF.Max(value, 1e-7f);
            if (m == _mass) return;
            _mass = m;
            ShapesDirty = true;
            World.MarkTopologyDirty();
        }
    }

    /// <summary>Linear drag: velocity shrinks by 1 / (1 + drag × dt) per step.</summary>
    public float Drag { get => _drag; set { _drag = MathF.Max(0f, value); AppliedDragDt = -1f; } }
    public float AngularDrag { get => _angularDrag; set { _angularDrag = MathF.Max(0f, value); AppliedDragDt = -1f; } }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Body != null) Body.AffectedByGravity = value; }
    }

    /// <summary>
    /// Continuous: contacts are found along the step's motion before the shapes overlap, so a fast body meets a thin
    /// or low obstacle face on instead of sinking into it and being pushed out over its top.
    /// </summary>
    public CollisionDetectionMode CollisionDetectionMode
    {
        get => _collisionDetection;
        set { _collisionDetection = value; if (Body != null) Body.EnableCcd = value == CollisionDetectionMode.Continuous; }
    }
    private CollisionDetectionMode _collisionDetection;

    /// <summary>A kinematic body is not moved by the simulation; it moves by its velocity or MovePosition and pushes others.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Body == null) return;
            // A frozen body stops dead and a released one starts at rest.
            Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            Body.Velocity = JVector.Zero;
            Body.AngularVelocity = JVector.Zero;
            Body.SetActivationState(true);
            ShapesDirty = true; // mass and inertia are re-applied for a dynamic body
            World.MarkTopologyDirty();
        }
    }

    public RigidbodyInterpolation Interpolation { get; set; }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set { _constraints = value; if (Body != null) ApplyConstraints(); }
    }

    /// <summary>Shorthand for freezing (or freeing) all three rotation axes.</summary>
    public bool FreezeRotation
    {
        get => (_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => Constraints = value ? _constraints | RigidbodyConstraints.FreezeRotation : _constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>Centre of mass in the object's local space. Computed from the colliders until set.</summary>
    public Vector3 CenterOfMass
    {
        get
        {
            if (ComIsCustom) return CustomComLocal;
            World.EnsureTopology();
            var s = Transform.LossyScale;
            return new Vector3(SafeDiv(ComOffset.X, s.X), SafeDiv(ComOffset.Y, s.Y), SafeDiv(ComOffset.Z, s.Z));
        }
        set
        {
            ComIsCustom = true;
            CustomComLocal = value;
            ShapesDirty = true;
            World.MarkTopologyDirty();
        }
    }

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        ComIsCustom = false;
        ShapesDirty = true;
        World.MarkTopologyDirty();
    }

    public Vector3 WorldCenterOfMass
    {
        get
        {
            if (Body != null) { World.EnsureTopology(); return Body.Position.ToN(); }
            return Transform.TransformPoint(CenterOfMass);
        }
    }

    /// <summary>Simulated position of the object's origin (the Transform may show an interpolated one).</summary>
    public Vector3 Position
    {
        get => Body == null ? Transform.Position : CurrPositionFromBody();
        set => World.Teleport(this, value, Rotation);
    }

    public Quaternion Rotation
    {
        get => Body == null ? Transform.Rotation : Body.Orientation.ToN();
        set => World.Teleport(this, Position, value);
    }

    public Vector3 Velocity
    {
        get => Body == null ? _pendingVelocity : Body.Velocity.ToN();
        set
        {
            if (Body == null) { _pendingVelocity = value; return; }
            Body.Velocity = value.ToJ();
        }
    }

    /// <summary>Angular velocity in radians per second (world axes).</summary>
    public Vector3 AngularVelocity
    {
        get => Body == null ? _pendingAngularVelocity : Body.AngularVelocity.ToN();
        set
        {
            if (Body == null) { _pendingAngularVelocity = value; return; }
            Body.AngularVelocity = value.ToJ();
        }
    }

    /// <summary>Speed in km/h.</summary>
    public float SpeedKmh => Velocity.Length() * 3.6f;

    public bool IsSleeping() => Body != null && !Body.IsActive;
    public void WakeUp() => Body?.SetActivationState(true);
    public void Sleep() => Body?.SetActivationState(false);

    /// <summary>
    /// Moves the body to the position during the next step. A kinematic body travels there with the matching
    /// velocity, so it pushes what is in its way; a dynamic body is teleported.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!_isKinematic || Body == null) { Position = position; return; }
        if (!HasMoveTarget) MoveTargetRotation = Rotation;
        HasMoveTarget = true;
        MoveTargetPosition = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!_isKinematic || Body == null) { Rotation = rotation; return; }
        if (!HasMoveTarget) MoveTargetPosition = Position;
        HasMoveTarget = true;
        MoveTargetRotation = Quaternion.Normalize(rotation);
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!CanReceiveForces()) return;
        switch (mode)
        {
            case ForceMode.Force: LinearAccel += force / _mass; HasPendingForces = true; break;
            case ForceMode.Acceleration: LinearAccel += force; HasPendingForces = true; break;
            case ForceMode.Impulse: ChangeVelocity(force / _mass); break;
            case ForceMode.VelocityChange: ChangeVelocity(force); break;
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, Rotation), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!CanReceiveForces()) return;
        switch (mode)
        {
            case ForceMode.Force: Torque += torque; HasPendingForces = true; break;
            case ForceMode.Acceleration: AngularAccel += torque; HasPendingForces = true; break;
            case ForceMode.Impulse: ChangeAngularVelocity(ApplyInverseInertia(torque)); break;
            case ForceMode.VelocityChange: ChangeAngularVelocity(torque); break;
        }
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>A force at a world point: pushes the body and turns it about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!CanReceiveForces()) return;
        var r = position - WorldCenterOfMass;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(r, force), mode);
    }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Transform.TransformPoint(localPoint));

    // ---- engine side ----

    protected internal override void OnEnableInternal() => World.AddBody(this);
    protected internal override void OnDisableInternal() => World.RemoveBody(this);

    private bool CanReceiveForces() => !_isKinematic && (Body == null || Body.MotionType == MotionType.Dynamic);

    private void ChangeVelocity(Vector3 dv)
    {
        if (Body == null) { _pendingVelocity += dv; return; }
        Body.Velocity = (Body.Velocity.ToN() + MaskLinear(dv)).ToJ();
        Body.SetActivationState(true);
    }

    private void ChangeAngularVelocity(Vector3 dw)
    {
        if (Body == null) { _pendingAngularVelocity += dw; return; }
        Body.AngularVelocity = (Body.AngularVelocity.ToN() + MaskAngular(dw)).ToJ();
        Body.SetActivationState(true);
    }

    internal Vector3 ApplyInverseInertia(Vector3 torque)
    {
        if (Body == null) return torque / _mass;
        World.EnsureTopology();
        return JVector.Transform(torque.ToJ(), Body.Data.InverseInertiaWorld).ToN();
    }

    internal Vector3 MaskLinear(Vector3 v)
    {
        if ((_constraints & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0f;
        if ((_constraints & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0f;
        if ((_constraints & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0f;
        return v;
    }

    internal Vector3 MaskAngular(Vector3 v)
    {
        if ((_constraints & RigidbodyConstraints.FreezeRotationX) != 0) v.X = 0f;
        if ((_constraints & RigidbodyConstraints.FreezeRotationY) != 0) v.Y = 0f;
        if ((_constraints & RigidbodyConstraints.FreezeRotationZ) != 0) v.Z = 0f;
        return v;
    }

    internal void ApplyConstraints()
    {
        if (Body == null) return;
        var axes = MotionAxes.All;
        if ((_constraints & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((_constraints & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((_constraints & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((_constraints & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((_constraints & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((_constraints & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        Body.AllowedMotion = axes;
    }

    /// <summary>Hands over velocities set before the body existed.</summary>
    internal void TakePendingVelocities()
    {
        if (Body == null || Body.MotionType == MotionType.Static) return;
        if (_pendingVelocity != Vector3.Zero) Body.Velocity = _pendingVelocity.ToJ();
        if (_pendingAngularVelocity != Vector3.Zero) Body.AngularVelocity = _pendingAngularVelocity.ToJ();
        _pendingVelocity = _pendingAngularVelocity = Vector3.Zero;
    }

    internal void KeepPendingVelocities()
    {
        if (Body == null) return;
        _pendingVelocity = Body.Velocity.ToN();
        _pendingAngularVelocity = Body.AngularVelocity.ToN();
    }

    internal Vector3 CurrPositionFromBody()
    {
        var q = Body!.Orientation.ToN();
        return Body.Position.ToN() - Vector3.Transform(ComOffset, q);
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;
}
