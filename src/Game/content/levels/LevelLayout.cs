/// <summary>One level's layout as read from its data file; see README.md beside the files.</summary>
public sealed class LevelLayout
{
    /// <summary>The file it came from, for messages.</summary>
    public required string FileName { get; init; }
    public required VehicleType Class { get; init; }
    /// <summary>Position in its class's level list; -1 for a file parsed on its own.</summary>
    public int Index { get; init; } = -1;
    public string Name { get; init; } = "";
    /// <summary>Width (X) and length (Z) of the drivable ground, centred on the origin.</summary>
    public required Vector2 Ground { get; init; }
    /// <summary>Centre of the vehicle's footprint (trailer included) and its heading.</summary>
    public required LayoutPose Start { get; init; }
    public required LayoutBay Bay { get; init; }
    public required IReadOnlyList<LayoutObstacle> Obstacles { get; init; }
    public required IReadOnlyList<ParkedVehicle> ParkedCars { get; init; }
    /// <summary>The level starts with the countdown running.</summary>
    public required bool TimeLimit { get; init; }
    /// <summary>Whole minutes the countdown starts from (each lasting 59 s); also the best-result minutes without a countdown.</summary>
    public required int Minutes { get; init; }
    /// <summary>The guide arrow hides for good once it is this close to the bay's target point, in metres.</summary>
    public required float DistanceToHide { get; init; }
    /// <summary>Show the reverse-parking notice when the level starts.</summary>
    public bool ReverseNotice { get; init; }

    public VehicleSize Vehicle => VehicleSize.Of(Class);

    public Footprint StartFootprint => Footprint.Of(Start.Position, Start.Yaw, Vehicle.Width, Vehicle.Length);

    /// <summary>The ground as a rectangle.</summary>
    public Footprint GroundArea => new(Vector2.Zero, Ground.X / 2f, Ground.Y / 2f, 0f);

    /// <summary>The six bay volumes, the marking and the arrows for this class's vehicle.</summary>
    public BayVolumes Volumes() => BayVolumes.For(Bay, Vehicle.Width, Vehicle.Length);
}

public sealed record LayoutPose(Vector3 Position, float Yaw);

/// <summary>The painted bay: centre on the ground, the heading a parked vehicle faces, and its size inside the lines.</summary>
public sealed record LayoutBay(Vector3 Position, float Yaw, float Width, float Length)
{
    public Footprint Area => Footprint.Of(Position, Yaw, Width, Length);
}

public enum ObstacleKind { Cone, Bollard, Barrier, Pillar, Wall, Kerb }

/// <summary>An obstacle that counts collisions. Size is width (local X), height, depth (local Z).</summary>
public sealed record LayoutObstacle(ObstacleKind Kind, Vector3 Position, float Yaw, Vector3 Size)
{
    public Footprint Area => Footprint.Of(Position, Yaw, Size.X, Size.Z);
}

/// <summary>A parked vehicle that counts collisions; its size comes from its model.</summary>
public sealed record ParkedVehicle(string Model, Vector3 Position, float Yaw, Color Color, Vector3 Size)
{
    public Footprint Area => Footprint.Of(Position, Yaw, Size.X, Size.Z);
}

/// <summary>Oriented box in the world: centre, size (width, height, depth) and yaw in degrees.</summary>
public readonly record struct LayoutBox(Vector3 Center, Vector3 Size, float Yaw);
