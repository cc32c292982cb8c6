using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>
/// A wheel on a raycast suspension with a slip-based tyre. The wheel's transform (plus <see cref="Center"/>)
/// marks the top of the suspension travel; the ray goes down the transform's up axis. Forces go to the
/// Rigidbody on the object or its nearest parent.
/// </summary>
/// <remarks>
/// Tyre forces come from the friction curves (force = curve(slip) × stiffness × load). Slip ratios blow up
/// when the car barely moves, so below <see cref="HoldSpeed"/> the tyre turns into a friction constraint:
/// an impulse that cancels the contact patch's sliding velocity, up to the curve's peak grip. Between
/// <see cref="HoldSpeed"/> and <see cref="SlipSpeed"/> the two are blended. The constraint is what keeps
/// a parked car exactly where it is and makes slow turns follow the steering geometry.
/// </remarks>
public sealed class WheelCollider : Collider
{
    /// <summary>Contact speed below which the tyre holds like static friction, m/s.</summary>
    public const float HoldSpeed = 0.1f;
    /// <summary>Contact speed above which only the slip curves act, m/s.</summary>
    public const float SlipSpeed = 0.6f;
    // Slip ratios use at least this speed as their reference, so they stay finite near standstill.
    private const float SlipReferenceSpeed = 1.0f;

    private Vector3 _center;
    private float _radius = 0.5f;
    private float _suspensionDistance = 0.3f;

    /// <summary>Top of the suspension in the wheel object's local space.</summary>
    public Vector3 Center { get => _center; set { _center = value; MountVersion = int.MinValue; } }
    public float Radius { get => _radius; set => _radius = MathF.Max(0.01f, value); }
    /// <summary>Length of the suspension travel, metres.</summary>
    public float SuspensionDistance { get => _suspensionDistance; set => _suspensionDistance = MathF.Max(0f, value); }
    public JointSpring SuspensionSpring { get; set; } = new(35000f, 4500f, 0.5f);
    /// <summary>Height above the tyre's contact point at which suspension and tyre forces act, metres.</summary>
    public float ForceAppPointDistance { get; set; }
    /// <summary>Mass of the wheel, kg (sets its spin inertia).</summary>
    public float Mass { get; set; } = 20f;
    /// <summary>Torque that slows the wheel's spin, N·m per rad/s.</summary>
    public float WheelDampingRate { get; set; } = 0.25f;
    public WheelFrictionCurve ForwardFriction { get; set; } = new(0.4f, 1f, 0.8f, 0.5f, 1f);
    public WheelFrictionCurve SidewaysFriction { get; set; } = new(0.2f, 1f, 0.5f, 0.75f, 1f);

    /// <summary>Drive torque on the axle, N·m; negative drives backwards.</summary>
    public float MotorTorque { get; set; }
    /// <summary>Brake torque, N·m (never negative).</summary>
    public float BrakeTorque { get => _brakeTorque; set => _brakeTorque = MathF.Max(0f, value); }
    /// <summary>Steering angle about the wheel's up axis, degrees; positive turns right.</summary>
    public float SteerAngle { get; set; }

    private float _brakeTorque;

    /// <summary>Spin in revolutions per minute.</summary>
    public float Rpm => _omega * (60f / (2f * MathF.PI));
    public bool IsGrounded => _grounded;
    /// <summary>The share of the body's mass this wheel carries, from the body's mass and the wheel layout.</summary>
    public float SprungMass => _sprungMass;

    // ---- simulation state ----
    internal float _sprungMass;
    private float _omega;          // rad/s, positive rolls forward
    private float _spinAngle;      // radians, for the drawn pose
    private float _travel;         // distance of the wheel centre below the suspension top
    private bool _grounded;
    private WheelHit _hit;
    private float _suspensionForce;
    private bool _locked;

    // Mounting in the body frame (relative to the centre of mass), refreshed every step.
    internal Vector3 MountOrigin, MountUp, MountForward;

    // Per-substep contact data.
    private JVector _appPoint, _forward, _side, _normal;
    private JBody? _groundBody;
    private bool _rayHit;
    private JVector _rayPoint, _rayNormal;
    internal int MountVersion = int.MinValue;
    private float _kLong, _kLat, _capLong, _capLat, _blend, _accLong, _accLat;

    /// <summary>On the ground with its contact patch below <see cref="HoldSpeed"/> in this substep: pure static friction.</summary>
    internal bool FullyHeld => _grounded && _blend >= 1f;

    private float SpinInertia => MathF.Max(0.5f * MathF.Max(Mass, 0.01f) * _radius * _radius, 1e-3f);

    internal override bool UsesShapes => false;
    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 position, Quaternion rotation, Vector3 scale) { }

    public override Bounds Bounds
    {
        get
        {
            GetWorldPose(out var p, out _);
            return new Bounds(p, new Vector3(2f * _radius));
        }
    }

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = _hit;
        return _grounded;
    }

    /// <summary>Where to draw the wheel: along the suspension, turned by steering and spin.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var up = t.Up;
        var top = t.TransformPoint(_center);
        float travel = Registered && PhysicsWorld.IsSimulated(this) ? _travel : _suspensionDistance;
        position = top - up * travel;
        rotation = t.Rotation
                   * Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * Mathf.Deg2Rad)
                   * Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spinAngle);
    }

    // ---- called by the physics world ----

    /// <summary>Takes the wheel's mounting from the transforms (true poses at the start of a step).</summary>
    internal void CaptureMount(Rigidbody rb, in JVector bodyPosition, Quaternion bodyRotation)
    {
        var t = Transform;
        var inv = Quaternion.Inverse(bodyRotation);
        MountOrigin = Vector3.Transform(t.TransformPoint(_center) - bodyPosition.ToN(), inv);
        MountUp = Vector3.Normalize(Vector3.Transform(t.Up, inv));
        MountForward = Vector3.Normalize(Vector3.Transform(t.Forward, inv));
        MountVersion = t.Version;
    }

    internal void ResetState()
    {
        _grounded = false;
        _rayHit = false;
        _groundBody = null;
        MountVersion = int.MinValue;
        _travel = _suspensionDistance;
        _hit = default;
        _suspensionForce = 0f;
    }

    /// <summary>
    /// Ground contact and suspension impulse for one substep. The ray is cast on the first substep of a fixed
    /// step; later substeps meet the plane it found (unless the ground itself moves).
    /// </summary>
    internal void SuspensionStep(PhysicsWorld world, JBody body, Rigidbody rb, float dt, bool applyForces, in JVector gravity, bool firstSubstep)
    {
        ref RigidBodyData data = ref body.Data;
        var q = data.Orientation;
        var origin = data.Position + JVector.Transform(MountOrigin.ToJ(), q);
        var up = JVector.Transform(MountUp.ToJ(), q);
        float maxLen = _suspensionDistance + _radius;

        float hitDistance;
        JVector hitNormal;
        Collider hitCollider;
        bool reusePlane = !firstSubstep && _rayHit && _groundBody == null;
        if (reusePlane)
        {
            // Distance along the ray (down the suspension) to the plane through the last hit.
            float facing = JVector.Dot(up, _rayNormal);
            reusePlane = facing > 0.2f;
            hitDistance = reusePlane ? JVector.Dot(origin - _rayPoint, _rayNormal) / facing : 0f;
            hitNormal = _rayNormal;
            hitCollider = _hit.Collider;
            _rayHit = reusePlane && hitDistance <= maxLen;
        }
        else
        {
            _rayHit = world.WheelRay(origin, -up, maxLen, body, out hitDistance, out hitNormal, out hitCollider);
            if (_rayHit)
            {
                _rayNormal = hitNormal.LengthSquared() > 1e-8f ? JVector.Normalize(hitNormal) : up;
                _rayPoint = origin - up * hitDistance;
            }
        }
        if (!_rayHit)
        {
            _grounded = false;
            _travel = _suspensionDistance;
            _suspensionForce = 0f;
            _hit = default;
            _groundBody = null;
            return;
        }

        _grounded = true;
        _travel = Math.Clamp(hitDistance - _radius, 0f, _suspensionDistance);
        var contact = origin - up * hitDistance;
        _appPoint = contact + up * ForceAppPointDistance;
        _normal = hitNormal.LengthSquared() > 1e-8f ? JVector.Normalize(hitNormal) : up;
        _groundBody = hitCollider.Owner?.Body;
        if (_groundBody != null && _groundBody == body) _groundBody = null;

        // Contact frame: forward turned by steering, both flattened onto the ground.
        var fwd0 = JVector.Transform(MountForward.ToJ(), q);
        var steer = JQuaternion.CreateFromAxisAngle(up, SteerAngle * Mathf.Deg2Rad);
        var fwd = JVector.Transform(fwd0, steer);
        fwd -= _normal * JVector.Dot(fwd, _normal);
        if (fwd.LengthSquared() < 1e-8f) fwd = JVector.Transform(fwd0, steer);
        _forward = JVector.Normalize(fwd);
        _side = JVector.Normalize(JVector.Cross(_normal, _forward));

        var vRel = RelativeVelocity(ref data, _appPoint);
        float spring = SuspensionSpring.Spring, damper = SuspensionSpring.Damper;
        float compression = _suspensionDistance - _travel;
        float compressionSpeed = -JVector.Dot(vRel, up);
        // The spring is preloaded with the wheel's share of the weight, so the body rests at the target position.
        float preload = rb.UseGravity ? _sprungMass * MathF.Max(0f, -JVector.Dot(gravity, up)) : 0f;
        float target = Math.Clamp(SuspensionSpring.TargetPosition, 0f, 1f) * _suspensionDistance;
        float force = preload + spring * (compression - target) + damper * compressionSpeed;
        _suspensionForce = MathF.Max(0f, force);

        // The ground pushes along its normal; the suspension links take the rest. Pushing along the
        // body's tilted axis instead would roll a parked car away on free wheels.
        if (applyForces && _suspensionForce > 0f)
            ApplyImpulse(ref data, _normal * (_suspensionForce * dt), _appPoint);

        _hit.Point = contact.ToN();
        _hit.Normal = _normal.ToN();
        _hit.Force = _suspensionForce;
        _hit.ForwardDir = _forward.ToN();
        _hit.SidewaysDir = _side.ToN();
        _hit.Collider = hitCollider;
    }

    /// <summary>Drive, brake and the slip-curve part of the tyre force for one substep.</summary>
    internal void TyreStep(JBody body, Rigidbody rb, float dt, in JVector gravity)
    {
        float inertia = SpinInertia;
        _omega += MotorTorque * dt / inertia;

        if (!_grounded)
        {
            ApplyBrake(dt, inertia);
            _accLong = _accLat = 0f;
            _blend = 0f;
            return;
        }

        ref RigidBodyData data = ref body.Data;
        float load = _suspensionForce;
        _capLong = ForwardFriction.PeakGrip * load * dt;
        _capLat = SidewaysFriction.PeakGrip * load * dt;
        var r = _appPoint - data.Position;
        float kBodyLong = EffectiveInverseMass(ref data, r, _forward);
        _kLat = EffectiveInverseMass(ref data, r, _side);
        var v = Predicted(ref data, gravity, rb.UseGravity, dt);
        float vLong = JVector.Dot(v, _forward);
        float vLat = JVector.Dot(v, _side);

        // The brake locks the wheel when it can hold what the tyre would pass to a stopped wheel in this
        // substep (a slide at speed, the last bit of rolling near standstill). Otherwise it takes its full
        // impulse off the spin and the tyre brings the wheel back in step with the ground, so the car
        // slows by the brake torque all the way down.
        _locked = false;
        if (_brakeTorque > 0f)
        {
            float heldWheelImpulse = MathF.Min(MathF.Abs(vLong) / kBodyLong, _capLong);
            _locked = _brakeTorque * dt >= _radius * heldWheelImpulse;
            if (_locked) _omega = 0f;
            else
            {
                float dir = vLong != 0f ? MathF.Sign(vLong) : MathF.Sign(_omega);
                _omega -= dir * _brakeTorque * dt / inertia;
            }
        }
        _kLong = kBodyLong + (_locked ? 0f : _radius * _radius / inertia);
        float rim = _omega * _radius;
        float slipVelocity = vLong - rim;

        float slipRatio = SlipRatio(rim, vLong);
        float slipAngle = SlipAngle(vLat, vLong);

        float speed = MathF.Sqrt(vLong * vLong + vLat * vLat);
        float x = Math.Clamp((speed - HoldSpeed) / (SlipSpeed - HoldSpeed), 0f, 1f);
        _blend = 1f - x * x * (3f - 2f * x);
        _accLong = _accLat = 0f;

        float curveWeight = 1f - _blend;
        if (curveWeight <= 0f || load <= 0f) return;

        // Slip-curve forces, never more than what stops the sliding within this substep.
        float jLong = MathF.Sign(slipRatio) * ForwardFriction.Evaluate(slipRatio) * ForwardFriction.Stiffness * load * dt;
        float jLat = -MathF.Sign(vLat) * SidewaysFriction.Evaluate(slipAngle) * SidewaysFriction.Stiffness * load * dt;
        jLong = CapToCancel(jLong, -slipVelocity / _kLong);
        jLat = CapToCancel(jLat, -vLat / _kLat);
        FrictionEllipse(ref jLong, ref jLat, _capLong, _capLat, 1f);
        jLong *= curveWeight;
        jLat *= curveWeight;
        ApplyTyreImpulse(ref data, jLong, jLat, inertia);
    }

    /// <summary>One iteration of the low-speed friction constraint.</summary>
    internal void HoldIteration(JBody body, Rigidbody rb, float dt, in JVector gravity)
    {
        if (!_grounded || _blend <= 0f || _suspensionForce <= 0f) return;
        ref RigidBodyData data = ref body.Data;
        var v = Predicted(ref data, gravity, rb.UseGravity, dt);
        float slipVelocity = JVector.Dot(v, _forward) - (_locked ? 0f : _omega * _radius);
        float vLat = JVector.Dot(v, _side);

        float oldLong = _accLong, oldLat = _accLat;
        float newLong = _accLong - slipVelocity / _kLong;
        float newLat = _accLat - vLat / _kLat;
        FrictionEllipse(ref newLong, ref newLat, _capLong, _capLat, _blend);
        _accLong = newLong;
        _accLat = newLat;
        ApplyTyreImpulse(ref data, newLong - oldLong, newLat - oldLat, SpinInertia);
    }

    /// <summary>Reported slip, spin damping and the wheel angle at the end of a substep.</summary>
    internal void FinishStep(JBody body, float dt)
    {
        if (_locked && _grounded) _omega = 0f;
        if (_grounded)
        {
            var v = RelativeVelocity(ref body.Data, _appPoint);
            float vLong = JVector.Dot(v, _forward);
            _hit.ForwardSlip = SlipRatio(_omega * _radius, vLong);
            _hit.SidewaysSlip = SlipAngle(JVector.Dot(v, _side), vLong);
        }
        _omega /= 1f + MathF.Max(0f, WheelDampingRate) * dt / SpinInertia;
        _spinAngle = (_spinAngle + _omega * dt) % (2f * MathF.PI);
    }

    /// <summary>On a body that is not simulated (kinematic) the wheel just rolls with the ground.</summary>
    internal void FollowGround(JBody body, float dt)
    {
        if (_grounded)
        {
            var v = RelativeVelocity(ref body.Data, _appPoint);
            _omega = JVector.Dot(v, _forward) / _radius;
        }
        FinishStep(body, dt);
    }

    private static float SlipRatio(float rim, float vLong) => (rim - vLong) / MathF.Max(MathF.Abs(vLong), SlipReferenceSpeed);
    private static float SlipAngle(float vLat, float vLong) => MathF.Atan2(vLat, MathF.Max(MathF.Abs(vLong), SlipReferenceSpeed));

    private void ApplyBrake(float dt, float inertia)
    {
        float maxChange = _brakeTorque * dt / inertia;
        _omega = MathF.Abs(_omega) <= maxChange ? 0f : _omega - MathF.Sign(_omega) * maxChange;
    }

    private void ApplyTyreImpulse(ref RigidBodyData data, float jLong, float jLat, float inertia)
    {
        if (jLong == 0f && jLat == 0f) return;
        var impulse = _forward * jLong + _side * jLat;
        ApplyImpulse(ref data, impulse, _appPoint);
        if (!_locked) _omega -= jLong * _radius / inertia;
    }

    private void ApplyImpulse(ref RigidBodyData data, in JVector impulse, in JVector point)
    {
        var r = point - data.Position;
        data.Velocity += JVector.Multiply(impulse, data.InverseMassVector);
        data.AngularVelocity += JVector.Transform(JVector.Cross(r, impulse), data.InverseInertiaWorld);
        if (_groundBody != null && _groundBody.MotionType == MotionType.Dynamic)
        {
            ref RigidBodyData g = ref _groundBody.Data;
            var rg = point - g.Position;
            g.Velocity -= JVector.Multiply(impulse, g.InverseMassVector);
            g.AngularVelocity -= JVector.Transform(JVector.Cross(rg, impulse), g.InverseInertiaWorld);
        }
    }

    private JVector RelativeVelocity(ref RigidBodyData data, in JVector point)
    {
        var v = data.Velocity + JVector.Cross(data.AngularVelocity, point - data.Position);
        if (_groundBody != null)
        {
            ref RigidBodyData g = ref _groundBody.Data;
            v -= g.Velocity + JVector.Cross(g.AngularVelocity, point - g.Position);
        }
        return v;
    }

    // Velocity of the contact patch as it will be after this substep's gravity, so the hold also cancels that.
    private JVector Predicted(ref RigidBodyData data, in JVector gravity, bool useGravity, float dt)
    {
        var v = RelativeVelocity(ref data, _appPoint);
        if (useGravity) v += gravity * dt;
        return v;
    }

    private static float EffectiveInverseMass(ref RigidBodyData data, in JVector r, in JVector dir)
    {
        var rd = JVector.Cross(r, dir);
        float linear = JVector.Dot(dir, JVector.Multiply(dir, data.InverseMassVector));
        float angular = JVector.Dot(rd, JVector.Transform(rd, data.InverseInertiaWorld));
        return MathF.Max(linear + angular, 1e-9f);
    }

    private static float CapToCancel(float j, float cancel)
    {
        // Push only towards stopping the slide, and no further than stopping it.
        if (MathF.Sign(j) != MathF.Sign(cancel)) return 0f;
        return MathF.Abs(j) > MathF.Abs(cancel) ? cancel : j;
    }

    private static void FrictionEllipse(ref float jLong, ref float jLat, float capLong, float capLat, float scale)
    {
        float cl = capLong * scale, cs = capLat * scale;
        if (cl <= 0f || cs <= 0f) { jLong = 0f; jLat = 0f; return; }
        float a = jLong / cl, b = jLat / cs;
        float n = a * a + b * b;
        if (n <= 1f) return;
        float k = 1f / MathF.Sqrt(n);
        jLong *= k;
        jLat *= k;
    }
}
