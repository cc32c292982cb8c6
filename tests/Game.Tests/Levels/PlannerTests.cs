/*
 * Runs the path planner on small layouts written as JSON and on one shipped level, and checks
 * vehicle motion on its own. A layout goes through the level loader into LevelPlanner.Plan, and
 * the plan is checked for its gear changes, parked end and sampled poses. The last two tests leave
 * the planner out: they drive PlannerVehicle.Move from a state at the origin and compare where it
 * ends.
 */
using LevelSolver.Planning;

namespace Game.Tests.Levels;

public class PlannerTests
{
    /// <summary>
    /// Obstacles and parked cars are comma-separated JSON objects set between the brackets as they
    /// are, so the empty default gives an empty list. The doubled dollar sign keeps single braces
    /// literal and fills in the double ones.
    /// </summary>
    private static LevelLayout Layout(string bay, string start, string obstacles = "", string parked = "", string ground = "[40, 60]") =>
        LevelDataLoader.Parse("test.json", $$"""
            { "class": "car", "name": "t", "ground": {{ground}}, "start": {{start}}, "bay": {{bay}},
              "obstacles": [{{obstacles}}], "parkedCars": [{{parked}}],
              "timeLimit": false, "minutes": 1, "distanceToHide": 4 }
            """);

    /// <summary>
    /// The gear counts matter only where a path is expected. A fewest count of 0 also demands a
    /// plan without any reversing pose, and one above 0 demands at least one. The corridor's walls
    /// stand 2.2 either side and are 0.3 thick, which leaves 4.1 between them.
    /// </summary>
    public static TheoryData<string, LevelLayout, bool, int, int> Cases => new()
    {
        // name, layout, found, fewest gear changes, most gear changes
        {
            "open field",
            Layout("""{ "position": [8, 0, 15], "yaw": 90, "size": [3.0, 6.0] }""", """{ "position": [-5, 0, -15], "yaw": 0 }"""),
            true, 0, 0
        },
        {
            "bay walled in on all four sides",
            Layout("""{ "position": [0, 0, 15], "yaw": 0, "size": [3.0, 6.0] }""", """{ "position": [0, 0, -15], "yaw": 0 }""",
                """
                { "kind": "wall", "position": [0, 0, 18.5], "size": [5, 1, 0.3] },
                { "kind": "wall", "position": [0, 0, 11.5], "size": [5, 1, 0.3] },
                { "kind": "wall", "position": [-2.2, 0, 15], "size": [0.3, 1, 7] },
                { "kind": "wall", "position": [2.2, 0, 15], "size": [0.3, 1, 7] }
                """),
            false, 0, 0
        },
        {
            // A corridor too narrow to turn in, the bay behind the start: only reversing gets there.
            "bay behind in a narrow corridor",
            Layout("""{ "position": [0, 0, -18], "yaw": 0, "size": [2.6, 6.0] }""", """{ "position": [0, 0, 5], "yaw": 0 }""",
                """
                { "kind": "wall", "position": [-2.2, 0, 0], "size": [0.3, 1, 58] },
                { "kind": "wall", "position": [2.2, 0, 0], "size": [0.3, 1, 58] }
                """),
            true, 1, 1
        },
        {
            // Parallel slot between two parked cars on a kerb, reached from the lane beside it.
            "parallel slot",
            Layout("""{ "position": [3.0, 0, 5], "yaw": 0, "size": [2.4, 6.6] }""", """{ "position": [-1, 0, -20], "yaw": 0 }""",
                """{ "kind": "kerb", "position": [4.55, 0, 0], "size": [0.3, 0.15, 58] }""",
                """
                { "model": "sedan", "position": [3.0, 0, 11.0], "yaw": 0, "color": "#FF0000" },
                { "model": "suv", "position": [3.0, 0, -0.95], "yaw": 0, "color": "#00FF00" }
                """, "[14, 60]"),
            true, 1, 4
        },
    };

    /// <summary>
    /// Neighbouring poses are compared by the sum of their X and Z differences: one step at 45
    /// degrees comes to about 1.41 steps, inside the limit of 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Plans_what_can_be_driven_and_nothing_else(string name, LevelLayout layout, bool found, int minGears, int maxGears)
    {
        var plan = LevelPlanner.Plan(layout);
        Assert.True(found == plan.Found, $"{name}: {(plan.Found ? "found a path" : plan.Reason)}");
        if (!found) return;
        Assert.InRange(plan.GearChanges, minGears, maxGears);
        Assert.True(LevelPlanner.Parked(layout, plan.Vehicle!, plan.Pieces), name);
        Assert.Equal(minGears > 0, plan.Poses.Any(p => p.Direction < 0));
        // The sampled poses run continuously from the start to the end.
        for (int i = 1; i < plan.Poses.Count; i++)
            Assert.True(Math.Abs(plan.Poses[i].X - plan.Poses[i - 1].X) + Math.Abs(plan.Poses[i].Z - plan.Poses[i - 1].Z) < 2 * Planner.SampleStep, name);
        Assert.Equal(plan.Length, plan.Poses[^1].Distance, 3);
    }

    [Fact]
    public void Plans_are_repeatable()
    {
        var layout = LevelDataLoader.TryGetLevel(VehicleType.Car, 3)!;
        var a = LevelPlanner.Plan(layout);
        var b = LevelPlanner.Plan(layout);
        Assert.Equal(a.Pieces, b.Pieces);
    }

    [Fact]
    public void The_shortest_reeds_shepp_curve_arrives_where_it_was_sent()
    {
        var rng = new Random(7);
        var v = PlannerVehicle.For(VehicleType.Car, 1.0);
        for (int n = 0; n < 300; n++)
        {
            // The goal is in units of the turning radius, up to 4 either way, so the position
            // checks multiply by MinRadius.
            double x = rng.NextDouble() * 8 - 4, y = rng.NextDouble() * 8 - 4, phi = rng.NextDouble() * 2 * Math.PI - Math.PI;
            var best = ReedsShepp.Candidates(x, y, phi).MinBy(ReedsShepp.Length);
            Assert.NotNull(best);
            var s = new VehicleState(0, 0, 0, 0);
            // A turn has curvature 1/MinRadius and its length is scaled by MinRadius, so a left
            // segment of length 1.57 turns the heading by 1.57 radians whatever the radius.
            foreach (var seg in best!)
                s = v.Move(s, seg.Steer switch { Steer.Left => 1.0, Steer.Right => -1.0, _ => 0 } / v.MinRadius, seg.Length * v.MinRadius);
            Assert.Equal(x * v.MinRadius, s.X, 3);
            Assert.Equal(y * v.MinRadius, s.Y, 3);
            // Wrapped, because headings a full turn apart are the same direction.
            Assert.Equal(0, ReedsShepp.WrapPi(s.Phi - phi), 3);
        }
    }

    [Fact]
    public void A_trailer_follows_the_tractor_round_a_turn_and_lines_up_on_the_straight()
    {
        var truck = PlannerVehicle.For(VehicleType.Truck);
        var s = new VehicleState(0, 0, 0, 0);
        // Curvature times distance is the change of heading, here a quarter turn to the left.
        s = truck.Move(s, truck.MaxCurvature, Math.PI / 2 * truck.MinRadius);
        // Round a quarter turn the trailer lags behind the tractor, turned the same way.
        Assert.InRange(s.Articulation, 0.2, 1.2);
        // The trailer comes into line only over distance; two overall lengths must bring it within
        // 0.035 radians, about 2 degrees.
        s = truck.Move(s, 0, 2 * truck.OverallLength);
        Assert.InRange(Math.Abs(s.Articulation), 0, 0.035);
        Assert.Equal(Math.PI / 2, s.Phi, 6);
    }
}
