using Game.Tests.Level;

namespace Game.Tests.Aids;

/// <summary>The sensors in a real lot: the level's own obstacles, the vehicle where the level put it.</summary>
public class SensorsInALevelTests
{
    [Theory]
    [InlineData(VehicleType.Car, 0)]
    [InlineData(VehicleType.Bus, 0)]
    public void Backing_towards_one_of_the_lots_barriers_reads_the_gap_to_it(VehicleType type, int level)
    {
        using var run = new LevelRun(type, level);
        run.Frames(30);
        var aids = LevelRun.Find<ParkingAids>();
        var barrier = run.Layout.Obstacles.First(o => o.Kind is ObstacleKind.Barrier or ObstacleKind.Wall);
        var footprint = run.Player.GetComponent<VehicleModel>()!.Footprint;
        // Tail first towards the barrier's face, 1.2 m off it, on the ground where the level stands the vehicle.
        var away = Vector3.Transform(Vector3.UnitZ, Quat.Euler(0, barrier.Yaw, 0));
        float centre = barrier.Size.Z / 2f + 1.2f + footprint.Y / 2f;
        var at = barrier.Position + away * centre;
        run.Teleport(new Vector3(at.X, run.Body.Position.Y, at.Z), barrier.Yaw);
        run.Frames(2);
        aids.Sensors!.Measure();
        // On bus level 0 that is a wall's 0.3 m end, narrower than the space between two sensors.
        Assert.True(aids.Sensors.NearestRear is > 0.9f and < 1.5f, $"the rear reads {aids.Sensors.NearestRear} m, 1.2 m off {barrier}");
    }
}
