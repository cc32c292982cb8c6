namespace Game.Tests.Vehicle;

/// <summary>A parked vehicle stays where it is, and a semi-trailer cannot fold through its cab.</summary>
public class StandstillTests
{
    /// <summary>How far the furthest-moving body of the vehicle goes in a minute once it has settled, mm.</summary>
    private static float CreepPerMinute(VehicleRig rig)
    {
        rig.Run(2f);
        var bodies = rig.Bodies;
        var start = bodies.Select(b => b.Position).ToArray();
        rig.Run(60f);
        return bodies.Select((b, i) => Vector3.Distance(start[i], b.Position)).Max() * 1000f;
    }

    [Theory]
    [MemberData(nameof(HandlingTests.Models), MemberType = typeof(HandlingTests))]
    public void AParkedVehicleStaysPutOnTheFlatAndOnASlopeWithTheHandbrake(VehicleType type, int index)
    {
        using (var flat = new VehicleRig(type, index))
            Assert.InRange(CreepPerMinute(flat), 0f, 1f);
        using var slope = new VehicleRig(type, index, slopeDegrees: 3f);
        slope.Driver.Handbrake = 1f;
        Assert.InRange(CreepPerMinute(slope), 0f, 1f);
    }

    [Fact]
    public void ReversingOnFullLockStopsTheTrailerAtItsHingeLimit()
    {
        using var rig = new VehicleRig(VehicleType.Truck, 0);
        var bodies = rig.Bodies;
        rig.Driver.Footbrake = -1f;
        rig.Driver.Steer = 1f;
        float worst = 0f;
        for (int frame = 0; frame < 60 * 30; frame++)
        {
            rig.Host.Frame();
            float fold = Mathf.DeltaAngle(Quat.ToEuler(bodies[0].Rotation).Y, Quat.ToEuler(bodies[1].Rotation).Y);
            worst = MathF.Max(worst, MathF.Abs(fold));
        }
        Assert.InRange(worst, 80f, 96f); // it gets there, and no further
    }
}
