/// <summary>
/// A rectangle on the ground (the XZ plane): centre, half width along its right axis, half length along
/// its forward axis and yaw in degrees (0 faces +Z, 90 faces +X).
/// </summary>
public readonly record struct Footprint(Vector2 Center, float HalfWidth, float HalfLength, float Yaw)
{
    public static Footprint Of(Vector3 position, float yaw, float width, float length) =>
        new(new Vector2(position.X, position.Z), width / 2f, length / 2f, yaw);

    /// <summary>Unit forward axis on the ground, as (x, z).</summary>
    public Vector2 Forward => Heading(Yaw);
    /// <summary>Unit right axis on the ground, as (x, z).</summary>
    public Vector2 Right { get { var f = Forward; return new Vector2(f.Y, -f.X); } }

    public static Vector2 Heading(float yawDegrees)
    {
        float r = yawDegrees * MathF.PI / 180f;
        return new Vector2(MathF.Sin(r), MathF.Cos(r));
    }

    /// <summary>A point given in this rectangle's own frame (x right, z forward), in world ground coordinates.</summary>
    public Vector2 ToWorld(float x, float z) => Center + Right * x + Forward * z;

    public Vector2[] Corners() =>
    [
        ToWorld(-HalfWidth, -HalfLength), ToWorld(HalfWidth, -HalfLength),
        ToWorld(HalfWidth, HalfLength), ToWorld(-HalfWidth, HalfLength),
    ];

    /// <summary>The same rectangle grown by <paramref name="margin"/> on every side.</summary>
    public Footprint Grown(float margin) => this with { HalfWidth = HalfWidth + margin, HalfLength = HalfLength + margin };

    public bool Contains(Vector2 p, float tolerance = 1e-4f)
    {
        var d = p - Center;
        return MathF.Abs(Vector2.Dot(d, Right)) <= HalfWidth + tolerance && MathF.Abs(Vector2.Dot(d, Forward)) <= HalfLength + tolerance;
    }

    /// <summary>Every corner of <paramref name="other"/> lies inside this rectangle.</summary>
    public bool Contains(Footprint other)
    {
        foreach (var c in other.Corners()) if (!Contains(c)) return false;
        return true;
    }

    /// <summary>The rectangles share some area (touching edges do not count).</summary>
    public bool Overlaps(Footprint other)
    {
        Span<Vector2> axes = [Right, Forward, other.Right, other.Forward];
        foreach (var axis in axes)
        {
            float c = Vector2.Dot(other.Center - Center, axis);
            float ra = HalfWidth * MathF.Abs(Vector2.Dot(Right, axis)) + HalfLength * MathF.Abs(Vector2.Dot(Forward, axis));
            float rb = other.HalfWidth * MathF.Abs(Vector2.Dot(other.Right, axis)) + other.HalfLength * MathF.Abs(Vector2.Dot(other.Forward, axis));
            if (MathF.Abs(c) >= ra + rb - 1e-4f) return false;
        }
        return true;
    }
}
