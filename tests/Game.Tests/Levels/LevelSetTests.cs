using LevelSolver.Planning;

namespace Game.Tests.Levels;

/// <summary>
/// The whole shipped level set, proven winnable on its geometry: the planner drives each level's vehicle
/// from its start into its bay without touching anything, with the safety margin and turning-radius
/// allowance it always plans with.
/// </summary>
public class LevelSetTests
{
    public static TheoryData<VehicleType, int> Counts => new()
    {
        { VehicleType.Car, 40 },
        { VehicleType.Bus, 15 },
        { VehicleType.Truck, 15 },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void Every_class_has_its_levels_numbered_without_gaps(VehicleType type, int atLeast)
    {
        var names = LevelDataLoader.ResourceNames(type);
        if (type == VehicleType.Car) Assert.Equal(atLeast, names.Count);
        else Assert.True(names.Count >= atLeast, $"{type}: {names.Count} levels");
        for (int i = 0; i < names.Count; i++) Assert.Equal($"levels/{LevelDataLoader.ClassName(type)}-{i:00}.json", names[i]);
        Assert.Equal(names.Count, LevelDataLoader.LoadClass(type).Count);
    }

    [Fact]
    public void Every_level_has_its_own_name_and_layout()
    {
        var all = Enum.GetValues<VehicleType>().SelectMany(LevelDataLoader.LoadClass).ToList();
        Assert.Equal(all.Count, all.Select(l => l.Name).Distinct().Count());
        Assert.All(all, l => Assert.InRange(l.Name.Length, 1, 60));
        // No two levels share start, bay and obstacle count.
        Assert.Equal(all.Count, all.Select(l => (l.Class, l.Start, l.Bay, l.Obstacles.Count, l.ParkedCars.Count)).Distinct().Count());
    }

    public static IEnumerable<object[]> All() =>
        Enum.GetValues<VehicleType>().SelectMany(t => LevelDataLoader.ResourceNames(t).Select((_, i) => new object[] { t, i }));

    [Theory]
    [MemberData(nameof(All))]
    public void The_planner_parks_the_vehicle_without_touching_anything(VehicleType type, int index)
    {
        var layout = LevelDataLoader.TryGetLevel(type, index)!;
        var options = new PlannerOptions();
        var plan = LevelPlanner.Plan(layout, options);
        Assert.True(plan.Found, $"{layout.FileName}: {plan.Reason}");

        // Check the path on its own terms rather than trusting the search: every sampled pose clear of
        // everything with the margin, within the turning limit, and the end inside the bay lines.
        var v = plan.Vehicle!;
        var world = CollisionWorld.Of(layout);
        // The search tests the grown body every few decimetres; in between, at least half the margin remains.
        var between = new Planner(world, v, options with { Margin = options.Margin / 2, GroundMargin = options.GroundMargin / 2 });
        foreach (var piece in plan.Pieces)
        {
            Assert.True(Math.Abs(piece.Curvature) <= v.MaxCurvature + 1e-9, $"{layout.FileName}: turns tighter than planned");
            if (!v.AllowReverse) Assert.True(piece.Length > 0, $"{layout.FileName}: a truck reverses");
            for (double s = 0; s <= Math.Abs(piece.Length); s += 0.05)
            {
                var at = v.Move(piece.From, piece.Curvature, Math.Sign(piece.Length) * s);
                Assert.False(between.Collides(at), $"{layout.FileName}: comes closer than half the margin at ({at.X:0.00}, {at.Y:0.00})");
            }
        }
        Assert.True(LevelPlanner.Parked(layout, v, plan.Pieces), $"{layout.FileName}: does not end in the bay");
        Assert.True(plan.MinClearance >= options.GroundMargin - 1e-6, $"{layout.FileName}: clearance {plan.MinClearance}");
    }

    /// <summary>The levels that start with their countdown running (the others have no clock to judge).</summary>
    public static IEnumerable<object[]> Timed() =>
        Enum.GetValues<VehicleType>().SelectMany(t => LevelDataLoader.LoadClass(t)
            .Select((layout, i) => (layout, i)).Where(x => x.layout.TimeLimit).Select(x => new object[] { t, x.i }));

    [Theory]
    [MemberData(nameof(Timed))]
    public void A_countdown_leaves_time_to_spare(VehicleType type, int index)
    {
        var layout = LevelDataLoader.TryGetLevel(type, index)!;
        var plan = LevelPlanner.Plan(layout);
        Assert.True(plan.Found, plan.Reason);
        // Each countdown minute lasts 59 s; a player at walking pace (8 km/h) with 2 s at each gear
        // change must finish with at least half as much time again to spare.
        double allowed = (layout.Minutes + 1) * 59.0;
        double needed = plan.DrivingSeconds(8 / 3.6, secondsPerGearChange: 2.0);
        Assert.True(needed * 1.5 <= allowed, $"{layout.FileName}: needs {needed:0} s of {allowed:0} s");
    }

    [Fact]
    public void The_progression_rises_from_plain_bays_to_courses()
    {
        var cars = LevelDataLoader.LoadClass(VehicleType.Car);
        // The first level is a straight run: found without any reversing.
        Assert.Equal(0, LevelPlanner.Plan(cars[0]).GearChanges);
        Assert.True(cars.Take(10).Count(l => l.TimeLimit) <= 2, "too many countdowns early on");
        Assert.True(cars.Skip(30).Count(l => l.TimeLimit) >= 4, "the last levels should mostly run against the clock");
        Assert.True(cars.Count(l => l.ReverseNotice) >= 10);
        Assert.True(cars.Count(l => l.Bay.Yaw % 90 != 0) >= 5, "angled bays");
    }
}
