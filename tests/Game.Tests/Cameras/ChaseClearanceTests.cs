using Game.Scenes;
using Game.Tests.Level;

namespace Game.Tests.Cameras;

/// <summary>The level's chase camera moves in front of a solid thing that would hide the vehicle, and back out after.</summary>
public class ChaseClearanceTests
{
    [Theory]
    [InlineData(VehicleType.Car)]
    [InlineData(VehicleType.Truck)]
    public void Chase_camera_moves_in_front_of_a_wall_and_back_out(VehicleType type)
    {
        using var run = new LevelRun(type, 0);
        run.RunFor(1.5f);
        var cam = LevelRun.Find<ChaseClearance>().Transform;
        var vehicle = run.Player.Transform.Position;
        static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
        float free = Flat(cam.Position, vehicle);
        Assert.True(free > 6f, $"the chase camera starts {free} m from the vehicle");

        // A tall wall across the line of sight, halfway out; the truck's own trailer lies on that line too.
        var mid = Vector3.Lerp(vehicle, cam.Position, 0.6f);
        var wall = new GameObject("Blocker");
        wall.Transform.Position = mid with { Y = 0 };
        wall.Transform.Rotation = Quat.Euler(0, run.Player.Transform.EulerAngles.Y, 0);
        var box = wall.AddComponent<BoxCollider>();
        box.Size = new Vector3(12f, 30f, 0.4f);
        box.Center = new Vector3(0, 15f, 0);
        run.Frames(2);
        float blocked = Flat(cam.Position, run.Player.Transform.Position);
        Assert.True(blocked < Flat(mid, vehicle) - 0.1f, $"the camera stays {blocked} m off, behind the wall {Flat(mid, vehicle)} m off");

        GameObject.Destroy(wall);
        run.Frames(3);
        Assert.Equal(free, Flat(cam.Position, run.Player.Transform.Position), 1f);
    }
}
