/*
 * Searches for a collision-free drive from a start state to a goal state and returns it as
 * constant-curvature pieces plus sampled poses. Plan rejects ends that collide, then has
 * BuildDistance fill the distance grid and store the goal, which Holonomic and Heuristic read, so
 * nothing may ask for an estimate before that. The search grows a list of nodes linked by parent
 * index until a shot or an arc ends in the bay; walking the links back gives the raw path, which
 * passes through Shortcut, Merge and Result. Search arcs, shots and shortcuts all go through
 * Sweep, which alone decides whether a movement is free. The grid and goal are overwritten by each
 * Plan call, so one instance must not plan twice at once.
 */
namespace LevelSolver.Planning;

/// <summary>
/// Hybrid A*: a search over (x, y, heading, direction[, hitch angle]) cells whose nodes carry exact
/// continuous states reached by short arcs at a few fixed curvatures, guided by the obstacle-aware
/// distance to the goal on a grid and by the obstacle-free Reeds–Shepp length near it. Now and then a
/// node tries an analytic Reeds–Shepp shot into the goal (for a truck, forward-only and ending on a long
/// straight so the trailer lines up); the first shot that hits nothing ends the search. The raw path is
/// then shortened by Reeds–Shepp shortcuts between its own poses. Deterministic: no randomness, no clock.
/// </summary>
public sealed class Planner
{
    public const double SampleStep = 0.25;

    private readonly CollisionWorld _world;
    private readonly PlannerVehicle _v;
    private readonly PlannerOptions _o;
    private readonly double _cell, _step, _check;
    private readonly int _headingBins, _hitchBins;
    private readonly double[] _curvatures;
    private readonly double _kMax;

    // Grid distance to the goal for the rear axle, obstacle-aware.
    private float[] _dist = [];
    /// <summary>
    /// Grid columns and rows; cell (i, j) is stored at j * _gx + i.
    /// </summary>
    private int _gx, _gy;

    public Planner(CollisionWorld world, PlannerVehicle vehicle, PlannerOptions? options = null)
    {
        _world = world;
        _v = vehicle;
        _o = options ?? new PlannerOptions();
        _kMax = vehicle.MaxCurvature;
        bool small = vehicle.Class == VehicleType.Car;
        _cell = small ? 0.5 : 1.0;
        // A straight step is longer than a cell's diagonal (0.8 against 0.71, 1.6 against 1.41),
        // so it always ends in another cell. With a shorter step the new state could share its
        // parent's key and be dropped as closed.
        _step = small ? 0.8 : 1.6;
        _check = small ? 0.2 : 0.3;
        _headingBins = 72;
        // Nine bins over the 2.4 rad hitch range; the odd count puts a straight trailer in the
        // middle of bin 4 instead of on a border between two.
        _hitchBins = vehicle.HasTrailer ? 9 : 1;
        _curvatures = [-_kMax, -_kMax / 2, 0, _kMax / 2, _kMax];
    }

    /// <summary>
    /// K and Len describe the arc that led from Parent to S, not one that leaves S. The root has
    /// Parent -1, curvature 0 and direction forwards, so a first move in reverse already pays the
    /// gear penalty.
    /// </summary>
    private readonly record struct Node(VehicleState S, double G, int Parent, double K, double Len, int Dir);

    public PlanResult Plan(VehicleState start, VehicleState goal, Obb bay)
    {
        if (Collides(start)) return Fail("the start pose touches something");
        if (Collides(goal)) return Fail("the vehicle does not fit in the bay with the safety margin");
        BuildDistance(goal);
        // Infinite when the start lies off the grid or no chain of open cells joins it to the
        // goal; failing here saves spending the whole expansion budget.
        double h0 = Holonomic(start);
        if (double.IsInfinity(h0)) return Fail("the bay cannot be reached: no opening wide enough");

        var nodes = new List<Node>(4096) { new(start, 0, -1, 0, 0, 1) };
        var best = new Dictionary<long, double>();
        var closed = new HashSet<long>();
        var open = new PriorityQueue<int, double>();
        open.Enqueue(0, _o.HeuristicWeight * h0);
        // Large enough that the first expansion tries a shot, and halved so that the increment
        // before the test cannot overflow.
        int expansions = 0, sinceShot = int.MaxValue / 2;
        List<PathPiece>? tail = null;
        int tailFrom = -1;

        while (open.Count > 0 && expansions < _o.MaxExpansions)
        {
            int ni = open.Dequeue();
            var n = nodes[ni];
            long key = Key(n.S, n.Dir);
            // A cell is queued again whenever a cheaper way into it turns up, so outdated entries
            // remain in the queue. The first one taken out closes the cell, and it is never
            // reopened.
            if (!closed.Add(key)) continue;
            expansions++;

            double hol = Holonomic(n.S);
            sinceShot++;
            // Shots are costly, so they are rare far out and frequent near the bay. For a car 17 m
            // away, 17 / 3.2 gives 5, so every sixth expansion tries one; below 3.2 m each
            // expansion does.
            if (sinceShot >= 1 + (int)(hol / (4 * _step)))
            {
                sinceShot = 0;
                tail = Shot(n.S, n.Dir, goal, bay, out _);
                if (tail != null) { tailFrom = ni; break; }
            }

            for (int d = 1; d >= -1; d -= 2)
            {
                if (d < 0 && !_v.AllowReverse) continue;
                foreach (double k in _curvatures)
                {
                    double len = d * _step;
                    if (!Sweep(n.S, k, len, out var end)) continue;
                    // The same 1.2 rad limit bounds the hitch bins in Key; raise one without the
                    // other and sharper angles would all fall into the end bins.
                    if (_v.HasTrailer && Math.Abs(end.Articulation) > 1.2) continue;
                    long ck = Key(end, d);
                    if (closed.Contains(ck)) continue;
                    double g = n.G + StepCost(n.Dir, n.K, d, k, _step);
                    if (best.TryGetValue(ck, out double bg) && bg <= g) continue;
                    double h = Heuristic(end);
                    if (double.IsInfinity(h)) continue;
                    best[ck] = g;
                    nodes.Add(new Node(end, g, ni, k, len, d));
                    // Tested when the state is created, not when it is dequeued, so the search
                    // stops at the first arc that ends in the bay. The empty tail means the path
                    // ends at this state, which need not be the exact goal.
                    if (InBay(end, goal, bay)) { tail = []; tailFrom = nodes.Count - 1; break; }
                    open.Enqueue(nodes.Count - 1, g + _o.HeuristicWeight * h);
                }
                if (tail != null) break;
            }
            if (tail != null) break;
        }

        if (tail == null)
            return Fail(expansions >= _o.MaxExpansions ? $"no path within {_o.MaxExpansions} expansions" : "no path: every way is blocked", expansions);

        var pieces = new List<PathPiece>();
        // Each piece takes its start from the parent and its arc from the child. The root adds no
        // piece, so a shot straight from the start leaves only the tail.
        for (int i = tailFrom; nodes[i].Parent >= 0; i = nodes[i].Parent)
            pieces.Add(new PathPiece(nodes[nodes[i].Parent].S, nodes[i].K, nodes[i].Len));
        pieces.Reverse();
        pieces.AddRange(tail);
        // Reeds–Shepp curves match position and heading only. With a trailer, a shortcut could
        // arrive at another hitch angle than the one the following pieces were tested with.
        if (!_v.HasTrailer) pieces = Shortcut(pieces, goal);
        pieces = Merge(pieces);
        return Result(pieces, expansions);
    }

    private PlanResult Fail(string why, int expansions = 0) => new() { Found = false, Reason = why, Expansions = expansions, Vehicle = _v };

    // ---- cost and heuristic ----

    private double StepCost(int fromDir, double fromK, int dir, double k, double len)
    {
        // With the default options, a 0.8 m step that switches from straight forwards to full-lock
        // reverse costs 1.6 + 4 + 0.04 + 0.2 = 5.84, against 0.8 for going straight on. The small
        // curvature terms favour straight driving and steady steering.
        double c = len * (dir < 0 ? _o.ReverseFactor : 1);
        if (dir != fromDir) c += _o.GearPenalty;
        c += 0.05 * len * Math.Abs(k) / _kMax + 0.2 * Math.Abs(k - fromK) / _kMax;
        return c;
    }

    /// <summary>
    /// Prices a piece list with the search's own StepCost, so Shortcut can compare a curve with the
    /// pieces it would replace. The steering is taken as straight before the first piece.
    /// </summary>
    private double PathCost(IReadOnlyList<PathPiece> pieces, int fromDir)
    {
        double c = 0;
        int dir = fromDir;
        double k = 0;
        foreach (var p in pieces)
        {
            c += StepCost(dir, k, p.Direction, p.Curvature, Math.Abs(p.Length));
            dir = p.Direction;
            k = p.Curvature;
        }
        return c;
    }

    private double Heuristic(in VehicleState s)
    {
        double hol = Holonomic(s);
        // Beyond 25 m the grid distance alone is used, which spares computing the curves; an
        // unreachable cell stays infinite so that the caller drops the state.
        if (double.IsInfinity(hol) || hol > 25) return hol;
        // Near the goal the turning radius matters more than the obstacles.
        double rs = ShortestFreeSpace(s);
        return Math.Max(hol, rs);
    }

    private VehicleState _goal;

    private double ShortestFreeSpace(in VehicleState s)
    {
        var cands = Local(s, _goal);
        double best = double.PositiveInfinity;
        foreach (var c in cands)
        {
            if (!_v.AllowReverse && !Forward(c)) continue;
            best = Math.Min(best, ReedsShepp.Length(c) * _v.MinRadius);
        }
        // With no usable curve the answer is 0, not infinity, so the larger-of-two in Heuristic
        // falls back on the grid distance.
        return double.IsInfinity(best) ? 0 : best;
    }

    private static bool Forward(RsSegment[] c)
    {
        // The tolerance lets a segment that is negative only by rounding still count as forwards.
        foreach (var seg in c) if (seg.Length < -1e-9) return false;
        return true;
    }

    private List<RsSegment[]> Local(in VehicleState from, in VehicleState to)
    {
        // Turns the target into the start's own frame and measures it in turning radii. From the
        // origin heading along +y, with a radius of 5, a target at (0, 10) becomes 2 ahead and 0
        // to the side.
        double dx = to.X - from.X, dy = to.Y - from.Y, c = Math.Cos(from.Phi), s = Math.Sin(from.Phi);
        double r = _v.MinRadius;
        return ReedsShepp.Candidates((dx * c + dy * s) / r, (-dx * s + dy * c) / r, ReedsShepp.WrapPi(to.Phi - from.Phi));
    }

    private void BuildDistance(in VehicleState goal)
    {
        _goal = goal;
        _gx = (int)Math.Ceiling(2 * _world.HalfGroundX / _cell);
        _gy = (int)Math.Ceiling(2 * _world.HalfGroundY / _cell);
        var blocked = new bool[_gx * _gy];
        // A disc about the rear axle that the grown body always covers; shrunk by half a cell's diagonal
        // so that a cell is blocked only when no state inside it can be free.
        double r = Math.Min(_v.Width / 2, _v.RearOverhang) + _o.Margin - _cell * 0.71;
        double rg = Math.Min(_v.Width / 2, _v.RearOverhang) + _o.GroundMargin - _cell * 0.71;
        for (int j = 0; j < _gy; j++)
            for (int i = 0; i < _gx; i++)
            {
                double x = -_world.HalfGroundX + (i + 0.5) * _cell, y = -_world.HalfGroundY + (j + 0.5) * _cell;
                blocked[j * _gx + i] = PointBlocked(x, y, r, rg);
            }
        _dist = new float[_gx * _gy];
        Array.Fill(_dist, float.PositiveInfinity);
        // The flood starts from the goal's cell even if that cell is marked blocked. A goal off
        // the grid leaves every distance infinite, and Plan then reports the bay as unreachable.
        int gi = CellIndex(goal.X, goal.Y);
        if (gi < 0) return;
        var q = new PriorityQueue<int, float>();
        _dist[gi] = 0;
        q.Enqueue(gi, 0);
        // The four straight neighbours must come before the four diagonal ones, because the step
        // length below is chosen by k < 4.
        ReadOnlySpan<int> ox = [1, -1, 0, 0, 1, 1, -1, -1];
        ReadOnlySpan<int> oy = [0, 0, 1, -1, 1, -1, 1, -1];
        while (q.TryDequeue(out int c, out float dc))
        {
            // An entry whose cell has since been given a shorter distance is out of date and is
            // skipped.
            if (dc > _dist[c]) continue;
            int cx = c % _gx, cy = c / _gx;
            for (int k = 0; k < 8; k++)
            {
                int nx = cx + ox[k], ny = cy + oy[k];
                if (nx < 0 || ny < 0 || nx >= _gx || ny >= _gy) continue;
                int ni = ny * _gx + nx;
                // Only the cell stepped into is tested, so a diagonal may pass between two blocked
                // cells. The grid merely guides the search; Sweep judges the real movement.
                if (blocked[ni]) continue;
                float nd = dc + (float)(_cell * (k < 4 ? 1 : Math.Sqrt(2)));
                if (nd < _dist[ni]) { _dist[ni] = nd; q.Enqueue(ni, nd); }
            }
        }
    }

    private bool PointBlocked(double x, double y, double r, double rg)
    {
        if (Math.Abs(x) > _world.HalfGroundX - Math.Max(rg, 0) || Math.Abs(y) > _world.HalfGroundY - Math.Max(rg, 0)) return true;
        // A disc shrunk to nothing proves no collision, so the cell stays open and only the
        // ground's edge can block it.
        if (r <= 0) return false;
        return _world.ThingWithin(x, y, r);
    }

    private int CellIndex(double x, double y)
    {
        // The upper edge is outside: on a 40 m wide ground with 0.5 m cells, x = -20 gives column
        // 0 but x = 20 gives 80, which equals _gx and answers -1.
        int i = (int)Math.Floor((x + _world.HalfGroundX) / _cell), j = (int)Math.Floor((y + _world.HalfGroundY) / _cell);
        if (i < 0 || j < 0 || i >= _gx || j >= _gy) return -1;
        return j * _gx + i;
    }

    private double Holonomic(in VehicleState s)
    {
        int c = CellIndex(s.X, s.Y);
        return c < 0 ? double.PositiveInfinity : _dist[c];
    }

    private long Key(in VehicleState s, int dir)
    {
        long ix = (long)Math.Floor((s.X + _world.HalfGroundX) / _cell), iy = (long)Math.Floor((s.Y + _world.HalfGroundY) / _cell);
        double a = (s.Phi + Math.PI) / (2 * Math.PI) * _headingBins;
        // Wraps the heading into 72 bins of 5 degrees, negative values included: -π gives bin 0,
        // and π gives 72, which wraps to the same bin.
        long ih = ((long)Math.Floor(a) % _headingBins + _headingBins) % _headingBins;
        long hb = 0;
        if (_hitchBins > 1)
            hb = Math.Clamp((long)Math.Floor((s.Articulation + 1.2) / 2.4 * _hitchBins), 0, _hitchBins - 1);
        // Packs the parts as digits of one number, so iy must stay below 4096 or different cells
        // would share a key. The last bit keeps forward and reverse arrivals apart, since the next
        // step costs each a different amount.
        return ((((ix * 4096 + iy) * _headingBins + ih) * _hitchBins + hb) << 1) | (dir > 0 ? 1L : 0L);
    }

    /// <summary>Inside the lines with a little to spare, and facing the bay's way (a trailer lined up behind).</summary>
    private bool InBay(in VehicleState s, in VehicleState goal, in Obb bay)
    {
        // Allows about 5.7 degrees of heading error and, on the next line, about 2 degrees at the
        // hitch.
        if (Math.Abs(ReedsShepp.WrapPi(s.Phi - goal.Phi)) > 0.1) return false;
        if (_v.HasTrailer && Math.Abs(s.Articulation) > 0.035) return false;
        var inner = new Obb(bay.Cx, bay.Cy, bay.Fx, bay.Fy, bay.HalfWidth - InBayTolerance, bay.HalfLength - InBayTolerance);
        if (!inner.Contains(_v.Body(s))) return false;
        return !_v.HasTrailer || inner.Contains(_v.Trailer(s));
    }

    /// <summary>How far inside the lines a path may end, so that a driver following it has room for error.</summary>
    public const double InBayTolerance = 0.15;

    // ---- collision ----

    public bool Collides(in VehicleState s)
    {
        Span<Obb> boxes = stackalloc Obb[2];
        int n = _v.Boxes(s, _o.Margin, boxes);
        for (int i = 0; i < n; i++)
            if (_world.Collides(boxes[i], _o.GroundMargin)) return true;
        return false;
    }

    /// <summary>Drives one piece and tests the body every few decimetres along it.</summary>
    private bool Sweep(in VehicleState from, double k, double len, out VehicleState end)
    {
        // A car's 0.8 m step is tested at 4 poses; a 1.6 m step at 6, about 0.27 m apart. The
        // starting pose is not tested, as callers begin from poses already checked.
        int n = Math.Max(1, (int)Math.Ceiling(Math.Abs(len) / _check));
        var cur = from;
        for (int i = 1; i <= n; i++)
        {
            // Measured from the start of the piece each time, so rounding does not build up from
            // sample to sample.
            cur = _v.Move(from, k, len * i / n);
            if (Collides(cur)) { end = cur; return false; }
        }
        end = cur;
        return true;
    }

    // ---- analytic shots ----

    /// <summary>A collision-free Reeds–Shepp tail from <paramref name="from"/> into the goal, or null.</summary>
    private List<PathPiece>? Shot(in VehicleState from, int fromDir, in VehicleState goal, in Obb bay, out double cost)
    {
        cost = double.PositiveInfinity;
        if (_v.HasTrailer) return TrailerShot(from, goal, bay, out cost);
        var ranked = Ranked(from, goal, fromDir);
        int tries = 0;
        foreach (var (pieces, c) in ranked)
        {
            // Candidates come cheapest first, so the first free one is the cheapest free one; the
            // limit of six bounds the sweeping spent on a hopeless position.
            if (++tries > 6) break;
            if (Drive(pieces, goal, out _)) { cost = c; return pieces; }
        }
        return null;
    }

    /// <summary>Reeds–Shepp candidates as pieces, cheapest first.</summary>
    private List<(List<PathPiece> pieces, double cost)> Ranked(in VehicleState from, in VehicleState to, int fromDir, bool forwardOnly = false)
    {
        var list = new List<(List<PathPiece>, double)>();
        foreach (var c in Local(from, to))
        {
            if (forwardOnly && !Forward(c)) continue;
            var pieces = new List<PathPiece>(c.Length);
            var cur = from;
            foreach (var seg in c)
            {
                // Segment lengths are in turning radii. The full-lock curvature has to be the
                // reciprocal of MinRadius for the arc to turn by the intended angle; otherwise the
                // arrival check below rejects the curve.
                double len = seg.Length * _v.MinRadius;
                if (Math.Abs(len) < 1e-6) continue;
                double k = seg.Steer switch { Steer.Left => _kMax, Steer.Right => -_kMax, _ => 0 };
                pieces.Add(new PathPiece(cur, k, len));
                cur = _v.Move(cur, k, len);
            }
            // The formulas are trusted only once the curve is seen to arrive.
            if (Math.Abs(cur.X - to.X) > 0.02 || Math.Abs(cur.Y - to.Y) > 0.02 || Math.Abs(ReedsShepp.WrapPi(cur.Phi - to.Phi)) > 0.005) continue;
            list.Add((pieces, PathCost(pieces, fromDir)));
        }
        list.Sort((a, b) => a.Item2.CompareTo(b.Item2));
        return list;
    }

    /// <summary>Drives the pieces (re-integrating, so a trailer follows) and answers whether nothing is hit.</summary>
    private bool Drive(List<PathPiece> pieces, in VehicleState start, out VehicleState end)
    {
        // The start argument matters only for an empty list, where it becomes the end pose.
        var cur = pieces.Count > 0 ? pieces[0].From : start;
        for (int i = 0; i < pieces.Count; i++)
        {
            // Writes the true starting state back into the caller's list, so each piece begins
            // exactly where the one before it ended, hitch angle included.
            var p = pieces[i] with { From = cur };
            pieces[i] = p;
            if (!Sweep(cur, p.Curvature, p.Length, out cur)) { end = cur; return false; }
        }
        end = cur;
        return true;
    }

    /// <summary>
    /// Forward-only shot for a tractor and trailer: a Dubins-like curve to a point behind the bay on its
    /// axis, then straight in, so the trailer has room to line up behind the tractor.
    /// </summary>
    private List<PathPiece>? TrailerShot(in VehicleState from, in VehicleState goal, in Obb bay, out double cost)
    {
        cost = double.PositiveInfinity;
        double c = Math.Cos(goal.Phi), s = Math.Sin(goal.Phi);
        // The longest straight is tried first because it gives the trailer most room to settle;
        // the shorter ones serve where that is blocked. A 10 m rig tries 20, 15 and then 10 m.
        foreach (double lead in new[] { 2.0, 1.5, 1.0 })
        {
            double d = lead * _v.OverallLength;
            var pre = goal with { X = goal.X - c * d, Y = goal.Y - s * d };
            var ranked = Ranked(from, pre, 1, forwardOnly: true);
            int tries = 0;
            foreach (var (pieces, pc) in ranked)
            {
                if (++tries > 3) break;
                // The curve stops at pre, and d metres straight on along the goal's heading lead
                // to the goal. Drive replaces this nominal start with the state really reached.
                pieces.Add(new PathPiece(pre, 0, d));
                if (!Drive(pieces, from, out var end)) continue;
                // The curve fixes only the tractor's pose, so the hitch angle and both bodies must
                // be checked after driving it.
                if (Math.Abs(end.Articulation) > 0.035) continue;
                if (!bay.Contains(_v.Body(end)) || !bay.Contains(_v.Trailer(end))) continue;
                cost = pc + d;
                return pieces;
            }
        }
        return null;
    }

    // ---- smoothing ----

    /// <summary>Replaces runs of search pieces by shorter collision-free Reeds–Shepp curves between their poses.</summary>
    private List<PathPiece> Shortcut(List<PathPiece> pieces, in VehicleState goal)
    {
        // poses[i] is where piece i starts and the goal closes the list, so a shortcut that
        // reaches j = n ends on the goal itself even if the search stopped slightly off it.
        var poses = pieces.Select(p => p.From).Append(goal).ToList();
        var outList = new List<PathPiece>();
        int i = 0, n = pieces.Count, dir = 1;
        while (i < n)
        {
            bool jumped = false;
            // Tries the longest run first, then halves it: with i = 0 and ten pieces, j goes 10,
            // 5, 2. If none can be replaced, piece i is kept and the next one becomes the start.
            for (int j = n; j >= i + 2; j = i + (j - i) / 2)
            {
                var original = pieces.GetRange(i, j - i);
                double before = PathCost(original, dir);
                var ranked = Ranked(poses[i], poses[j], dir);
                int tries = 0;
                foreach (var (cand, c) in ranked)
                {
                    // A curve must save at least 0.05 to be worth taking. The list is sorted by
                    // cost, so once one fails this test the rest do too.
                    if (c >= before - 0.05 || ++tries > 4) break;
                    if (!Drive(cand, poses[i], out _)) continue;
                    outList.AddRange(cand);
                    dir = cand[^1].Direction;
                    i = j;
                    jumped = true;
                    break;
                }
                if (jumped || j == i + 2) break;
            }
            if (!jumped)
            {
                outList.Add(pieces[i]);
                dir = pieces[i].Direction;
                i++;
            }
        }
        return outList;
    }

    private List<PathPiece> Merge(List<PathPiece> pieces)
    {
        var m = new List<PathPiece>();
        foreach (var p in pieces)
        {
            // A near-zero piece would still report a direction and could be counted as a gear
            // change.
            if (Math.Abs(p.Length) < 1e-6) continue;
            // Lengths keep their sign, so two reverse pieces of -0.8 become one of -1.6. Trailer
            // paths stay split, each piece keeping its own starting state with its hitch angle.
            if (m.Count > 0 && m[^1].Direction == p.Direction && Math.Abs(m[^1].Curvature - p.Curvature) < 1e-9 && !_v.HasTrailer)
                m[^1] = m[^1] with { Length = m[^1].Length + p.Length };
            else m.Add(p);
        }
        return m;
    }

    // ---- result ----

    private PlanResult Result(List<PathPiece> pieces, int expansions)
    {
        var poses = new List<PathPose>();
        double length = 0, clearance = double.PositiveInfinity;
        int gears = 0, dir = 1;
        var boxes = new Obb[2];
        void Sample(in VehicleState st, int d, double k)
        {
            poses.Add(new PathPose((float)st.X, (float)st.Y, (float)Frame.YawOfPhi(st.Phi), d, (float)k, (float)Frame.YawOfPhi(st.TrailerPhi), (float)length));
            int nb = _v.Boxes(st, 0, boxes);
            // The search for the nearest thing stops at 5 m, so the reported clearance is never
            // more than 5.
            for (int b = 0; b < nb; b++) clearance = Math.Min(clearance, _world.Clearance(boxes[b], 5));
        }
        for (int pi = 0; pi < pieces.Count; pi++)
        {
            var p = pieces[pi];
            if (p.Direction != dir) gears++;
            dir = p.Direction;
            // Rounds up so the spacing never exceeds SampleStep: a 1.1 m piece gets 5 intervals of
            // 0.22 m.
            int n = Math.Max(1, (int)Math.Ceiling(Math.Abs(p.Length) / SampleStep));
            double start = length;
            // Only the first piece samples its own start; for later ones that pose was already
            // recorded as the end of the piece before.
            for (int i = pi == 0 ? 0 : 1; i <= n; i++)
            {
                // Sample reads this captured variable for the pose's distance, so it must be set
                // before the call.
                length = start + Math.Abs(p.Length) * i / n;
                Sample(_v.Move(p.From, p.Curvature, p.Length * i / n), p.Direction, p.Curvature);
            }
            length = start + Math.Abs(p.Length);
        }
        // Without pieces nothing is sampled, so the clearance is still infinite and is reported as
        // 0.
        return new PlanResult
        {
            Found = true, Pieces = pieces, Poses = poses, Length = length, GearChanges = gears,
            MinClearance = double.IsInfinity(clearance) ? 0 : clearance, Expansions = expansions, Vehicle = _v,
        };
    }
}
