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
/// truck a trailer hitched above the tractor's rear axle. Outer sizes come from <see cref="VehicleSize"/>;
/// axles and steering lock are the driven models' (see <see cref="For"/>), checked against the built vehicles.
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

    /// <summary>Steering lock at a standstill, degrees (it narrows by a degree per 3 mph).</summary>
    public required double SteerLock { get; init; }

    /// <summary>Steering lock of every model of a class at a standstill, degrees, as the vehicles are built.</summary>
    public static double SteerLockOf(VehicleType type) => type switch
    {
        VehicleType.Car => 36,
        VehicleType.Bus => 29,
        _ => 21.5,
    };

    /// <summary>Rear-axle radius of the tightest turn at full lock: the bicycle model's wheelbase / tan(lock).</summary>
    public static double RearAxleRadius(double wheelbase, double steerLock) => wheelbase / Math.Tan(steerLock * Math.PI / 180);

    /// <summary>This vehicle's rear-axle radius at full lock.</summary>
    public double FullLockRadius => RearAxleRadius(Wheelbase, SteerLock);

    /// <summary>
    /// The driven models' own geometry (origin at the footprint's centre, rig straight): car wheelbase 2.25 m
    /// centred 0.02 m ahead of the middle; bus 4.6 m centred 0.6 m ahead; truck tractor 3.8 m with its front
    /// axle 1.3 m behind the nose, kingpin 0.3 m ahead of the tractor's rear axle (planned on it) and the
    /// trailer's axle 1.35 m ahead of its tail. The planned radius is the full-lock radius times
    /// <paramref name="radiusFactor"/>, which leaves the follower room to correct.
    /// </summary>
    public static PlannerVehicle For(VehicleType type, double radiusFactor = 1.15)
    {
        var size = VehicleSize.Of(type);
        double steerLock = SteerLockOf(type);
        if (type == VehicleType.Truck)
        {
            const double wheelbase = 3.8, frontAxle = 1.3;
            double rearAxle = frontAxle + wheelbase;
            double trailerAxle = size.Length - 1.35;
            return new PlannerVehicle
            {
                Class = type, Width = size.Width, BodyLength = size.TractorLength, Wheelbase = wheelbase,
                RearOverhang = size.TractorLength - rearAxle,
                SteerLock = steerLock, MinRadius = RearAxleRadius(wheelbase, steerLock) * radiusFactor,
                AllowReverse = false, HasTrailer = true, TrailerLength = size.TrailerLength,
                TrailerWheelbase = trailerAxle - rearAxle, TrailerRearOverhang = size.Length - trailerAxle,
                AxleToFootprintCentre = rearAxle - size.Length / 2, OverallLength = size.Length,
            };
        }
        double wb = type == VehicleType.Car ? 2.25 : 4.6;
        double axleCentre = type == VehicleType.Car ? 0.02 : 0.6;
        double rear = wb / 2 - axleCentre; // rear axle behind the footprint's centre
        return new PlannerVehicle
        {
            Class = type, Width = size.Width, BodyLength = size.Length, Wheelbase = wb,
            RearOverhang = size.Length / 2 - rear,
            SteerLock = steerLock, MinRadius = RearAxleRadius(wb, steerLock) * radiusFactor,
            AxleToFootprintCentre = rear, OverallLength = size.Length,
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
