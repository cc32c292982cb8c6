/*
 * Finds the turn and straight pieces that join two poses, for a vehicle that turns on a circle of
 * radius one and may reverse. Candidates runs five family methods that fill one shared list. Each
 * passes mirrored versions of the goal to solvers for one or two basic words, and Add stores the
 * results that succeed. A solver handles only words whose first turn is a forward left, so the
 * family method undoes the mirroring by negating lengths, swapping left and right or reversing the
 * order of the pieces. Nothing is kept between calls.
 */
namespace LevelSolver.Planning;

/// <summary>
/// A forward Left piece bends from heading +x towards +y and raises the heading; the same piece in
/// reverse lowers it. Right does the opposite.
/// </summary>
public enum Steer : byte { Left, Straight, Right }

/// <summary>One piece of a Reeds–Shepp curve: a turn or a straight; a negative length is driven in reverse.</summary>
public readonly record struct RsSegment(Steer Steer, double Length);

/// <summary>
/// Reeds–Shepp curves for a vehicle of unit turning radius: the families of turn and straight pieces
/// with at most two gear changes that link any two poses. Lengths are in radii; the caller scales them.
/// Every candidate is returned, not only the shortest, so the planner can skip ones that hit something;
/// callers integrate a candidate before trusting it, which also guards the formulas.
/// </summary>
public static class ReedsShepp
{
    /// <summary>
    /// Slack for the sign tests, so a turn that rounding puts just below zero is still accepted. A
    /// stored piece can therefore be a hair's breadth long in the wrong gear.
    /// </summary>
    private const double Tiny = 1e-9;
    /// <summary>
    /// Also the fixed length of the quarter turns in the Ccsc and Ccscc families, which is why
    /// their solvers return three lengths for four or five pieces.
    /// </summary>
    private const double HalfPi = Math.PI / 2;

    /// <summary>All candidate curves from the origin (heading +x) to (x, y) with heading phi, in unit radii.</summary>
    public static List<RsSegment[]> Candidates(double x, double y, double phi)
    {
        // One pose can yield at most 44 curves (8 + 8 + 8 + 16 + 4), so the list never has to
        // grow. They stand in family order, not sorted by length.
        var list = new List<RsSegment[]>(48);
        Csc(x, y, phi, list);
        Ccc(x, y, phi, list);
        Cccc(x, y, phi, list);
        Ccsc(x, y, phi, list);
        Ccscc(x, y, phi, list);
        return list;
    }

    /// <summary>
    /// Signs are dropped because reverse pieces are negative: lengths 1, -2, 1 add up to 4, not 0.
    /// The result is in radii, like the pieces.
    /// </summary>
    public static double Length(RsSegment[] path)
    {
        double s = 0;
        foreach (var seg in path) s += Math.Abs(seg.Length);
        return s;
    }

    /// <summary>Wraps an angle to [-pi, pi).</summary>
    public static double WrapPi(double a)
    {
        // The % operator keeps the sign of its left operand, so a negative remainder needs one
        // more full turn below. For 3pi/2 the steps give 5pi/2, pi/2 and then -pi/2; pi itself
        // becomes -pi.
        a = (a + Math.PI) % (2 * Math.PI);
        if (a < 0) a += 2 * Math.PI;
        return a - Math.PI;
    }

    /// <summary>
    /// Unlike WrapPi it leaves both pi and -pi as they are. The solvers rely on the sign of the
    /// result, so the two are not interchangeable.
    /// </summary>
    private static double Mod2Pi(double a)
    {
        // Kept in (-pi, pi] like the classic formulation, so "t >= 0" tests select the forward arcs.
        double v = a % (2 * Math.PI);
        if (v < -Math.PI) v += 2 * Math.PI;
        else if (v > Math.PI) v -= 2 * Math.PI;
        return v;
    }

    /// <summary>
    /// Turns a vector, mostly the one from the first turning circle's centre to the last one's,
    /// into length and direction. A zero vector gives angle 0, so coinciding centres need no case
    /// of their own.
    /// </summary>
    private static void Polar(double x, double y, out double r, out double theta)
    {
        r = Math.Sqrt(x * x + y * y);
        theta = Math.Atan2(y, x);
    }

    /// <summary>
    /// Finds the outer turns of a four-turn curve once the signed middle lengths u and v are known:
    /// tau is the first turn, omega the last. The vector (xi, eta) runs between the centres of the
    /// first and last circles.
    /// </summary>
    private static void TauOmega(double u, double v, double xi, double eta, double phi, out double tau, out double omega)
    {
        double delta = Mod2Pi(u - v), a = Math.Sin(u) - Math.Sin(delta), b = Math.Cos(u) - Math.Cos(delta) - 1;
        double t1 = Math.Atan2(eta * a - xi * b, xi * a + eta * b), t2 = 2 * (Math.Cos(delta) - Math.Cos(v) - Math.Cos(u)) + 3;
        // Atan2 fixes the direction only up to half a turn here; a negative t2 means the opposite
        // one is wanted.
        tau = t2 < 0 ? Mod2Pi(t1 + Math.PI) : Mod2Pi(t1);
        // Heading balance: left turns add their length and right turns subtract it, so tau - u + v
        // - omega must equal phi.
        omega = Mod2Pi(tau - u + v - phi);
    }

    /// <summary>
    /// Letters and lengths are paired by position, so a word needs at least as many lengths as
    /// letters or the indexing throws. Pieces of zero length are kept: a goal equal to the start
    /// still yields curves such as LSL with 0, 0, 0.
    /// </summary>
    private static void Add(List<RsSegment[]> list, string word, params double[] lengths)
    {
        var segs = new RsSegment[word.Length];
        for (int i = 0; i < word.Length; i++)
            segs[i] = new RsSegment(word[i] switch { 'L' => Steer.Left, 'R' => Steer.Right, _ => Steer.Straight }, lengths[i]);
        list.Add(segs);
    }

    // L+ S+ L+
    private static bool LpSpLp(double x, double y, double phi, out double t, out double u, out double v)
    {
        // Both circles are left ones, so the straight is parallel to the line between their
        // centres and just as long. For the goal (4, 0) with heading 0 this gives u = 4 and t = 0,
        // and then v = 0.
        Polar(x - Math.Sin(phi), y - 1 + Math.Cos(phi), out u, out t);
        v = 0;
        if (t >= -Tiny)
        {
            v = Mod2Pi(phi - t);
            if (v >= -Tiny) return true;
        }
        return false;
    }

    // L+ S+ R+
    private static bool LpSpRp(double x, double y, double phi, out double t, out double u, out double v)
    {
        Polar(x + Math.Sin(phi), y - 1 - Math.Cos(phi), out double u1, out double t1);
        u1 *= u1;
        t = u = v = 0;
        // The straight crosses between a left and a right circle, which is possible only if the
        // centres are at least two radii apart; u1 is squared by now, hence 4. For the goal (4, 0)
        // with heading 0 it is 20, so u = 4 and both turns are 0.
        if (u1 >= 4)
        {
            u = Math.Sqrt(u1 - 4);
            double theta = Math.Atan2(2, u);
            t = Mod2Pi(t1 + theta);
            v = Mod2Pi(t - phi);
            return t >= -Tiny && v >= -Tiny;
        }
        return false;
    }

    /// <summary>
    /// The same steering in the opposite gear ends at (-x, y, -phi), so solving for that pose and
    /// negating the lengths reaches the goal. Swapping left and right ends at (x, -y, -phi), and
    /// doing both at (-x, -y, phi). For the goal (-4, 0) with heading 0, the second call solves (4,
    /// 0) and stores a straight of -4. The other families use the same four poses.
    /// </summary>
    private static void Csc(double x, double y, double phi, List<RsSegment[]> list)
    {
        double t, u, v;
        if (LpSpLp(x, y, phi, out t, out u, out v)) Add(list, "LSL", t, u, v);
        if (LpSpLp(-x, y, -phi, out t, out u, out v)) Add(list, "LSL", -t, -u, -v);
        if (LpSpLp(x, -y, -phi, out t, out u, out v)) Add(list, "RSR", t, u, v);
        if (LpSpLp(-x, -y, phi, out t, out u, out v)) Add(list, "RSR", -t, -u, -v);
        if (LpSpRp(x, y, phi, out t, out u, out v)) Add(list, "LSR", t, u, v);
        if (LpSpRp(-x, y, -phi, out t, out u, out v)) Add(list, "LSR", -t, -u, -v);
        if (LpSpRp(x, -y, -phi, out t, out u, out v)) Add(list, "RSL", t, u, v);
        if (LpSpRp(-x, -y, phi, out t, out u, out v)) Add(list, "RSL", -t, -u, -v);
    }

    // L+ R- L
    private static bool LpRmL(double x, double y, double phi, out double t, out double u, out double v)
    {
        double xi = x - Math.Sin(phi), eta = y - 1 + Math.Cos(phi);
        Polar(xi, eta, out double u1, out double theta);
        t = u = v = 0;
        // The middle circle touches both outer ones, so its centre is two radii from each and
        // theirs can be at most 4 apart. At 4 the middle turn is -pi, at 0 it vanishes.
        if (u1 <= 4)
        {
            u = -2 * Math.Asin(u1 / 4);
            t = Mod2Pi(theta + u / 2 + Math.PI);
            v = Mod2Pi(phi - t + u);
            // The sign of v is left open, so the last turn may be driven in either gear.
            return t >= -Tiny && u <= Tiny;
        }
        return false;
    }

    private static void Ccc(double x, double y, double phi, List<RsSegment[]> list)
    {
        double t, u, v;
        if (LpRmL(x, y, phi, out t, out u, out v)) Add(list, "LRL", t, u, v);
        if (LpRmL(-x, y, -phi, out t, out u, out v)) Add(list, "LRL", -t, -u, -v);
        if (LpRmL(x, -y, -phi, out t, out u, out v)) Add(list, "RLR", t, u, v);
        if (LpRmL(-x, -y, phi, out t, out u, out v)) Add(list, "RLR", -t, -u, -v);
        // The same curves driven backwards from the goal.
        double xb = x * Math.Cos(phi) + y * Math.Sin(phi), yb = x * Math.Sin(phi) - y * Math.Cos(phi);
        // (xb, yb) is the start as seen from the goal, with its x negated and its heading too. The
        // solver's pieces then come in the reverse order, so they are stored as v, u, t with their
        // signs kept. This adds curves whose first turn, not the last, has the open sign.
        if (LpRmL(xb, yb, phi, out t, out u, out v)) Add(list, "LRL", v, u, t);
        if (LpRmL(-xb, yb, -phi, out t, out u, out v)) Add(list, "LRL", -v, -u, -t);
        if (LpRmL(xb, -yb, -phi, out t, out u, out v)) Add(list, "RLR", v, u, t);
        if (LpRmL(-xb, -yb, phi, out t, out u, out v)) Add(list, "RLR", -v, -u, -t);
    }

    // L+ R+ L- R-
    private static bool LpRupLumRm(double x, double y, double phi, out double t, out double u, out double v)
    {
        double xi = x + Math.Sin(phi), eta = y - 1 - Math.Cos(phi), rho = 0.25 * (2 + Math.Sqrt(xi * xi + eta * eta));
        t = u = v = 0;
        // The two middle turns are equally long but in opposite gears. They exist only while the
        // centres are at most 2 apart: at 2 rho is 1 and u is 0, at 0 rho is 0.5 and u is pi/3.
        if (rho <= 1)
        {
            u = Math.Acos(rho);
            TauOmega(u, -u, xi, eta, phi, out t, out v);
            return t >= -Tiny && v <= Tiny;
        }
        return false;
    }

    // L+ R- L- R+
    private static bool LpRumLumRp(double x, double y, double phi, out double t, out double u, out double v)
    {
        double xi = x + Math.Sin(phi), eta = y - 1 - Math.Cos(phi), rho = (20 - xi * xi - eta * eta) / 16;
        t = u = v = 0;
        // Here both middle turns are driven in reverse with equal length. A squared centre
        // distance from 4 to 20 passes: 4 gives rho 1 and no middle turn, 20 gives rho 0 and a
        // quarter turn each.
        if (rho >= 0 && rho <= 1)
        {
            u = -Math.Acos(rho);
            if (u >= -HalfPi)
            {
                TauOmega(u, u, xi, eta, phi, out t, out v);
                return t >= -Tiny && v >= -Tiny;
            }
        }
        return false;
    }

    /// <summary>
    /// The third length follows the solver: -u where the gear changes between the middle turns, u
    /// where it does not. Mixing them up would end the curve at another pose.
    /// </summary>
    private static void Cccc(double x, double y, double phi, List<RsSegment[]> list)
    {
        double t, u, v;
        if (LpRupLumRm(x, y, phi, out t, out u, out v)) Add(list, "LRLR", t, u, -u, v);
        if (LpRupLumRm(-x, y, -phi, out t, out u, out v)) Add(list, "LRLR", -t, -u, u, -v);
        if (LpRupLumRm(x, -y, -phi, out t, out u, out v)) Add(list, "RLRL", t, u, -u, v);
        if (LpRupLumRm(-x, -y, phi, out t, out u, out v)) Add(list, "RLRL", -t, -u, u, -v);
        if (LpRumLumRp(x, y, phi, out t, out u, out v)) Add(list, "LRLR", t, u, u, v);
        if (LpRumLumRp(-x, y, -phi, out t, out u, out v)) Add(list, "LRLR", -t, -u, -u, -v);
        if (LpRumLumRp(x, -y, -phi, out t, out u, out v)) Add(list, "RLRL", t, u, u, v);
        if (LpRumLumRp(-x, -y, phi, out t, out u, out v)) Add(list, "RLRL", -t, -u, -u, -v);
    }

    // L+ R- S- L-
    private static bool LpRmSmLm(double x, double y, double phi, out double t, out double u, out double v)
    {
        double xi = x - Math.Sin(phi), eta = y - 1 + Math.Cos(phi);
        Polar(xi, eta, out double rho, out double theta);
        t = u = v = 0;
        if (rho >= 2)
        {
            double r = Math.Sqrt(rho * rho - 4);
            // The straight is reversed, so u must not be positive. That needs r of at least 2, so
            // distances from 2 up to about 2.83 pass the outer test but are refused below.
            u = 2 - r;
            t = Mod2Pi(theta + Math.Atan2(r, -2));
            // The reversed quarter turn to the right adds pi/2 to the heading, so t + pi/2 + v
            // must equal phi.
            v = Mod2Pi(phi - HalfPi - t);
            return t >= -Tiny && u <= Tiny && v <= Tiny;
        }
        return false;
    }

    // L+ R- S- R-
    private static bool LpRmSmRm(double x, double y, double phi, out double t, out double u, out double v)
    {
        double xi = x + Math.Sin(phi), eta = y - 1 - Math.Cos(phi);
        // Passing (-eta, xi) rotates the vector a quarter turn to the left, so theta is already
        // the first turn and needs no offset.
        Polar(-eta, xi, out double rho, out double theta);
        t = u = v = 0;
        if (rho >= 2)
        {
            t = theta;
            u = 2 - rho;
            v = Mod2Pi(t + HalfPi - phi);
            return t >= -Tiny && u <= Tiny && v <= Tiny;
        }
        return false;
    }

    /// <summary>
    /// The first eight calls put the quarter turn second. The last eight solve from the goal back,
    /// so the words are spelled in reverse and the quarter turn comes third.
    /// </summary>
    private static void Ccsc(double x, double y, double phi, List<RsSegment[]> list)
    {
        double t, u, v;
        if (LpRmSmLm(x, y, phi, out t, out u, out v)) Add(list, "LRSL", t, -HalfPi, u, v);
        if (LpRmSmLm(-x, y, -phi, out t, out u, out v)) Add(list, "LRSL", -t, HalfPi, -u, -v);
        if (LpRmSmLm(x, -y, -phi, out t, out u, out v)) Add(list, "RLSR", t, -HalfPi, u, v);
        if (LpRmSmLm(-x, -y, phi, out t, out u, out v)) Add(list, "RLSR", -t, HalfPi, -u, -v);
        if (LpRmSmRm(x, y, phi, out t, out u, out v)) Add(list, "LRSR", t, -HalfPi, u, v);
        if (LpRmSmRm(-x, y, -phi, out t, out u, out v)) Add(list, "LRSR", -t, HalfPi, -u, -v);
        if (LpRmSmRm(x, -y, -phi, out t, out u, out v)) Add(list, "RLSL", t, -HalfPi, u, v);
        if (LpRmSmRm(-x, -y, phi, out t, out u, out v)) Add(list, "RLSL", -t, HalfPi, -u, -v);
        double xb = x * Math.Cos(phi) + y * Math.Sin(phi), yb = x * Math.Sin(phi) - y * Math.Cos(phi);
        if (LpRmSmLm(xb, yb, phi, out t, out u, out v)) Add(list, "LSRL", v, u, -HalfPi, t);
        if (LpRmSmLm(-xb, yb, -phi, out t, out u, out v)) Add(list, "LSRL", -v, -u, HalfPi, -t);
        if (LpRmSmLm(xb, -yb, -phi, out t, out u, out v)) Add(list, "RSLR", v, u, -HalfPi, t);
        if (LpRmSmLm(-xb, -yb, phi, out t, out u, out v)) Add(list, "RSLR", -v, -u, HalfPi, -t);
        if (LpRmSmRm(xb, yb, phi, out t, out u, out v)) Add(list, "RSRL", v, u, -HalfPi, t);
        if (LpRmSmRm(-xb, yb, -phi, out t, out u, out v)) Add(list, "RSRL", -v, -u, HalfPi, -t);
        if (LpRmSmRm(xb, -yb, -phi, out t, out u, out v)) Add(list, "LSLR", v, u, -HalfPi, t);
        if (LpRmSmRm(-xb, -yb, phi, out t, out u, out v)) Add(list, "LSLR", -v, -u, HalfPi, -t);
    }

    // L+ R- S- L- R+
    private static bool LpRmSLmRp(double x, double y, double phi, out double t, out double u, out double v)
    {
        double xi = x + Math.Sin(phi), eta = y - 1 - Math.Cos(phi);
        Polar(xi, eta, out double rho, out _);
        t = u = v = 0;
        if (rho >= 2)
        {
            u = 4 - Math.Sqrt(rho * rho - 4);
            // A reversed straight needs a squared centre distance of at least 20, where u is
            // exactly 0; any closer and u would be positive.
            if (u <= Tiny)
            {
                t = Mod2Pi(Math.Atan2((4 - u) * xi - 2 * eta, -2 * xi + (u - 4) * eta));
                // The two quarter turns cancel in the heading, leaving t - v = phi.
                v = Mod2Pi(t - phi);
                return t >= -Tiny && v >= -Tiny;
            }
        }
        return false;
    }

    /// <summary>
    /// Four calls are enough, because these words have the same pattern read from either end and
    /// solving from the goal would add no new kind of curve.
    /// </summary>
    private static void Ccscc(double x, double y, double phi, List<RsSegment[]> list)
    {
        double t, u, v;
        if (LpRmSLmRp(x, y, phi, out t, out u, out v)) Add(list, "LRSLR", t, -HalfPi, u, -HalfPi, v);
        if (LpRmSLmRp(-x, y, -phi, out t, out u, out v)) Add(list, "LRSLR", -t, HalfPi, -u, HalfPi, -v);
        if (LpRmSLmRp(x, -y, -phi, out t, out u, out v)) Add(list, "RLSRL", t, -HalfPi, u, -HalfPi, v);
        if (LpRmSLmRp(-x, -y, phi, out t, out u, out v)) Add(list, "RLSRL", -t, HalfPi, -u, HalfPi, -v);
    }
}
