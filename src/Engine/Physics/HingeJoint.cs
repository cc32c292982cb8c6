using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>
/// Pins this object's body to <see cref="ConnectedBody"/> at <see cref="Anchor"/> and lets it turn only
/// about <see cref="Axis"/> (both in this object's local space), optionally between two angles: a trailer's
/// kingpin, a door, a barrier arm. The object must carry a <see cref="Rigidbody"/>. The two bodies do not
/// collide with each other unless <see cref="EnableCollision"/> is set, so a trailer's nose may overhang
/// its tractor.
/// </summary>
/// <remarks>
/// The constraint is made at the first physics step after both bodies exist, from the pose they have then,
/// and made again (from the current pose) whenever either body is rebuilt, for example after its centre of
/// mass moved.
/// </remarks>
public sealed class HingeJoint : Component
{
    private Rigidbody? _connected;
    private Vector3 _anchor;
    private Vector3 _axis = Vector3.UnitY;
    private bool _useLimits;
    private float _minAngle = -180f, _maxAngle = 180f;
    private bool _enableCollision;

    internal BallSocket? Socket;
    internal HingeAngle? Angle;
    internal JBody? BuiltBody, BuiltConnected;
    internal int BuiltVersion, BuiltConnectedVersion;
    internal bool Dirty = true;
    internal bool Registered;
    // The hinge axis and a reference direction square to it, in each body's own frame at build time: the
    // turn is the angle between the two references about the axis.
    private Vector3 _axisOwn, _refOwn, _refOther;
    private float _minRad, _maxRad;

    /// <summary>The pivot from each body's centre of mass, in that body's frame, as built.</summary>
    internal Vector3 AnchorOwn, AnchorConnected;
    /// <summary>
    /// The part of this body's weight that rests on the pivot rather than on its own wheels (a semi-trailer's
    /// kingpin load), kg; the connected body's wheels carry it in their preload.
    /// </summary>
    internal float PivotLoad;
    internal Rigidbody? OwnBody => BuiltBody?.Tag as Rigidbody;

    private static PhysicsWorld World => Runtime.Current.Physics;

    /// <summary>The body this one hangs on; null leaves the joint inactive.</summary>
    public Rigidbody? ConnectedBody { get => _connected; set { _connected = value; Changed(); } }
    /// <summary>The pivot in this object's local space.</summary>
    public Vector3 Anchor { get => _anchor; set { _anchor = value; Changed(); } }
    /// <summary>The turning axis in this object's local space.</summary>
    public Vector3 Axis { get => _axis; set { _axis = value; Changed(); } }
    public bool UseLimits { get => _useLimits; set { _useLimits = value; Changed(); } }
    /// <summary>Limits of the turn about <see cref="Axis"/> from the starting pose, degrees.</summary>
    public float MinAngle { get => _minAngle; set { _minAngle = value; Changed(); } }
    public float MaxAngle { get => _maxAngle; set { _maxAngle = value; Changed(); } }
    public bool EnableCollision { get => _enableCollision; set { _enableCollision = value; Changed(); } }

    /// <summary>Whether the constraint is in the simulation now.</summary>
    public bool IsConnected => Socket != null;

    /// <summary>The pivot in world space as this object sees it.</summary>
    public Vector3 WorldAnchor => Transform.TransformPoint(_anchor);

    private void Changed() => Dirty = true;

    protected internal override void OnEnableInternal() => World.AddJoint(this);
    protected internal override void OnDisableInternal() => World.RemoveJoint(this);
    protected internal override void OnDestroyInternal() => World.RemoveJoint(this);

    /// <summary>Makes, keeps or drops the constraint so it matches the two bodies; called before each step. True when it was made anew.</summary>
    internal bool Sync(Jitter2.World world)
    {
        var own = GetComponent<Rigidbody>();
        var body = own?.Body;
        var other = _connected.IsAlive() ? _connected!.Body : null;
        bool stale = Dirty || body != BuiltBody || other != BuiltConnected
                     || (own != null && own.BuildCount != BuiltVersion)
                     || (_connected != null && _connected.BuildCount != BuiltConnectedVersion);
        if (!stale) return false;
        Drop(world);
        Dirty = false;
        BuiltBody = body;
        BuiltConnected = other;
        BuiltVersion = own?.BuildCount ?? 0;
        BuiltConnectedVersion = _connected?.BuildCount ?? 0;
        if (body == null || other == null || body == other) return true;

        var anchor = Transform.TransformPoint(_anchor).ToJ();
        var axis = Mathf.SafeNormalize(Transform.TransformDirection(_axis));
        if (axis == Vector3.Zero) axis = Vector3.UnitY;
        Socket = world.CreateConstraint<BallSocket>(body, other);
        Socket.Initialize(anchor);
        Angle = world.CreateConstraint<HingeAngle>(body, other);
        var limit = _useLimits
            ? AngularLimit.FromDegree(MathF.Min(_minAngle, _maxAngle), MathF.Max(_minAngle, _maxAngle))
            : AngularLimit.Full;
        Angle.Initialize(axis.ToJ(), limit);

        var ownInv = Quaternion.Inverse(body.Orientation.ToN());
        var otherInv = Quaternion.Inverse(other.Orientation.ToN());
        var reference = Mathf.SafeNormalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ));
        _axisOwn = Vector3.Transform(axis, ownInv);
        _refOwn = Vector3.Transform(reference, ownInv);
        _refOther = Vector3.Transform(reference, otherInv);
        _minRad = MathF.Min(_minAngle, _maxAngle) * (MathF.PI / 180f);
        _maxRad = MathF.Max(_minAngle, _maxAngle) * (MathF.PI / 180f);
        AnchorOwn = Vector3.Transform(anchor.ToN() - body.Position.ToN(), ownInv);
        AnchorConnected = Vector3.Transform(anchor.ToN() - other.Position.ToN(), otherInv);
        return true;
    }

    /// <summary>The turn about the axis from the pose the joint was made in, radians (-π..π).</summary>
    internal float CurrentAngle()
    {
        if (BuiltBody == null || BuiltConnected == null) return 0f;
        var qa = BuiltBody.Orientation.ToN();
        var axis = Vector3.Transform(_axisOwn, qa);
        var ra = Vector3.Transform(_refOwn, qa);
        var rb = Vector3.Transform(_refOther, BuiltConnected.Orientation.ToN());
        return MathF.Atan2(Vector3.Dot(axis, Vector3.Cross(rb, ra)), Vector3.Dot(rb, ra));
    }

    /// <summary>
    /// The limits as a hard stop: Jitter's soft angular limit gives way under tyre forces (a reversing rig
    /// folds right round), so past a limit the turning-further part of the two bodies' relative spin is
    /// taken out, and with <paramref name="dt"/> above zero the overshoot is pushed back within that substep.
    /// </summary>
    internal void EnforceLimit(float dt)
    {
        if (!_useLimits || Socket == null || BuiltBody == null || BuiltConnected == null) return;
        float angle = CurrentAngle();
        float over = angle > _maxRad ? angle - _maxRad : angle < _minRad ? angle - _minRad : 0f;
        if (over == 0f) return;
        ref var a = ref BuiltBody.Data;
        ref var b = ref BuiltConnected.Data;
        var axis = Vector3.Transform(_axisOwn, BuiltBody.Orientation.ToN()).ToJ();
        float k = JVector.Dot(axis, JVector.Transform(axis, a.InverseInertiaWorld)) + JVector.Dot(axis, JVector.Transform(axis, b.InverseInertiaWorld));
        if (k <= 1e-12f) return;
        float spin = JVector.Dot(axis, a.AngularVelocity - b.AngularVelocity);
        // Only the part that turns further out, plus a push back over the overshoot.
        float wanted = dt > 0f ? -0.5f * over / dt : 0f;
        float change = over > 0f ? MathF.Min(0f, wanted - spin) : MathF.Max(0f, wanted - spin);
        if (over > 0f ? spin <= wanted : spin >= wanted) return;
        float impulse = change / k;
        a.AngularVelocity += JVector.Transform(axis * impulse, a.InverseInertiaWorld);
        b.AngularVelocity -= JVector.Transform(axis * impulse, b.InverseInertiaWorld);
    }

    internal void Drop(Jitter2.World? world)
    {
        if (world != null)
        {
            // Removing a body takes its constraints with it; only live ones are ours to remove.
            if (Socket is { IsValid: true }) world.Remove(Socket);
            if (Angle is { IsValid: true }) world.Remove(Angle);
        }
        Socket = null;
        Angle = null;
        BuiltBody = BuiltConnected = null;
    }

    /// <summary>Whether this joint keeps <paramref name="a"/> and <paramref name="b"/> from colliding.</summary>
    internal bool Separates(Rigidbody a, Rigidbody b)
    {
        if (_enableCollision || Socket == null) return false;
        var own = BuiltBody?.Tag as Rigidbody;
        return (own == a && _connected == b) || (own == b && _connected == a);
    }
}
