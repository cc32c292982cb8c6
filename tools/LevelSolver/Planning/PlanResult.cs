namespace LevelSolver.Planning;

/// <summary>How the planner searches; the defaults are the ones every shipped level is proven with.</summary>
public sealed record PlannerOptions
{
    /// <summary>Each body box is grown by this much on every side before it is tested against obstacles.</summary>
    public double Margin { get; init; } = 0.25;
    /// <summary>How far inside the ground's edge the body must stay.</summary>
    public double GroundMargin { get; init; } = 0.1;
    /// <summary>The planned turning radius is the vehicle's minimum times this.</summary>
    public double RadiusFactor { get; init; } = 1.15;
    /// <summary>Other factors tried in turn when no path is found with <see cref="RadiusFactor"/> (the search's grid can miss a gap a slightly tighter or wider turn finds).</summary>
    public double[] FallbackRadiusFactors { get; init; } = [1.1, 1.05, 1.2, 1.3, 1.37, 1.45, 1.6];
    /// <summary>Search nodes expanded before giving up.</summary>
    public int MaxExpansions { get; init; } = 40000;
    /// <summary>Cost of a metre in reverse, relative to a metre forwards.</summary>
    public double ReverseFactor { get; init; } = 2.0;
    /// <summary>Cost of a change of direction, in metres.</summary>
    public double GearPenalty { get; init; } = 4.0;
    /// <summary>Weight on the heuristic: above 1 trades path cost for speed.</summary>
    public double HeuristicWeight { get; init; } = 1.4;
}

/// <summary>A stretch driven at one curvature in one direction; <see cref="Length"/> is negative in reverse.</summary>
public readonly record struct PathPiece(VehicleState From, double Curvature, double Length)
{
    public int Direction => Length < 0 ? -1 : 1;
}

/// <summary>A sampled pose of a planned path, in world terms: position on the ground, yaw in degrees.</summary>
public readonly record struct PathPose(float X, float Z, float Yaw, int Direction, float Curvature, float TrailerYaw, float Distance);

public sealed class PlanResult
{
    public required bool Found { get; init; }
    /// <summary>Why no path was found; empty when one was.</summary>
    public string Reason { get; init; } = "";
    public IReadOnlyList<PathPiece> Pieces { get; init; } = [];
    /// <summary>The path sampled at most <see cref="Planner.SampleStep"/> apart, from start to bay.</summary>
    public IReadOnlyList<PathPose> Poses { get; init; } = [];
    public double Length { get; init; }
    /// <summary>Changes of driving direction, counting a first move in reverse (the vehicle starts in drive).</summary>
    public int GearChanges { get; init; }
    /// <summary>Smallest gap between the real (ungrown) body and any obstacle, parked car or the ground's edge.</summary>
    public double MinClearance { get; init; }
    public int Expansions { get; init; }
    public PlannerVehicle? Vehicle { get; init; }

    /// <summary>Seconds a player needs at a steady speed, with a pause at each change of direction.</summary>
    public double DrivingSeconds(double metresPerSecond, double secondsPerGearChange = 2.0) =>
        Length / metresPerSecond + GearChanges * secondsPerGearChange;
}
