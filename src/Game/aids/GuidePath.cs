/// <summary>
/// Where the rear wheels go when the vehicle backs up with the wheel held where it is: a bicycle model with the front
/// axle steering and the rear one following. The rear axle's centre turns about a point on the rear axle's line at
/// R = wheelbase / tan(steer); each rear wheel keeps its own radius about that point. A rig's trailer is towed by
/// its kingpin and has no steering of its own, so its path is integrated (<see cref="RigPaths"/>).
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

    /// <summary>
    /// The trailer wheels' paths while the rig backs up with the wheel held, from <paramref name="from"/> to
    /// <paramref name="to"/> metres of the trailer axle's travel, in the trailer axle's frame now (x right, z forward).
    /// The tractor is the bicycle model above; the kingpin drags the trailer's nose sideways and the trailer axle
    /// rolls only along the trailer. Backing up on a lock folds the rig, so the path may end early: where the trailer
    /// would stop backing (it swings round its axle) or fold past the hitch's limit. Points beyond it are NaN.
    /// </summary>
    /// <param name="articulation">The tractor's heading in the trailer's frame, radians, positive turned right.</param>
    /// <returns>How many points of each path were reached.</returns>
    public static int RigPaths(RigGeometry rig, float steerDegrees, float articulation, float from, float to, Span<Vector3> left, Span<Vector3> right)
    {
        int n = Math.Min(left.Length, right.Length);
        float tan = MathF.Abs(steerDegrees) < Straight ? 0f : MathF.Tan(steerDegrees * Mathf.Deg2Rad);
        // State in the trailer axle's frame now; headings from +z towards +x. The tractor backs at unit speed.
        float x = 0f, z = 0f, trailer = 0f, tractor = articulation, travelled = 0f;
        const float v = -1f, step = 0.02f;
        float tractorTurn = v * tan / rig.TractorWheelbase;
        float limit = rig.FoldLimitDegrees * Mathf.Deg2Rad;
        int reached = 0;
        // The tractor may cover more ground than the trailer axle when the rig is folded: give it some slack.
        for (int k = 0; reached < n && k < n + (int)(4f * (to + 1f) / step); k++)
        {
            float target = n == 1 ? from : from + (to - from) * reached / (n - 1);
            if (travelled >= target - 1e-5f)
            {
                float side = rig.Track / 2f, c = MathF.Cos(trailer), sn = MathF.Sin(trailer);
                // The trailer's right is (cos, -sin) in x, z.
                left[reached] = new Vector3(x - side * c, 0f, z + side * sn);
                right[reached] = new Vector3(x + side * c, 0f, z - side * sn);
                reached++;
                continue;
            }
            float fold = tractor - trailer;
            if (MathF.Abs(fold) > limit) break;
            // The kingpin's velocity across the trailer swings it; along the trailer it rolls the axle.
            float along = v * MathF.Cos(fold) - rig.Hitch * tractorTurn * MathF.Sin(fold);
            if (along >= -1e-3f) break;
            // Land exactly on the next point rather than up to a step past it.
            float dt = MathF.Min(step, (target - travelled) / -along);
            float swing = (v * MathF.Sin(fold) + rig.Hitch * tractorTurn * MathF.Cos(fold)) / rig.TrailerLength;
            x += along * MathF.Sin(trailer) * dt;
            z += along * MathF.Cos(trailer) * dt;
            trailer += swing * dt;
            tractor += tractorTurn * dt;
            travelled -= along * dt;
        }
        for (int i = reached; i < n; i++) left[i] = right[i] = new Vector3(float.NaN);
        return reached;
    }
}

/// <summary>A tractor and trailer as the guide lines need them, metres.</summary>
/// <param name="TractorWheelbase">From the tractor's front axle to its rear axle.</param>
/// <param name="Hitch">From the tractor's rear axle forward to the kingpin (negative when the kingpin sits behind it).</param>
/// <param name="TrailerLength">From the kingpin back to the trailer's axle.</param>
/// <param name="Track">Between the trailer's wheels.</param>
/// <param name="FoldLimitDegrees">How far the hitch lets the rig fold.</param>
public readonly record struct RigGeometry(float TractorWheelbase, float Hitch, float TrailerLength, float Track, float FoldLimitDegrees = 90f);
