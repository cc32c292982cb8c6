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

    /// <summary>Makes, keeps or drops the constraint so it matches the two bodies; called before each step.</summary>
    internal void Sync(Jitter2.World world)
    {
        var own = GetComponent<Rigidbody>();
        var body = own?.Body;
        var other = _connected.IsAlive() ? _connected!.Body : null;
        bool stale = Dirty || body != BuiltBody || other != BuiltConnected
                     || (own != null && own.BuildCount != BuiltVersion)
                     || (_connected != null && _connected.BuildCount != BuiltConnectedVersion);
        if (!stale) return;
        Drop(world);
        Dirty = false;
        BuiltBody = body;
        BuiltConnected = other;
        BuiltVersion = own?.BuildCount ?? 0;
        BuiltConnectedVersion = _connected?.BuildCount ?? 0;
        if (body == null || other == null || body == other) return;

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
