/*
 * Holds the value types that cameras, culling and picking share: a ray, a pixel or viewport
 * rectangle, and an axis-aligned box. Camera builds its rays and pixel rectangles from them. Ray
 * and Rect can't change once made, while Bounds is a mutable struct that keeps only its centre and
 * half sizes and works out its corners on demand.
 */
using System.Numerics;

namespace Engine;

/// <summary>A half-line: origin and unit direction.</summary>
public readonly struct Ray
{
    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        // Unit length makes the distances of GetPoint and Bounds.IntersectRay world units; Camera
        // passes directions longer than 1.
        Direction = Mathf.SafeNormalize(direction);
    }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
    public override string ToString() => $"Ray({Origin} -> {Direction})";
}

/// <summary>An axis-aligned rectangle: X, Y of its lower-left corner, width and height.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    /// <summary>
    /// The lower edges belong to the rectangle and the upper ones don't, so a point on the border
    /// of two adjoining rectangles falls in one only.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
    /// <summary>
    /// The edges aren't sorted: a maximum below its minimum gives a negative size, and Contains is
    /// then false for every point.
    /// </summary>
    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);
}

/// <summary>An axis-aligned box given by its centre and half sizes.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    public Vector3 Extents;

    /// <summary>
    /// Takes the full size but stores half: size (2, 4, 6) becomes extents (1, 2, 3).
    /// </summary>
    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    public Vector3 Size { readonly get => Extents * 2f; set => Extents = value * 0.5f; }
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public void SetMinMax(Vector3 min, Vector3 max) => this = FromMinMax(min, max);

    /// <summary>
    /// Moves the centre as well as the extents: a box from -1 to 1 on X that takes in X = 5 gets
    /// centre 2 and extent 3. A default box is a point at the origin, so start from the first real
    /// point or the origin is included.
    /// </summary>
    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(Min, p), Vector3.Max(Max, p));
    public void Encapsulate(Bounds b) => SetMinMax(Vector3.Min(Min, b.Min), Vector3.Max(Max, b.Max));
    /// <summary>
    /// The amount is added to the full size, so Expand(2) moves each face out by 1.
    /// </summary>
    public void Expand(float amount) => Extents += new Vector3(amount * 0.5f);

    public readonly bool Contains(Vector3 p)
    {
        var d = Vector3.Abs(p - Center);
        // Points on the faces count as inside, unlike the upper edges of Rect.
        return d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
    }

    public readonly bool Intersects(Bounds b)
    {
        var d = Vector3.Abs(b.Center - Center);
        var e = Extents + b.Extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    /// <summary>Squared distance from a point to the box (0 inside).</summary>
    public readonly float SqrDistance(Vector3 p)
    {
        // Clamping drops the axes on which the point is within the box. With centre 0 and extents
        // 1, (4, 0.5, 0) leaves (3, 0, 0), so the result is 9.
        var d = Vector3.Max(Vector3.Abs(p - Center) - Extents, Vector3.Zero);
        return d.LengthSquared();
    }

    /// <summary>The box that holds this one after a transform (for world bounds of a renderer).</summary>
    public readonly Bounds Transformed(in Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        // Absolute values add up the farthest reach of any corner on each world axis: extents 1
        // turned 45 degrees about Z reach about 1.41 on X and Y.
        var e = new Vector3(
            MathF.Abs(m.M11) * Extents.X + MathF.Abs(m.M21) * Extents.Y + MathF.Abs(m.M31) * Extents.Z,
            MathF.Abs(m.M12) * Extents.X + MathF.Abs(m.M22) * Extents.Y + MathF.Abs(m.M32) * Extents.Z,
            MathF.Abs(m.M13) * Extents.X + MathF.Abs(m.M23) * Extents.Y + MathF.Abs(m.M33) * Extents.Z);
        // Set through the fields because the constructor would halve the extents.
        return new Bounds { Center = c, Extents = e };
    }

    /// <summary>Distance along the ray to the box, or false when the ray misses it.</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        distance = 0f;
        // Starting at 0 rejects boxes behind the origin and gives distance 0 when the ray starts
        // inside.
        float tMin = 0f, tMax = float.PositiveInfinity;
        var min = Min; var max = Max;
        for (int i = 0; i < 3; i++)
        {
            float o = ray.Origin[i], d = ray.Direction[i];
            // A ray parallel to this pair of faces never crosses them, so it only has to start
            // between them; dividing could give NaN.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[i] || o > max[i]) return false;
                continue;
            }
            float t1 = (min[i] - o) / d, t2 = (max[i] - o) / d;
            // A negative direction meets the max face first, so the two are swapped to keep t1 as
            // the entry.
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            // The ray is inside the box only while it is between all three pairs of faces;
            // entering one after leaving another is a miss.
            if (tMin > tMax) return false;
        }
        distance = tMin;
        return true;
    }

    public readonly bool Equals(Bounds other) => Center == other.Center && Extents == other.Extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Bounds(center {Center}, extents {Extents})";
}
