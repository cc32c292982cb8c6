namespace LevelSolver.Planning;

/// <summary>
/// Planner coordinates: x is the world's X, y the world's Z, and Phi the heading measured from +x
/// towards +y (counter-clockwise seen from above, so a positive curvature turns left). A layout's yaw
/// (0 faces +Z, 90 faces +X) converts with <see cref="PhiOfYaw"/>.
/// </summary>
public static class Frame
{
    public static double PhiOfYaw(double yawDegrees) => ReedsShepp.WrapPi(Math.PI / 2 - yawDegrees * Math.PI / 180);
    public static double YawOfPhi(double phi)
    {
        double yaw = 90 - phi * 180 / Math.PI;
        yaw %= 360;
        if (yaw > 180) yaw -= 360;
        if (yaw <= -180) yaw += 360;
        return yaw;
    }
}

/// <summary>An oriented rectangle on the ground: centre, unit forward axis, half extents across and along it.</summary>
public readonly struct Obb
{
    public readonly double Cx, Cy, Fx, Fy, HalfWidth, HalfLength;

    public Obb(double cx, double cy, double phi, double halfWidth, double halfLength)
        : this(cx, cy, Math.Cos(phi), Math.Sin(phi), halfWidth, halfLength) { }

    public Obb(double cx, double cy, double fx, double fy, double halfWidth, double halfLength)
    {
        Cx = cx; Cy = cy; Fx = fx; Fy = fy; HalfWidth = halfWidth; HalfLength = halfLength;
    }

    public static Obb Of(Footprint f) => new(f.Center.X, f.Center.Y, Frame.PhiOfYaw(f.Yaw), f.HalfWidth, f.HalfLength);

    /// <summary>Right axis: forward turned a quarter clockwise.</summary>
    public double Rx => Fy;
    public double Ry => -Fx;
    public double Radius => Math.Sqrt(HalfWidth * HalfWidth + HalfLength * HalfLength);

    public Obb Grown(double margin) => new(Cx, Cy, Fx, Fy, HalfWidth + margin, HalfLength + margin);

    /// <summary>Corner <paramref name="i"/> (0..3, going round).</summary>
    public (double x, double y) Corner(int i)
    {
        double sw = i is 1 or 2 ? HalfWidth : -HalfWidth, sl = i is 2 or 3 ? HalfLength : -HalfLength;
        return (Cx + Rx * sw + Fx * sl, Cy + Ry * sw + Fy * sl);
    }

    /// <summary>Half the rectangle's extent along the unit axis (ax, ay).</summary>
    private double Extent(double ax, double ay) =>
        HalfWidth * Math.Abs(Rx * ax + Ry * ay) + HalfLength * Math.Abs(Fx * ax + Fy * ay);

    /// <summary>The two rectangles share area (separating axis test).</summary>
    public static bool Overlap(in Obb a, in Obb b)
    {
        double dx = b.Cx - a.Cx, dy = b.Cy - a.Cy;
        if (Separated(a, b, a.Fx, a.Fy, dx, dy)) return false;
        if (Separated(a, b, a.Rx, a.Ry, dx, dy)) return false;
        if (Separated(a, b, b.Fx, b.Fy, dx, dy)) return false;
        if (Separated(a, b, b.Rx, b.Ry, dx, dy)) return false;
        return true;
    }

    private static bool Separated(in Obb a, in Obb b, double ax, double ay, double dx, double dy) =>
        Math.Abs(dx * ax + dy * ay) >= a.Extent(ax, ay) + b.Extent(ax, ay);

    /// <summary>Distance from a point to this rectangle; 0 inside.</summary>
    public double DistanceTo(double px, double py)
    {
        double dx = px - Cx, dy = py - Cy;
        double lx = Math.Max(Math.Abs(dx * Rx + dy * Ry) - HalfWidth, 0), ly = Math.Max(Math.Abs(dx * Fx + dy * Fy) - HalfLength, 0);
        return Math.Sqrt(lx * lx + ly * ly);
    }

    /// <summary>Gap between two rectangles; 0 when they overlap. Between convex polygons it is a corner-to-side distance.</summary>
    public static double Distance(in Obb a, in Obb b)
    {
        if (Overlap(a, b)) return 0;
        double best = double.MaxValue;
        for (int i = 0; i < 4; i++)
        {
            var (x, y) = a.Corner(i);
            best = Math.Min(best, b.DistanceTo(x, y));
            (x, y) = b.Corner(i);
            best = Math.Min(best, a.DistanceTo(x, y));
        }
        return best;
    }

    /// <summary>Every corner of <paramref name="inner"/> lies within this rectangle (with a small tolerance).</summary>
    public bool Contains(in Obb inner, double tolerance = 1e-6)
    {
        for (int i = 0; i < 4; i++)
        {
            var (x, y) = inner.Corner(i);
            double dx = x - Cx, dy = y - Cy;
            if (Math.Abs(dx * Rx + dy * Ry) > HalfWidth + tolerance || Math.Abs(dx * Fx + dy * Fy) > HalfLength + tolerance) return false;
        }
        return true;
    }
}

/// <summary>
/// The fixed things a vehicle must not touch: obstacles and parked cars as rectangles, and the edge of
/// the ground. A coarse grid lists, per cell, the rectangles that reach into it, so a query tests only
/// the few near the vehicle.
/// </summary>
public sealed class CollisionWorld
{
    private const double CellSize = 2.0;
    private readonly Obb[] _things;
    private readonly int[][] _cells;
    private readonly int _nx, _ny;
    private readonly int[] _stamp;
    private int _query;

    public double HalfGroundX { get; }
    public double HalfGroundY { get; }
    public IReadOnlyList<Obb> Things => _things;

    public CollisionWorld(double groundWidth, double groundLength, IEnumerable<Obb> things)
    {
        HalfGroundX = groundWidth / 2;
        HalfGroundY = groundLength / 2;
        _things = things.ToArray();
        _stamp = new int[_things.Length];
        _nx = Math.Max(1, (int)Math.Ceiling(groundWidth / CellSize));
        _ny = Math.Max(1, (int)Math.Ceiling(groundLength / CellSize));
        var lists = new List<int>[_nx * _ny];
        for (int i = 0; i < _things.Length; i++)
        {
            var (x0, y0, x1, y1) = Bounds(_things[i]);
            CellRange(x0, y0, x1, y1, out int cx0, out int cy0, out int cx1, out int cy1);
            for (int cy = cy0; cy <= cy1; cy++)
                for (int cx = cx0; cx <= cx1; cx++)
                    (lists[cy * _nx + cx] ??= new List<int>()).Add(i);
        }
        _cells = lists.Select(l => l?.ToArray() ?? []).ToArray();
    }

    public static CollisionWorld Of(LevelLayout layout) =>
        new(layout.Ground.X, layout.Ground.Y,
            layout.Obstacles.Select(o => Obb.Of(o.Area)).Concat(layout.ParkedCars.Select(c => Obb.Of(c.Area))));

    private static (double, double, double, double) Bounds(in Obb b)
    {
        double ex = b.HalfWidth * Math.Abs(b.Rx) + b.HalfLength * Math.Abs(b.Fx);
        double ey = b.HalfWidth * Math.Abs(b.Ry) + b.HalfLength * Math.Abs(b.Fy);
        return (b.Cx - ex, b.Cy - ey, b.Cx + ex, b.Cy + ey);
    }

    private void CellRange(double x0, double y0, double x1, double y1, out int cx0, out int cy0, out int cx1, out int cy1)
    {
        cx0 = Math.Clamp((int)Math.Floor((x0 + HalfGroundX) / CellSize), 0, _nx - 1);
        cx1 = Math.Clamp((int)Math.Floor((x1 + HalfGroundX) / CellSize), 0, _nx - 1);
        cy0 = Math.Clamp((int)Math.Floor((y0 + HalfGroundY) / CellSize), 0, _ny - 1);
        cy1 = Math.Clamp((int)Math.Floor((y1 + HalfGroundY) / CellSize), 0, _ny - 1);
    }

    /// <summary>The rectangle leaves the ground (by more than <paramref name="groundMargin"/> inwards) or overlaps a thing.</summary>
    public bool Collides(in Obb body, double groundMargin)
    {
        double gx = HalfGroundX - groundMargin, gy = HalfGroundY - groundMargin;
        for (int i = 0; i < 4; i++)
        {
            var (x, y) = body.Corner(i);
            if (x < -gx || x > gx || y < -gy || y > gy) return true;
        }
        return OverlapsThing(body);
    }

    /// <summary>The rectangle overlaps an obstacle or a parked car.</summary>
    public bool OverlapsThing(in Obb body)
    {
        var (x0, y0, x1, y1) = Bounds(body);
        CellRange(x0, y0, x1, y1, out int cx0, out int cy0, out int cx1, out int cy1);
        int q = ++_query;
        for (int cy = cy0; cy <= cy1; cy++)
            for (int cx = cx0; cx <= cx1; cx++)
                foreach (int i in _cells[cy * _nx + cx])
                {
                    if (_stamp[i] == q) continue;
                    _stamp[i] = q;
                    if (Obb.Overlap(body, _things[i])) return true;
                }
        return false;
    }

    /// <summary>Some obstacle or parked car lies closer than <paramref name="r"/> to the point.</summary>
    public bool ThingWithin(double x, double y, double r)
    {
        CellRange(x - r, y - r, x + r, y + r, out int cx0, out int cy0, out int cx1, out int cy1);
        for (int cy = cy0; cy <= cy1; cy++)
            for (int cx = cx0; cx <= cx1; cx++)
                foreach (int i in _cells[cy * _nx + cx])
                    if (_things[i].DistanceTo(x, y) < r) return true;
        return false;
    }

    /// <summary>
    /// Smallest gap between the rectangle and any thing or the ground's edge, looking no further than
    /// <paramref name="reach"/>; answers <paramref name="reach"/> when nothing is that close.
    /// </summary>
    public double Clearance(in Obb body, double reach)
    {
        double best = reach;
        for (int i = 0; i < 4; i++)
        {
            var (x, y) = body.Corner(i);
            best = Math.Min(best, Math.Min(HalfGroundX - Math.Abs(x), HalfGroundY - Math.Abs(y)));
        }
        var (x0, y0, x1, y1) = Bounds(body);
        CellRange(x0 - reach, y0 - reach, x1 + reach, y1 + reach, out int cx0, out int cy0, out int cx1, out int cy1);
        int q = ++_query;
        for (int cy = cy0; cy <= cy1; cy++)
            for (int cx = cx0; cx <= cx1; cx++)
                foreach (int i in _cells[cy * _nx + cx])
                {
                    if (_stamp[i] == q) continue;
                    _stamp[i] = q;
                    best = Math.Min(best, Obb.Distance(body, _things[i]));
                }
        return Math.Max(best, 0);
    }
}
