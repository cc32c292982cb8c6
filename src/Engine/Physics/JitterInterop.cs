using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>Conversions between System.Numerics and Jitter2's math types (same memory layout).</summary>
internal static class JitterInterop
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToN(this in JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToN(this in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>Rotation (and optional per-axis scale) as the row-vector-free column matrix Jitter uses.</summary>
    public static JMatrix ToJMatrix(Quaternion rotation, Vector3 scale)
    {
        var m = JMatrix.CreateFromQuaternion(rotation.ToJ());
        return JMatrix.Multiply(m, JMatrix.CreateScale(scale.X, scale.Y, scale.Z));
    }
}
