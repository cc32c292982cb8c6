using LevelSolver.Planning;

namespace Game.Tests.Levels;

/// <summary>The planner moves the driven vehicles: its axles and steering lock are the ones the level builds.</summary>
public class PlannerGeometryTests
{
    [Theory]
    [InlineData(VehicleType.Car)]
    [InlineData(VehicleType.Bus)]
    [InlineData(VehicleType.Truck)]
    public void The_planned_axles_and_lock_are_the_real_vehicles(VehicleType type)
    {
        using var s = new LevelSession(type, 0);
        for (int i = 0; i < 30; i++) s.Runtime.RunFrame(LevelSession.FrameStep);
        var controller = PlayerVehicle.Find()!.GetComponent<CarController>()!;
        var w = controller.Wheel_Colliders;
        float front = w[0].Transform.LocalPosition.Z, rear = w[2].Transform.LocalPosition.Z;
        var planned = PlannerVehicle.For(type);

        Assert.Equal(planned.Wheelbase, front - rear, 3);
        Assert.Equal(-planned.AxleToFootprintCentre, rear, 3);
        Assert.Equal(planned.SteerLock, controller.MaxSteerInput, 3);
        // The planned turn is wider than the tightest the vehicle can drive.
        Assert.True(planned.MinRadius > PlannerVehicle.RearAxleRadius(front - rear, controller.MaxSteerInput));
    }
}
