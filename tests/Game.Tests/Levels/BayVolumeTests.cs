namespace Game.Tests.Levels;

/// <summary>
/// The six bay volumes must all meet the vehicle exactly when it stands inside the lines facing the bay's
/// way. Checked on the ground plan: the body against the corner columns, the vehicle's front and rear
/// parts against the front and back volumes.
/// </summary>
public class BayVolumeTests
{
    private static Footprint Ground(LayoutBox b) => new(new Vector2(b.Center.X, b.Center.Z), b.Size.X / 2, b.Size.Z / 2, b.Yaw);

    /// <summary>Which of the six flags a vehicle standing at <paramref name="body"/> would raise.</summary>
    private static (bool corners, bool front, bool back) Flags(BayVolumes v, Footprint body)
    {
        float p = BayVolumes.EndPartDepth;
        var frontPart = body with { Center = body.ToWorld(0, body.HalfLength - p / 2), HalfLength = p / 2 };
        var backPart = body with { Center = body.ToWorld(0, -body.HalfLength + p / 2), HalfLength = p / 2 };
        bool corners = v.Corners.All(c => Ground(c).Overlaps(body));
        return (corners, Ground(v.Front).Overlaps(frontPart), Ground(v.Back).Overlaps(backPart));
    }

    public static IEnumerable<object[]> Bays()
    {
        foreach (var type in Enum.GetValues<VehicleType>())
            foreach (var l in LevelDataLoader.LoadClass(type))
                yield return [type, l.Index];
        // The extremes the loader accepts, on a turned bay.
        yield return [VehicleType.Car, -1];
        yield return [VehicleType.Car, -2];
    }

    private static (LayoutBay bay, VehicleSize size) Bay(VehicleType type, int index)
    {
        var car = VehicleSize.Car;
        return index switch
        {
            -1 => (new LayoutBay(new Vector3(3, 0, -2), 30, BayVolumes.MinimumSize(car.Width, car.Length).X, BayVolumes.MinimumSize(car.Width, car.Length).Y), car),
            -2 => (new LayoutBay(new Vector3(3, 0, -2), 30, BayVolumes.MaximumSize(car.Width, car.Length).X - 0.01f, BayVolumes.MaximumSize(car.Width, car.Length).Y - 0.01f), car),
            _ => (LevelDataLoader.TryGetLevel(type, index)!.Bay, VehicleSize.Of(type)),
        };
    }

    [Theory]
    [MemberData(nameof(Bays))]
    public void All_six_volumes_meet_a_vehicle_exactly_when_it_is_inside_the_lines(VehicleType type, int index)
    {
        var (bay, size) = Bay(type, index);
        var v = BayVolumes.For(bay, size.Width, size.Length);
        var area = bay.Area;
        float slackX = (bay.Width - size.Width) / 2, slackZ = (bay.Length - size.Length) / 2;
        // A turned body reaches further sideways than a straight one; past that it is clearly over a line.
        float Over(float dyaw) => 0.05f + size.Length / 2 * MathF.Sin(MathF.Abs(dyaw) * MathF.PI / 180);
        int inside = 0, outside = 0;
        for (float dx = -slackX - 0.6f; dx <= slackX + 0.6f; dx += 0.05f)
            for (float dz = -slackZ - 0.6f; dz <= slackZ + 0.6f; dz += 0.1f)
                foreach (float dyaw in new[] { -3f, 0f, 3f })
                {
                    var body = new Footprint(area.ToWorld(dx, dz), size.Width / 2, size.Length / 2, bay.Yaw + dyaw);
                    var (corners, front, back) = Flags(v, body);
                    bool all = corners && front && back;
                    if (area.Contains(body))
                    {
                        inside++;
                        Assert.True(all, $"inside the lines at ({dx:0.00}, {dz:0.00}, {dyaw}°) but corners {corners}, front {front}, back {back}");
                    }
                    else if (MathF.Abs(dx) > slackX + Over(dyaw) || MathF.Abs(dz) > slackZ + Over(dyaw))
                    {
                        outside++;
                        Assert.False(all, $"over the lines at ({dx:0.00}, {dz:0.00}, {dyaw}°) yet all six would be raised");
                    }
                }
        Assert.True(inside > 10 && outside > 10);
    }

    [Theory]
    [MemberData(nameof(Bays))]
    public void A_vehicle_standing_backwards_in_the_bay_raises_neither_end(VehicleType type, int index)
    {
        var (bay, size) = Bay(type, index);
        var v = BayVolumes.For(bay, size.Width, size.Length);
        var area = bay.Area;
        float slackZ = (bay.Length - size.Length) / 2;
        foreach (float dz in new[] { -slackZ, 0, slackZ })
        {
            var body = new Footprint(area.ToWorld(0, dz), size.Width / 2, size.Length / 2, bay.Yaw + 180);
            var (corners, front, back) = Flags(v, body);
            Assert.True(corners);
            Assert.False(front);
            Assert.False(back);
        }
    }

    [Fact]
    public void Marking_arrow_and_target_point_sit_on_the_bay()
    {
        var bay = new LayoutBay(new Vector3(10, 0.5f, 20), 90, 3, 6);
        var v = BayVolumes.For(bay, 1.8f, 4.3f);
        Assert.Equal(bay.Position, v.ParkPlace);
        Assert.Equal(new Vector3(10, 0.5f + BayVolumes.ArrowHeight, 20), v.ArrowPosition);
        Assert.Equal(90, v.ArrowYaw);
        // Lines just outside the bay: the front line of a bay facing +X lies beyond x = 10 + 3.
        var front = v.Marking[0];
        Assert.Equal(10 + 3 + BayVolumes.MarkingLineWidth / 2, front.Center.X, 3);
        Assert.All(v.Marking, m => Assert.False(Ground(m).Overlaps(bay.Area)));
        Assert.All(v.Corners.Append(v.Front).Append(v.Back), b =>
        {
            Assert.True(bay.Area.Contains(Ground(b)), "volume outside the bay");
            Assert.Equal(0.5f + BayVolumes.VolumeHeight / 2, b.Center.Y, 3);
        });
        // Corner numbers run front left, front right, back right, back left as seen from the driver's seat.
        var local = v.Corners.Select(c => new Vector2(Vector2.Dot(new Vector2(c.Center.X, c.Center.Z) - new Vector2(10, 20), bay.Area.Right),
            Vector2.Dot(new Vector2(c.Center.X, c.Center.Z) - new Vector2(10, 20), bay.Area.Forward))).ToArray();
        Assert.True(local[0].X < 0 && local[0].Y > 0);
        Assert.True(local[1].X > 0 && local[1].Y > 0);
        Assert.True(local[2].X > 0 && local[2].Y < 0);
        Assert.True(local[3].X < 0 && local[3].Y < 0);
    }
}
