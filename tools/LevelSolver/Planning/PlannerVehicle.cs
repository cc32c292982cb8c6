namespace LevelSolver.Planning;

/// <summary>
/// A vehicle's state for planning: the tractor's (or car's) rear-axle centre and heading, and for a
/// truck the trailer's heading (equal to <see cref="Phi"/> for a rigid vehicle).
/// </summary>
public readonly record struct VehicleState(double X, double Y, double Phi, double TrailerPhi)
{
    /// <summary>Hitch angle: how far the trailer is turned from the tractor.</summary>
    public double Articulation => ReedsShepp.WrapPi(Phi - TrailerPhi);
}

/// <summary>
/// The kinematic and body model the planner moves: a bicycle model about the rear axle, and for a
/// truck a trailer hitched above the tractor's rear axle. Figures come from <see cref="VehicleSize"/>;
/// where the size table is silent (axle positions of a truck), the choices are named here so that the
/// driven vehicle can be checked against them.
/// </summary>
public sealed class PlannerVehicle
{
    public required VehicleType Class { get; init; }
    public required double Width { get; init; }
    /// <summary>Length of the rigid body (the tractor's, for a truck).</summary>
    public required double BodyLength { get; init; }
    public required double Wheelbase { get; init; }
    /// <summary>From the rear axle back to the body's rear end.</summary>
    public required double RearOverhang { get; init; }
    /// <summary>Smallest radius the rear axle's centre is planned on (the vehicle's own minimum times a margin).</summary>
    public required double MinRadius { get; init; }
    public bool AllowReverse { get; init; } = true;

    public bool HasTrailer { get; init; }
    public double TrailerLength { get; init; }
    /// <summary>From the hitch (above the tractor's rear axle) back to the trailer's axle.</summary>
    public double TrailerWheelbase { get; init; }
    /// <summary>From the trailer's axle back to its rear end.</summary>
    public double TrailerRearOverhang { get; init; }
    /// <summary>From the rear axle forward to the centre of the whole footprint, rig straight (negative: the centre lies behind).</summary>
    public required double AxleToFootprintCentre { get; init; }
    /// <summary>Overall length, rig straight.</summary>
    public required double OverallLength { get; init; }

    public double MaxCurvature => 1 / MinRadius;

    /// <summary>Rear-axle radius of the tightest turn that a kerb-to-kerb turning circle allows (the outer front wheel on the circle).</summary>
    public static double RearAxleRadius(VehicleSize size, double wheelbase) =>
        Math.Sqrt(Math.Pow(size.TurningCircle / 2, 2) - wheelbase * wheelbase) - size.Width / 2;

    public static PlannerVehicle For(VehicleType type, double radiusFactor = 1.15)
    {
        var size = VehicleSize.Of(type);
        if (type == VehicleType.Truck)
        {
            // Rig front to back: tractor 0..6 m with its axles at 1.2 and 5.0 m; trailer nose at 4.5 m,
            // kingpin above the tractor's rear axle, trailer axle at 11 m, rear end at 12.5 m.
            const double frontAxle = 1.2;
            double rearAxle = frontAxle + size.Wheelbase;
            double trailerAxle = size.Length - 1.5;
            return new PlannerVehicle
            {
                Class = type, Width = size.Width, BodyLength = size.TractorLength, Wheelbase = size.Wheelbase,
                RearOverhang = size.TractorLength - rearAxle,
                MinRadius = RearAxleRadius(size, size.Wheelbase) * radiusFactor,
                AllowReverse = false, HasTrailer = true, TrailerLength = size.TrailerLength,
                TrailerWheelbase = trailerAxle - rearAxle, TrailerRearOverhang = size.Length - trailerAxle,
                AxleToFootprintCentre = rearAxle - size.Length / 2, OverallLength = size.Length,
            };
        }
        // Car and bus: axles set evenly inside the body, equal overhangs front and back.
        return new PlannerVehicle
        {
            Class = type, Width = size.Width, BodyLength = size.Length, Wheelbase = size.Wheelbase,
            RearOverhang = (size.Length - size.Wheelbase) / 2,
            MinRadius = RearAxleRadius(size, size.Wheelbase) * radiusFactor,
            AxleToFootprintCentre = size.Wheelbase / 2, OverallLength = size.Length,
        };
    }

    /// <summary>The state of a vehicle whose whole footprint (rig straight) is centred on (x, y) facing phi.</summary>
    public VehicleState FromFootprint(double x, double y, double phi)
    {
        double c = Math.Cos(phi), s = Math.Sin(phi);
        return new VehicleState(x - c * AxleToFootprintCentre, y - s * AxleToFootprintCentre, phi, phi);
    }

    /// <summary>The rigid body (car, bus or tractor).</summary>
    public Obb Body(in VehicleState st, double margin = 0)
    {
        double c = Math.Cos(st.Phi), s = Math.Sin(st.Phi);
        double mid = BodyLength / 2 - RearOverhang;
        return new Obb(st.X + c * mid, st.Y + s * mid, c, s, Width / 2 + margin, BodyLength / 2 + margin);
    }

    /// <summary>The trailer's box; only for a truck.</summary>
    public Obb Trailer(in VehicleState st, double margin = 0)
    {
        double c = Math.Cos(st.TrailerPhi), s = Math.Sin(st.TrailerPhi);
        double mid = TrailerLength / 2 - TrailerRearOverhang; // axle to box centre, forward positive
        double ax = st.X - c * TrailerWheelbase, ay = st.Y - s * TrailerWheelbase;
        return new Obb(ax + c * mid, ay + s * mid, c, s, Width / 2 + margin, TrailerLength / 2 + margin);
    }

    /// <summary>
    /// Drives <paramref name="length"/> metres (a negative length reverses) at constant curvature and
    /// answers the end state. The trailer follows with the on-axle hitch model
    /// dθ₂/ds = sin(θ₁ − θ₂) / L₂, integrated in short steps.
    /// </summary>
    public VehicleState Move(in VehicleState st, double curvature, double length)
    {
        if (!HasTrailer) return Arc(st, curvature, length);
        var cur = st;
        int n = Math.Max(1, (int)Math.Ceiling(Math.Abs(length) / 0.1));
        double ds = length / n;
        for (int i = 0; i < n; i++)
        {
            var next = Arc(cur, curvature, ds);
            // Midpoint rule: keeps the trailer's heading accurate over long runs.
            double phiMid = cur.Phi + curvature * ds / 2;
            double halfway = cur.TrailerPhi + ds / (2 * TrailerWheelbase) * Math.Sin(cur.Phi - cur.TrailerPhi);
            double t = cur.TrailerPhi + ds / TrailerWheelbase * Math.Sin(phiMid - halfway);
            cur = next with { TrailerPhi = ReedsShepp.WrapPi(t) };
        }
        return cur;
    }

    private static VehicleState Arc(in VehicleState st, double k, double s)
    {
        double phi1 = st.Phi + k * s;
        double x, y;
        if (Math.Abs(k) < 1e-9)
        {
            x = st.X + s * Math.Cos(st.Phi);
            y = st.Y + s * Math.Sin(st.Phi);
        }
        else
        {
            x = st.X + (Math.Sin(phi1) - Math.Sin(st.Phi)) / k;
            y = st.Y - (Math.Cos(phi1) - Math.Cos(st.Phi)) / k;
        }
        return st with { X = x, Y = y, Phi = ReedsShepp.WrapPi(phi1), TrailerPhi = st.TrailerPhi };
    }

    /// <summary>Every box of the vehicle at that state.</summary>
    public int Boxes(in VehicleState st, double margin, Span<Obb> into)
    {
        into[0] = Body(st, margin);
        if (!HasTrailer) return 1;
        into[1] = Trailer(st, margin);
        return 2;
    }
}
