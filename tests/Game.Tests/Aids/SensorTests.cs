/*
 * Measures what ProximitySensors reports for boxes placed at computed distances from a vehicle's
 * bumper. Each placement test builds a VehicleRig, fits sensors to it with Fit, adds a box, runs a
 * frame and only then calls Measure, whose results stay in the sensors' Front, NearestFront and
 * NearestRear. Infinity stands for nothing in reach, and AssertGap treats it apart from real
 * distances. The colour test needs no vehicle and checks the zone arithmetic alone.
 */
using Game.Tests.Vehicle;

namespace Game.Tests.Aids;

/// <summary>The bumper sensors measure the gap to obstacles placed at known spots, and only the sensors facing them see them.</summary>
public class SensorTests
{
    /// <summary>A box 1 m high, its near face <paramref name="gap"/> metres off the bumper, centred at <paramref name="x"/> across.</summary>
    private static void Obstacle(float bumperZ, float gap, float x, bool behind, float width = 0.6f)
    {
        // The box is placed by its centre, so half its depth is added to the gap. With a front
        // bumper at z = 2 and a gap of 1, the centre lies at 3.2 and the near face at 3.0. This
        // takes the vehicle to be facing along +z.
        const float depth = 0.4f;
        float z = behind ? bumperZ - gap - depth / 2f : bumperZ + gap + depth / 2f;
        var box = new GameObject("Obstacle");
        box.Transform.Position = new Vector3(x, 0.5f, z);
        box.AddComponent<BoxCollider>().Size = new Vector3(width, 1f, depth);
    }

    private static ProximitySensors Fit(VehicleRig rig, VehicleType type)
    {
        var model = rig.Vehicle.GetComponent<VehicleModel>()!;
        var s = rig.Vehicle.AddComponent<ProximitySensors>();
        s.Profile = SensorProfile.For(type);
        s.Footprint = model.Footprint;
        // Both heights lie below the 1 m top of the test boxes, so a level line from a sensor
        // meets them.
        s.Height = type == VehicleType.Car ? 0.5f : 0.7f;
        return s;
    }

    /// <summary>
    /// Reach depends on the vehicle: 2.3 m is already clear for the car, while the bus still reads
    /// an obstacle at 2.5 m.
    /// </summary>
    public static TheoryData<VehicleType, float, float, bool, float, float> Placements() => new()
    {
        // type, gap, across, behind, expected nearest front, expected nearest rear (infinity: clear)
        { VehicleType.Car, 1.0f, 0f, false, 1.0f, float.PositiveInfinity },
        { VehicleType.Car, 0.2f, 0f, true, float.PositiveInfinity, 0.2f },
        { VehicleType.Car, 1.7f, 0f, true, float.PositiveInfinity, 1.7f },
        // Beyond the sensors' reach, and well off to the side: nothing to report.
        { VehicleType.Car, 2.3f, 0f, false, float.PositiveInfinity, float.PositiveInfinity },
        { VehicleType.Car, 0.5f, 3.5f, false, float.PositiveInfinity, float.PositiveInfinity },
        // A rig's rear sensors sit on its trailer's tail.
        { VehicleType.Truck, 1.2f, 0f, true, float.PositiveInfinity, 1.2f },
        { VehicleType.Bus, 2.5f, 0f, false, 2.5f, float.PositiveInfinity },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void TheNearestGapIsTheObstaclesDistanceFromTheBumper(VehicleType type, float gap, float across, bool behind, float front, float rear)
    {
        using var rig = new VehicleRig(type, 0);
        var sensors = Fit(rig, type);
        var footprint = rig.Vehicle.GetComponent<VehicleModel>()!.Footprint;
        // Footprint.Y is the length, centred on the vehicle's position, so half of it forward or
        // back gives the bumper. For the truck the length takes in the trailer.
        float bumper = rig.Vehicle.Transform.Position.Z + (behind ? -1f : 1f) * footprint.Y / 2f;
        // A first reading with no obstacle rules out the sensors picking up the ground or the
        // vehicle's own body, trailer included, which would spoil the gaps read below.
        sensors.Measure();
        Assert.True(float.IsInfinity(sensors.NearestFront) && float.IsInfinity(sensors.NearestRear),
            $"the empty lot already reads {sensors.NearestFront} / {sensors.NearestRear}");

        Obstacle(bumper, gap, across, behind);
        // The frame lets the engine take in the new collider before the sensors look for it.
        rig.Host.Frame();
        sensors.Measure();
        AssertGap(front, sensors.NearestFront, "front");
        AssertGap(rear, sensors.NearestRear, "rear");
    }

    [Theory]
    [InlineData(VehicleType.Car, true)]
    [InlineData(VehicleType.Bus, true)]
    [InlineData(VehicleType.Bus, false)]
    public void A_bollard_between_two_sensors_is_seen_all_the_way_in(VehicleType type, bool behind)
    {
        using var rig = new VehicleRig(type, 0);
        var sensors = Fit(rig, type);
        var footprint = rig.Vehicle.GetComponent<VehicleModel>()!.Footprint;
        float bumper = rig.Vehicle.Transform.Position.Z + (behind ? -1f : 1f) * footprint.Y / 2f;
        // A 0.25 m bollard dead behind (or ahead of) the middle, where two sensors' own lines pass either side of it.
        Obstacle(bumper, 1.5f, 0f, behind, width: 0.25f);
        rig.Host.Frame();
        foreach (float gap in new[] { 1.5f, 0.8f, 0.3f })
        {
            // The bollard stays put and the vehicle closes in. For a gap of 0.8 behind, the
            // vehicle goes to z = -0.7, bringing its tail 0.7 m nearer than the 1.5 m it began
            // with. The position is absolute, so the steps don't add up, and the sum holds only
            // for a vehicle that starts at z = 0.
            rig.Vehicle.Transform.Position = new Vector3(0, rig.Vehicle.Transform.Position.Y, (behind ? -1f : 1f) * (1.5f - gap));
            rig.Host.Frame();
            sensors.Measure();
            AssertGap(gap, behind ? sensors.NearestRear : sensors.NearestFront, behind ? "rear" : "front");
        }
    }

    private static void AssertGap(float expected, float actual, string bumper)
    {
        // Infinity needs its own branch: infinity minus infinity is NaN, which would fail the
        // tolerance check even when both agree. A finite expectation allows 6 cm either way, and
        // an infinite reading fails it.
        if (float.IsInfinity(expected)) Assert.True(float.IsInfinity(actual), $"{bumper} reads {actual:0.00} m with nothing in reach");
        else Assert.True(MathF.Abs(actual - expected) < 0.06f, $"{bumper} reads {actual:0.00} m, the obstacle is {expected:0.00} m off");
    }

    /// <summary>
    /// Only the sign of the first value matters, choosing the side; the post's place comes from the
    /// footprint. Sensors count from the -x side, so 0 is the left corner and 3 the right.
    /// </summary>
    [Theory]
    [InlineData(-0.85f, 0)]
    [InlineData(0.85f, 3)]
    public void AnObstacleOffACornerShowsOnlyOnThatCornersBar(float across, int sensor)
    {
        using var rig = new VehicleRig(VehicleType.Car, 0);
        var sensors = Fit(rig, VehicleType.Car);
        var footprint = rig.Vehicle.GetComponent<VehicleModel>()!.Footprint;
        // A post ahead and out past the side: only the sensor turned out over that corner reaches it.
        Obstacle(footprint.Y / 2f, 0.6f, MathF.Sign(across) * (footprint.X / 2f + 0.35f), behind: false, width: 0.3f);
        rig.Host.Frame();
        sensors.Measure();
        for (int i = 0; i < ProximitySensors.PerBumper; i++)
        {
            // The corner sensor looks out at an angle, so its reading need not equal the 0.6 m gap
            // straight ahead; the test asks only for a reading under 1.5 m.
            if (i == sensor) Assert.True(sensors.Front[i] < 1.5f, $"corner sensor {i} misses the post: {sensors.Front[i]}");
            else Assert.True(float.IsInfinity(sensors.Front[i]), $"sensor {i} sees the corner post at {sensors.Front[i]:0.00} m");
        }
    }

    /// <summary>
    /// The car's reach is exclusive: 1.9 m is still Far, but 2.0 m is Clear. The expected colour
    /// comes from the row's zone and the actual one from the gap, so a wrong zone or a wrong colour
    /// fails.
    /// </summary>
    [Theory]
    [InlineData(VehicleType.Car, 1.9f, SensorZone.Far)]
    [InlineData(VehicleType.Car, 1.0f, SensorZone.Near)]
    [InlineData(VehicleType.Car, 0.3f, SensorZone.Close)]
    [InlineData(VehicleType.Car, 2.0f, SensorZone.Clear)]
    [InlineData(VehicleType.Bus, 2.5f, SensorZone.Far)]
    [InlineData(VehicleType.Truck, 1.5f, SensorZone.Near)]
    [InlineData(VehicleType.Truck, 0.8f, SensorZone.Close)]
    public void BarsAreGreenYellowOrRedByTheGap(VehicleType type, float gap, SensorZone zone)
    {
        Assert.Equal(zone, ProximityMath.Zone(gap, SensorProfile.For(type)));
        var expected = zone switch
        {
            SensorZone.Far => ProximityMath.Green,
            SensorZone.Near => ProximityMath.Yellow,
            SensorZone.Close => ProximityMath.Red,
            _ => ProximityMath.Idle,
        };
        Assert.Equal(expected, ProximityMath.ColorOf(ProximityMath.Zone(gap, SensorProfile.For(type))));
    }

    [Fact]
    public void ARigsRearSensorsFollowItsTrailerRoundATurn()
    {
        using var rig = new VehicleRig(VehicleType.Truck, 0);
        var sensors = Fit(rig, VehicleType.Truck);
        var tractor = rig.Vehicle.Transform;
        // Single throws unless the rig has exactly one body besides the tractor.
        var trailer = rig.Bodies.Single(b => b.GameObject != rig.Vehicle).Transform;
        float length = rig.Vehicle.GetComponent<VehicleModel>()!.Footprint.Y;
        // The tail is found while the rig is straight, the only time half the full length behind
        // the tractor's position lands on it. Kept in the trailer's own space, the point still
        // marks the tail after the turn.
        var tail = trailer.InverseTransformPoint(tractor.TransformPoint(new Vector3(0f, 0.5f, -length / 2f)));
        rig.Host.Frame();

        // Round a tight turn and stop: the trailer now trails at an angle to the tractor.
        rig.Driver.Steer = 1f;
        rig.Driver.Accel = 0.6f;
        rig.Run(5f);
        rig.Driver.Accel = 0f;
        rig.Driver.Footbrake = 1f;
        rig.Run(3f);
        // This is the cosine of the angle between the two headings, flattened to the ground. A
        // cosine falls as the angle grows, so a value under cos 10° (about 0.985) means a fold of
        // more than 10°.
        float swing = Vector3.Dot(Vector3.Normalize(tractor.Forward with { Y = 0f }), Vector3.Normalize(trailer.Forward with { Y = 0f }));
        Assert.True(swing < MathF.Cos(10f * Mathf.Deg2Rad), $"the trailer trails the tractor at only {MathF.Acos(swing) / Mathf.Deg2Rad:0.0}°");
        sensors.Measure();
        Assert.True(float.IsInfinity(sensors.NearestRear), $"the empty lot reads {sensors.NearestRear:0.00} m behind the trailer");

        var post = new GameObject("Post behind the trailer");
        var back = Vector3.Normalize(-trailer.Forward with { Y = 0f });
        // The post's centre is 1.2 m behind the tail and half its 0.4 m depth reaches back towards
        // it, so the gap to read is 1.0 m. Turning the post with the trailer keeps that face
        // square to the sensors.
        post.Transform.Position = trailer.TransformPoint(tail) with { Y = 0.5f } + back * 1.2f;
        post.Transform.Rotation = trailer.Rotation;
        post.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 1f, 0.4f);
        rig.Host.Frame();
        sensors.Measure();
        AssertGap(1.0f, sensors.NearestRear, "rear");
    }
}
