/// <summary>
/// Where the rear wheels go when the vehicle backs up with the wheel held where it is: a bicycle model with the front
/// axle steering and the rear one following. The rear axle's centre turns about a point on the rear axle's line at
/// R = wheelbase / tan(steer); each rear wheel keeps its own radius about that point.
/// </summary>
public static class GuidePath
{
    /// <summary>Below this steer angle the path is drawn straight, degrees.</summary>
    private const float Straight = 0.05f;

    /// <summary>Signed turning radius of the rear axle's centre (positive: the centre is to the right), or infinity.</summary>
    public static float TurnRadius(float wheelbase, float steerDegrees) =>
        MathF.Abs(steerDegrees) < Straight ? float.PositiveInfinity : wheelbase / MathF.Tan(steerDegrees * Mathf.Deg2Rad);

    /// <summary>
    /// A point of the rear axle (at <paramref name="lateral"/> metres to the right of its centre) after backing
    /// <paramref name="distance"/> metres, in the frame of the rear axle now: x right, z forward, so z falls.
    /// </summary>
    public static Vector3 Backed(float wheelbase, float steerDegrees, float lateral, float distance)
    {
        float r = TurnRadius(wheelbase, steerDegrees);
        if (float.IsInfinity(r)) return new Vector3(lateral, 0f, -distance);
        // The body turns about (r, 0) by the angle the axle's centre sweeps; the point keeps its radius r - lateral.
        float a = distance / r;
        float own = r - lateral;
        return new Vector3(r - own * MathF.Cos(a), 0f, -own * MathF.Sin(a));
    }

    /// <summary>
    /// The two rear wheels' paths backing up, from <paramref name="from"/> to <paramref name="to"/> metres of travel,
    /// evenly spaced into <paramref name="left"/> and <paramref name="right"/>.
    /// </summary>
    public static void Paths(float wheelbase, float track, float steerDegrees, float from, float to, Span<Vector3> left, Span<Vector3> right)
    {
        int n = Math.Min(left.Length, right.Length);
        for (int i = 0; i < n; i++)
        {
            float s = n == 1 ? from : from + (to - from) * i / (n - 1);
            left[i] = Backed(wheelbase, steerDegrees, -track / 2f, s);
            right[i] = Backed(wheelbase, steerDegrees, track / 2f, s);
        }
    }
}
