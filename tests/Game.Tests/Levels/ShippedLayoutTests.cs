namespace Game.Tests.Levels;

public class ShippedLayoutTests
{
    public static TheoryData<VehicleType, int> Minimums => new()
    {
        { VehicleType.Car, 5 },
        { VehicleType.Bus, 2 },
        { VehicleType.Truck, 2 },
    };

    [Theory]
    [MemberData(nameof(Minimums))]
    public void Every_class_ships_its_layouts_in_level_order(VehicleType type, int atLeast)
    {
        var layouts = LevelDataLoader.LoadClass(type);
        Assert.True(layouts.Count >= atLeast, $"{type}: {layouts.Count} layouts");
        for (int i = 0; i < layouts.Count; i++)
        {
            Assert.Equal(i, layouts[i].Index);
            Assert.Equal(type, layouts[i].Class);
            Assert.Equal($"{LevelDataLoader.ClassName(type)}-{i:00}.json", layouts[i].FileName);
            Assert.False(string.IsNullOrWhiteSpace(layouts[i].Name));
        }
        Assert.Same(layouts[0], LevelDataLoader.TryGetLevel(type, 0));
        Assert.Null(LevelDataLoader.TryGetLevel(type, layouts.Count));
        Assert.Null(LevelDataLoader.TryGetLevel(type, -1));
    }

    public static IEnumerable<object[]> All() =>
        Enum.GetValues<VehicleType>().SelectMany(t => LevelDataLoader.ResourceNames(t).Select((_, i) => new object[] { t, i }));

    [Theory]
    [MemberData(nameof(All))]
    public void Layout_is_sane(VehicleType type, int index)
    {
        var l = LevelDataLoader.TryGetLevel(type, index)!;
        var ground = l.GroundArea;
        var bay = l.Bay.Area;
        var start = l.StartFootprint;
        Assert.True(ground.Contains(bay), "bay off the ground");
        Assert.True(ground.Contains(start), "start off the ground");
        Assert.False(start.Overlaps(bay), "start overlaps the bay");

        // A player needs room to move: a metre of clearance around the start, and 0.2 m beyond the bay
        // lines so that a vehicle inside the lines touches nothing.
        var things = l.Obstacles.Select(o => (o.Kind.ToString(), o.Area)).Concat(l.ParkedCars.Select(c => (c.Model, c.Area)));
        foreach (var (what, area) in things)
        {
            Assert.True(ground.Contains(area), $"{what} off the ground");
            Assert.False(area.Overlaps(start.Grown(1.0f)), $"{what} at {area.Center} crowds the start");
            Assert.False(area.Overlaps(bay.Grown(0.2f)), $"{what} at {area.Center} blocks the bay");
        }

        // The bay must be well away from where the guide arrow hides, or the arrow vanishes at once.
        Assert.True(Vector2.Distance(start.Center, bay.Center) > l.DistanceToHide + 5, "start too close to the bay");
        Assert.InRange(l.Bay.Width - l.Vehicle.Width, 0.5f, 1.6f);
    }

    [Fact]
    public void The_progression_covers_the_kinds_of_parking()
    {
        var cars = LevelDataLoader.LoadClass(VehicleType.Car);
        Assert.Contains(cars, l => l.ReverseNotice);
        Assert.Contains(cars, l => l.TimeLimit);
        Assert.Contains(cars, l => l.Bay.Yaw % 90 != 0);
        Assert.Contains(cars, l => l.Obstacles.Count(o => o.Kind == ObstacleKind.Cone) >= 20);
        // A parallel bay has parked cars in line ahead of it and behind it.
        Assert.Contains(cars, l => l.ParkedCars.Count(c => c.Yaw == l.Bay.Yaw && MathF.Abs(c.Position.X - l.Bay.Position.X) < 0.5f) >= 2);
    }
}
