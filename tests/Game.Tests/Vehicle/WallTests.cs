namespace Game.Tests.Vehicle;

/// <summary>A low level wall stops a vehicle driven into it flat out: no climbing over, no rolling over.</summary>
public class WallTests
{
    /// <summary>Every model, into a wall far enough off to reach top speed and into one a few metres off.</summary>
    public static TheoryData<VehicleType, int, bool> EveryModel()
    {
        var data = new TheoryData<VehicleType, int, bool>();
        foreach (var type in new[] { VehicleType.Car, VehicleType.Bus, VehicleType.Truck })
            for (int i = 0; i < VehicleCatalog.Models(type).Count; i++)
                foreach (bool flatOut in new[] { true, false }) data.Add(type, i, flatOut);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryModel))]
    public void ALowWallStopsAVehicleAtAnySpeed(VehicleType type, int index, bool flatOut)
    {
        float wallZ = flatOut ? 60f : VehicleSize.Of(type).Length / 2f + 6f;
        using var rig = new VehicleRig(type, index);
        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(0f, 0.15f, wallZ);
        wall.AddComponent<BoxCollider>().Size = new Vector3(40f, 0.3f, 0.3f);
        rig.Driver.Accel = 1f;
        float fastest = 0f;
        for (int frame = 0; frame < 60 * 20; frame++)
        {
            rig.Host.Frame();
            fastest = MathF.Max(fastest, rig.Speed);
        }
        if (flatOut) Assert.True(fastest > VehicleFactorySpeeds.TopKmh(type) / 3.6f - 1f, $"reached only {fastest * 3.6f:0} km/h");
        foreach (var body in rig.Bodies)
        {
            Assert.True(body.Transform.Up.Y > 0.9f, $"{body.GameObject.Name} tipped: up {body.Transform.Up}");
            Assert.True(body.Position.Y < 1.5f, $"{body.GameObject.Name} climbed to {body.Position.Y:0.00} m");
        }
        float front = rig.Position.Z + VehicleSize.Of(type).Length / 2f;
        Assert.True(front < wallZ + 0.5f, $"the front got to {front:0.00} m, the wall stands at {wallZ} m");
    }
}

internal static class VehicleFactorySpeeds
{
    /// <summary>The slowest model's top speed of the class, km/h: every model gets there before the wall.</summary>
    public static float TopKmh(VehicleType type) => type == VehicleType.Car ? 50f : 40f;
}
