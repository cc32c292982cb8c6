/*
 * Stores a box as a centre and half sizes and derives its corners from them on demand, so moving
 * Center shifts the whole box. Growing to take in a point or another box works on the corners and
 * converts back through FromMinMax. The containment and overlap tests compare centre distances
 * with half sizes. A default value is a zero-size box at the origin, so encapsulating into it
 * keeps the origin inside.
 */
using System.Numerics;

namespace Engine;

/// <summary>An axis-aligned box given by its centre and half sizes.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    public Vector3 Extents;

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

    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(Min, p), Vector3.Max(Max, p));
    public void Encapsulate(Bounds b) => SetMinMax(Vector3.Min(Min, b.Min), Vector3.Max(Max, b.Max));
    /// <summary>
    /// The amount is added to the full size, half on each side: Expand(2) takes an extent of 1 to 2
    /// and a size of 2 to 4.
    /// </summary>
    public void Expand(float amount) => Extents += new Vector3(amount * 0.5f);

    /// <summary>
    /// Points on a face count as inside. A negative extent on one axis makes this false for every
    /// point, since a distance is never below zero.
    /// </summary>
    public readonly bool Contains(Vector3 p)
    {
        var d = Vector3.Abs(p - Center);
        return d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
    }

    public readonly bool Intersects(Bounds b)
    {
        // Boxes overlap when their centres are no further apart on each axis than the summed half
        // sizes; with extents of 1 and centres 2 apart they only touch, and that counts.
        var d = Vector3.Abs(b.Center - Center);
        var e = Extents + b.Extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    public readonly bool Equals(Bounds other) => Center == other.Center && Extents == other.Extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Bounds(center {Center}, extents {Extents})";
}
