namespace LevelSolver.Planning;

/// <summary>Plans a level's vehicle from its start pose into its bay, on the layout's geometry alone.</summary>
public static class LevelPlanner
{
    public static PlanResult Plan(LevelLayout layout, PlannerOptions? options = null)
    {
        options ??= new PlannerOptions();
        var result = PlanWith(layout, options);
        foreach (double f in options.FallbackRadiusFactors)
        {
            if (result.Found) break;
            result = PlanWith(layout, options with { RadiusFactor = f });
        }
        return result;
    }

    private static PlanResult PlanWith(LevelLayout layout, PlannerOptions options)
    {
        var vehicle = PlannerVehicle.For(layout.Class, options.RadiusFactor);
        var world = CollisionWorld.Of(layout);
        var start = vehicle.FromFootprint(layout.Start.Position.X, layout.Start.Position.Z, Frame.PhiOfYaw(layout.Start.Yaw));
        var goal = vehicle.FromFootprint(layout.Bay.Position.X, layout.Bay.Position.Z, Frame.PhiOfYaw(layout.Bay.Yaw));
        var result = new Planner(world, vehicle, options).Plan(start, goal, Obb.Of(layout.Bay.Area));
        if (result.Found && !Parked(layout, vehicle, result.Pieces))
            return new PlanResult { Found = false, Reason = "the path ends outside the bay lines", Vehicle = vehicle };
        return result;
    }

    /// <summary>
    /// The end of the path meets the bay's six volumes as the level scene builds them: the body (and
    /// trailer) over all four corner columns, the front end in the front band and the rear end in the back band.
    /// </summary>
    public static bool Parked(LevelLayout layout, PlannerVehicle vehicle, IReadOnlyList<PathPiece> pieces)
    {
        if (pieces.Count == 0) return false;
        var last = pieces[^1];
        var end = vehicle.Move(last.From, last.Curvature, last.Length);
        var bay = Obb.Of(layout.Bay.Area);
        var body = vehicle.Body(end);
        var rear = vehicle.HasTrailer ? vehicle.Trailer(end) : body;
        if (!bay.Contains(body) || !bay.Contains(rear)) return false;

        var v = layout.Volumes();
        static Obb Ground(LayoutBox b) => new(b.Center.X, b.Center.Z, Frame.PhiOfYaw(b.Yaw), b.Size.X / 2, b.Size.Z / 2);
        bool corners = v.Corners.All(c => Obb.Overlap(Ground(c), body) || Obb.Overlap(Ground(c), rear));
        double p = BayVolumes.EndPartDepth;
        var front = new Obb(body.Cx + body.Fx * (body.HalfLength - p / 2), body.Cy + body.Fy * (body.HalfLength - p / 2), body.Fx, body.Fy, body.HalfWidth, p / 2);
        var back = new Obb(rear.Cx - rear.Fx * (rear.HalfLength - p / 2), rear.Cy - rear.Fy * (rear.HalfLength - p / 2), rear.Fx, rear.Fy, rear.HalfWidth, p / 2);
        return corners && Obb.Overlap(Ground(v.Front), front) && Obb.Overlap(Ground(v.Back), back);
    }
}
