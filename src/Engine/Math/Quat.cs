/*
 * Builds, converts and compares rotations on top of System.Numerics quaternions. Directions and
 * axes become quaternions through AngleAxis, LookRotation and FromToRotation, each with a fallback
 * for degenerate vectors. ToEuler undoes Euler up to equivalent angles, and RotateTowards uses
 * Angle to turn a limit in degrees into a Slerp factor.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Rotation helpers. The world is Y-up with +Z forward and +X right (left-handed, as game content is
/// authored); Euler angles are degrees applied Z, then X, then Y.
/// </summary>
public static class Quat
{
    public static readonly Quaternion Identity = Quaternion.Identity;

    public static Quaternion Euler(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Mathf.Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Mathf.Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Mathf.Deg2Rad);
        // A System.Numerics quaternion product applies its right operand first, so this order
        // turns about Z, then X, then Y. ToEuler's formulas depend on it.
        return qy * qx * qz;
    }

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // The sine of the X angle for the Y * X * Z product built in Euler. The threshold below
        // also keeps Asin within its domain.
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            // Gimbal lock: fold roll into yaw.
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            // With X at 90 degrees either way, Y and Z turn about the same axis and only their
            // combination survives: Euler(90, 50, 20) comes back as (90, 30, 0).
            y = 2f * MathF.Atan2(q.Y, q.W);
            z = 0f;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap(x * Mathf.Rad2Deg), Wrap(y * Mathf.Rad2Deg), Wrap(z * Mathf.Rad2Deg));
    }

    private static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg < 0f) deg += 360f;
        // A tiny negative angle plus 360 can round to 360 itself; folding it to 0 keeps the result
        // below 360.
        if (deg >= 359.9999f) deg = 0f;
        return deg;
    }

    /// <summary>
    /// An axis too short to normalise falls back to the Y axis.
    /// </summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        Quaternion.CreateFromAxisAngle(Mathf.SafeNormalize(axis) is var n && n == Vector3.Zero ? Vector3.UnitY : n, degrees * Mathf.Deg2Rad);

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var z = Vector3.Normalize(forward);
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-12f)
        {
            // Forward parallel to up: pick any perpendicular right vector.
            x = Vector3.Cross(MathF.Abs(z.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, z);
        }
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        // The rows are the rotated X, Y and Z axes, because System.Numerics multiplies row
        // vectors; columns would give the inverse rotation.
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = Mathf.SafeNormalize(from);
        var b = Mathf.SafeNormalize(to);
        float d = Vector3.Dot(a, b);
        if (d >= 1f - 1e-6f) return Quaternion.Identity;
        // For opposite vectors the cross product and 1 + d both vanish, so half a turn about any
        // perpendicular axis is used.
        if (d <= -1f + 1e-6f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        // Normalising (cross, 1 + dot) yields the half-angle quaternion without trigonometry: X to
        // Y gives (0, 0, 1, 1), a 90 degree turn about Z. A zero input gives identity, as the
        // cross product and d are both 0.
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }

    public static float Angle(Quaternion a, Quaternion b)
    {
        // q and -q are the same rotation, so the sign of the dot product is dropped. The dot is
        // the cosine of half the angle, hence the doubling below.
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return dot > 1f - 1e-6f ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Mathf.Clamp01(t));
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Lerp(a, b, Mathf.Clamp01(t)));

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        // Angle reports exactly 0 below roughly 0.16 degrees, so this snaps to the goal and avoids
        // dividing by zero. Otherwise 30 allowed degrees out of 90 give a factor of 1/3.
        if (angle == 0f) return to;
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    /// <summary>
    /// Expects a unit quaternion, since Transform doesn't normalise it.
    /// </summary>
    public static Vector3 Rotate(this Quaternion q, Vector3 v) => Vector3.Transform(v, q);
}
