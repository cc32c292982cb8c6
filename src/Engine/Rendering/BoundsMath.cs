using System.Numerics;

namespace Engine;

/// <summary>Box maths the renderer needs: transforming, distances, ray tests.</summary>
public static class BoundsMath
{
    /// <summary>Squared distance from a point to the box (0 inside).</summary>
    public static float SqrDistance(this in Bounds b, Vector3 p)
    {
        var d = Vector3.Max(Vector3.Abs(p - b.Center) - b.Extents, Vector3.Zero);
        return d.LengthSquared();
    }

    /// <summary>The box that holds this one after a transform (for world bounds of a renderer).</summary>
    public static Bounds Transformed(this in Bounds b, in Matrix4x4 m)
    {
        var c = Vector3.Transform(b.Center, m);
        var e = new Vector3(
            MathF.Abs(m.M11) * b.Extents.X + MathF.Abs(m.M21) * b.Extents.Y + MathF.Abs(m.M31) * b.Extents.Z,
            MathF.Abs(m.M12) * b.Extents.X + MathF.Abs(m.M22) * b.Extents.Y + MathF.Abs(m.M32) * b.Extents.Z,
            MathF.Abs(m.M13) * b.Extents.X + MathF.Abs(m.M23) * b.Extents.Y + MathF.Abs(m.M33) * b.Extents.Z);
        return new Bounds { Center = c, Extents = e };
    }

    /// <summary>Distance along the ray to the box, or false when the ray misses it.</summary>
    public static bool IntersectRay(this in Bounds b, Ray ray, out float distance)
    {
        distance = 0f;
        float tMin = 0f, tMax = float.PositiveInfinity;
        var min = b.Min; var max = b.Max;
        for (int i = 0; i < 3; i++)
        {
            float o = ray.Origin[i], d = ray.Direction[i];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[i] || o > max[i]) return false;
                continue;
            }
            float t1 = (min[i] - o) / d, t2 = (max[i] - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        distance = tMin;
        return true;
    }
}
