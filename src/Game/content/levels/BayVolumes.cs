/// <summary>
/// Where the bay's six trigger volumes, its marking and its arrows go, derived from the bay's size and the
/// vehicle's footprint so that all six report the vehicle exactly when its footprint is inside the lines
/// and it faces the bay's heading:
/// <list type="bullet">
/// <item>A corner volume is a small column whose inner edge lies where the vehicle's side or end sits when
/// the vehicle is pushed against the opposite line; it overlaps the body wherever the body stays inside
/// the lines, and loses it as soon as the body crosses the opposite line.</item>
/// <item>The front volume spans the band the vehicle's "Front" part can occupy while the vehicle is inside
/// the lines, up to the front line; the back volume mirrors it at the back line.</item>
/// </list>
/// </summary>
public sealed class BayVolumes
{
    /// <summary>Half the side of a corner volume's square.</summary>
    public const float CornerHalfSize = 0.25f;
    /// <summary>How far a corner column reaches past the vehicle's side at the far line, so that a vehicle touching a line still counts as inside.</summary>
    public const float CornerGrip = 0.02f;
    /// <summary>Depth of the vehicle's "Front" and "Back" parts, measured inwards from its ends.</summary>
    public const float EndPartDepth = 0.3f;
    /// <summary>Height of every bay volume, from the ground up.</summary>
    public const float VolumeHeight = 2.0f;
    public const float MarkingLineWidth = 0.15f;
    /// <summary>Height of the bay arrow above the bay's centre.</summary>
    public const float ArrowHeight = 3.0f;

    /// <summary>Corner volumes 1 to 4 (the corner number is the index + 1): front left, front right, back right, back left.</summary>
    public required LayoutBox[] Corners { get; init; }
    public required LayoutBox Front { get; init; }
    public required LayoutBox Back { get; init; }
    /// <summary>The four painted lines: front, right, back, left.</summary>
    public required LayoutBox[] Marking { get; init; }
    /// <summary>The bay's target point ("ParkPlace"): its centre on the ground.</summary>
    public required Vector3 ParkPlace { get; init; }
    /// <summary>Where the bay arrow ("Arrow") stands; it points along <see cref="ArrowYaw"/>.</summary>
    public required Vector3 ArrowPosition { get; init; }
    public required float ArrowYaw { get; init; }

    /// <summary>Smallest bay that leaves room for the corner volumes beside a vehicle of that size.</summary>
    public static Vector2 MinimumSize(float vehicleWidth, float vehicleLength) =>
        new(vehicleWidth + 2 * CornerHalfSize, vehicleLength + 2 * CornerHalfSize);

    /// <summary>Largest bay whose corners a vehicle of that size can still cover together.</summary>
    public static Vector2 MaximumSize(float vehicleWidth, float vehicleLength) =>
        new(2 * vehicleWidth, 2 * (vehicleLength - EndPartDepth));

    public static BayVolumes For(LayoutBay bay, float vehicleWidth, float vehicleLength)
    {
        var area = bay.Area;
        float y = bay.Position.Y;
        float hw = bay.Width / 2f, hl = bay.Length / 2f;
        float s = CornerHalfSize;
        // Inner edge of the right corner column = the vehicle's left side when it touches the right line, mirrored.
        float cx = vehicleWidth - hw + s - CornerGrip;
        float cz = vehicleLength - hl + s - CornerGrip;

        LayoutBox Box(float x, float z, float width, float depth, float height = VolumeHeight)
        {
            var p = area.ToWorld(x, z);
            return new LayoutBox(new Vector3(p.X, y + height / 2f, p.Y), new Vector3(width, height, depth), bay.Yaw);
        }

        float endInner = vehicleLength - hl - EndPartDepth;
        float endDepth = hl - endInner;
        float endCentre = (hl + endInner) / 2f;
        float lw = MarkingLineWidth;
        const float lineHeight = 0.01f;
        return new BayVolumes
        {
            Corners =
            [
                Box(-cx, cz, 2 * s, 2 * s), Box(cx, cz, 2 * s, 2 * s),
                Box(cx, -cz, 2 * s, 2 * s), Box(-cx, -cz, 2 * s, 2 * s),
            ],
            Front = Box(0, endCentre, bay.Width, endDepth),
            Back = Box(0, -endCentre, bay.Width, endDepth),
            // Lines lie just outside the bay so the inside measures exactly Width by Length.
            Marking =
            [
                Box(0, hl + lw / 2, bay.Width + 2 * lw, lw, lineHeight), Box(hw + lw / 2, 0, lw, bay.Length, lineHeight),
                Box(0, -hl - lw / 2, bay.Width + 2 * lw, lw, lineHeight), Box(-hw - lw / 2, 0, lw, bay.Length, lineHeight),
            ],
            ParkPlace = bay.Position,
            ArrowPosition = bay.Position + new Vector3(0, ArrowHeight, 0),
            ArrowYaw = bay.Yaw,
        };
    }
}
