using System.Numerics;

namespace Engine;

/// <summary>How a force added to a body is interpreted.</summary>
public enum ForceMode
{
    /// <summary>Continuous force in newtons, applied over the fixed step; depends on mass.</summary>
    Force,
    /// <summary>Continuous acceleration in m/s², applied over the fixed step; ignores mass.</summary>
    Acceleration,
    /// <summary>Instant impulse in N·s; depends on mass.</summary>
    Impulse,
    /// <summary>Instant velocity change in m/s; ignores mass.</summary>
    VelocityChange,
}

/// <summary>Axes along or about which a body may not move (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Whether a body's drawn pose is smoothed between fixed steps.</summary>
public enum CollisionDetectionMode
{
    Discrete,
    Continuous,
}

public enum RigidbodyInterpolation
{
    None,
    /// <summary>Draw the pose between the last two fixed steps (one step behind, always smooth).</summary>
    Interpolate,
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>The nearest hit of a ray cast.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    /// <summary>Surface normal at the hit; zero when the ray started inside the collider.</summary>
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public readonly Transform Transform => Rigidbody?.Transform ?? Collider.Transform;
}

/// <summary>One point of contact between two colliders, seen from the object receiving the report.</summary>
public struct ContactPoint
{
    public Vector3 Point;
    /// <summary>Points from the other collider towards this one.</summary>
    public Vector3 Normal;
    public Collider ThisCollider;
    public Collider OtherCollider;
    /// <summary>Distance between the surfaces; negative while they overlap.</summary>
    public float Separation;
}

/// <summary>Spring settings of a wheel's suspension.</summary>
public struct JointSpring
{
    /// <summary>Stiffness in N/m.</summary>
    public float Spring;
    /// <summary>Damping in N·s/m.</summary>
    public float Damper;
    /// <summary>Rest point along the travel: 0 fully extended, 1 fully compressed.</summary>
    public float TargetPosition;

    public JointSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring; Damper = damper; TargetPosition = targetPosition;
    }
}

/// <summary>
/// Tyre grip as a function of slip: rises to the extremum, falls to the asymptote and stays there.
/// Values are friction coefficients (force / load); <see cref="Stiffness"/> scales the whole curve.
/// </summary>
public struct WheelFrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness)
    {
        ExtremumSlip = extremumSlip; ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip; AsymptoteValue = asymptoteValue; Stiffness = stiffness;
    }

    /// <summary>Grip coefficient at the given slip (sign ignored), before <see cref="Stiffness"/>.</summary>
    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        float es = MathF.Max(ExtremumSlip, 1e-4f);
        if (s <= es)
        {
            // Steep start, flat top: a quarter sine reaches the extremum with zero slope.
            return ExtremumValue * MathF.Sin(s / es * (MathF.PI * 0.5f));
        }
        float asl = MathF.Max(AsymptoteSlip, es + 1e-4f);
        if (s >= asl) return AsymptoteValue;
        float t = (s - es) / (asl - es);
        t = t * t * (3f - 2f * t);
        return ExtremumValue + (AsymptoteValue - ExtremumValue) * t;
    }

    /// <summary>Largest grip coefficient the curve reaches, stiffness included.</summary>
    internal readonly float PeakGrip => MathF.Max(ExtremumValue, AsymptoteValue) * Stiffness;
}

/// <summary>Where and how a wheel touches the ground.</summary>
public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    /// <summary>Suspension force pushing the wheel onto the ground, newtons.</summary>
    public float Force;
    public Vector3 ForwardDir;
    public Vector3 SidewaysDir;
    /// <summary>Longitudinal slip ratio: positive while the tyre spins faster than the ground moves.</summary>
    public float ForwardSlip;
    /// <summary>Lateral slip angle (radians), positive while the tyre slides towards its right.</summary>
    public float SidewaysSlip;
    public Collider Collider;
}
