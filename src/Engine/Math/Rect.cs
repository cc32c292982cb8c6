/*
 * Holds a corner and a size, derives the edges from them on each read, and builds its point,
 * overlap and intersection tests on those edges.
 */
using System.Numerics;

namespace Engine;

/// <summary>An axis-aligned rectangle: position of the minimum corner and size (y up).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    /// <summary>
    /// Corners must come in order: a max below its min gives a negative size, and Contains is then
    /// false for any point.
    /// </summary>
    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);
    public static Rect MinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>
    /// Min edges count as inside and max edges do not, so a point on the border between two
    /// adjoining rectangles falls in one only.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
    public bool Overlaps(Rect o) => o.XMax > XMin && o.XMin < XMax && o.YMax > YMin && o.YMin < YMax;

    public Rect Intersect(Rect o)
    {
        float x0 = MathF.Max(XMin, o.XMin), y0 = MathF.Max(YMin, o.YMin);
        float x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        // Raising the max to at least the min keeps sizes from going negative: spans 0..2 and 5..6
        // give x0 = 5, x1 = 2, hence width 0 at x = 5.
        return MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    public override string ToString() => FormattableString.Invariant($"(x:{X:0.##}, y:{Y:0.##}, width:{Width:0.##}, height:{Height:0.##})");
}
