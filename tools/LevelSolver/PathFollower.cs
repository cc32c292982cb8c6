using System.Globalization;
using System.Text;
using Engine;
using LevelSolver.Planning;

namespace LevelSolver;

/// <summary>How the follower drives one vehicle class.</summary>
public sealed record FollowerTuning(double Speed, double Lookahead, double Braking)
{
    /// <summary>Steer by the path's own curvature plus feedback on the offset and heading error, instead of pure pursuit.</summary>
    public bool Tracking { get; init; }
    /// <summary>Speed while backing up, as a fraction of <see cref="Speed"/>.</summary>
    public double ReverseShare { get; init; } = 1.0;

    /// <summary>The tunings the solver tries in turn until one parks the level.</summary>
    public static IEnumerable<FollowerTuning> Candidates(VehicleType type)
    {
        var b = For(type);
        yield return b with { Tracking = true, ReverseShare = 0.7 };
        yield return b;
        yield return b with { Tracking = true, Lookahead = b.Lookahead * 0.75, ReverseShare = 0.6 };
        yield return b with { Tracking = true, Lookahead = b.Lookahead * 1.4, Speed = b.Speed * 0.75 };
        yield return b with { Lookahead = b.Lookahead * 1.4, Speed = b.Speed * 0.75 };
    }

    public static FollowerTuning For(VehicleType type) => type switch
    {
        VehicleType.Car => new FollowerTuning(Speed: 2.0, Lookahead: 2.2, Braking: 3.0),
        VehicleType.Bus => new FollowerTuning(Speed: 1.6, Lookahead: 3.5, Braking: 2.0),
        _ => new FollowerTuning(Speed: 1.5, Lookahead: 4.0, Braking: 2.0),
    };
}

/// <summary>
/// Drives a level's vehicle along a planned path with the player's keys and records them. Pure pursuit on the
/// rear axle gives a wanted steering angle; the keys ramp the steering towards full lock and let it back to
/// centre, so each frame takes the key whose ramp comes nearest the wanted fraction of lock. Up/Down hold the speed in the
/// stretch's direction (from a standstill Down backs up, so the gear follows the path), Space (the handbrake)
/// stops at each change of direction and at the bay.
/// </summary>
public sealed class PathFollower
{
    private readonly record struct Pose(double X, double Y, double Phi, double S, double K);

    private readonly List<(int Dir, Pose[] Poses)> _segments = [];
    private readonly PlannerVehicle _v;
    private readonly FollowerTuning _t;
    private readonly StringBuilder _script = new();
    private readonly HashSet<KeyCode> _held = [];
    private int _seg, _near;
    private enum Phase { Starting, Driving, Stopping, Done }
    private Phase _phase = Phase.Starting;
    public double WorstOffset { get; private set; }
    public string Log { get; private set; } = "";

    public PathFollower(PlanResult plan, FollowerTuning tuning, string header)
    {
        _v = plan.Vehicle!;
        _t = tuning;
        _script.AppendLine(header);
        var cur = new List<Pose>();
        int dir = 0;
        PathPose? prev = null;
        foreach (var p in plan.Poses)
        {
            var pose = new Pose(p.X, p.Z, Frame.PhiOfYaw(p.Yaw), p.Distance, p.Curvature);
            if (prev is { } q && p.Direction != dir && cur.Count > 1)
            {
                _segments.Add((dir, cur.ToArray()));
                cur = [new Pose(q.X, q.Z, Frame.PhiOfYaw(q.Yaw), q.Distance, p.Curvature)];
            }
            dir = p.Direction;
            cur.Add(pose);
            prev = p;
        }
        if (cur.Count > 1) _segments.Add((dir, cur.ToArray()));
    }

    public string Script => _script.ToString();

    private void Key(double t, KeyCode k, bool down, VirtualInput input)
    {
        if (down == _held.Contains(k)) return;
        if (down) { _held.Add(k); input.PressKey(k); } else { _held.Remove(k); input.ReleaseKey(k); }
        Emit(t, down ? "key_down" : "key_up", k.ToString());
    }

    private void Emit(double t, string ev, string arg = "") =>
        _script.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{t:0.0000} {ev}{(arg.Length > 0 ? " " + arg : "")}"));

    /// <summary>One frame, before the runtime runs it: answers false once the follower has nothing more to do.</summary>
    public bool Step(double t, LevelSession session)
    {
        var input = session.Runtime.Input.Virtual;
        var manager = session.Manager;
        if (manager is { IsFinished: true } && _phase != Phase.Done)
        {
            foreach (var k in _held.ToArray()) Key(t, k, false, input);
            Emit(t + 0.5, "end");
            _phase = Phase.Done;
            _doneAt = t + 0.5;
        }
        if (_phase == Phase.Done) return t < _doneAt + 0.05;

        if (_phase == Phase.Starting)
        {
            // Engine, then belt, as a player presses Enter twice.
            if (t >= 1.0 && !_engine) { input.TapKey(KeyCode.Return); Emit(t, "key_tap", "Return"); _engine = true; }
            else if (t >= 2.0 && !_belt) { input.TapKey(KeyCode.Return); Emit(t, "key_tap", "Return"); _belt = true; }
            else if (t >= 2.5 && _belt) _phase = Phase.Driving;
            return true;
        }

        var car = PlayerVehicle.Find();
        var body = car?.GetComponent<Rigidbody>();
        if (car == null || body == null) return true;
        var fwd = car.Transform.Forward;
        double phi = Math.Atan2(fwd.Z, fwd.X);
        double ax = car.Transform.Position.X - Math.Cos(phi) * _v.AxleToFootprintCentre;
        double ay = car.Transform.Position.Z - Math.Sin(phi) * _v.AxleToFootprintCentre;
        double speed = Vector3.Dot(body.Velocity, fwd);

        if (_seg >= _segments.Count) return Settle(t, input, ax, ay, phi, speed);
        var (dir, poses) = _segments[_seg];
        if (manager != null && manager.CollisionCount != _hits)
        {
            _hits = manager.CollisionCount;
            Log += string.Create(CultureInfo.InvariantCulture, $" HIT seg{_seg}/{_segments.Count} dir{dir} at {t:0.0}s off {Math.Sqrt((poses[_near].X - ax) * (poses[_near].X - ax) + (poses[_near].Y - ay) * (poses[_near].Y - ay)):0.00}");
        }

        // Nearest pose, searched forward from the last one.
        double Dist2(int i) => (poses[i].X - ax) * (poses[i].X - ax) + (poses[i].Y - ay) * (poses[i].Y - ay);
        int lim = Math.Min(poses.Length - 1, _near + 40);
        int best = _near;
        for (int i = _near; i <= lim; i++) if (Dist2(i) < Dist2(best)) best = i;
        _near = best;
        WorstOffset = Math.Max(WorstOffset, Math.Sqrt(Dist2(best)));
        var last = poses[^1];
        double alongErr = (ax - poses[best].X) * Math.Cos(poses[best].Phi) * dir + (ay - poses[best].Y) * Math.Sin(poses[best].Phi) * dir;
        double remaining = Math.Abs(last.S - poses[best].S) - alongErr;
        double v = speed * dir; // along the stretch's direction

        // Lookahead point on the stretch, continued straight past its end.
        double ld = _t.Lookahead;
        double tx, ty;
        int j = best;
        while (j < poses.Length - 1 && Math.Abs(poses[j].S - poses[best].S) < ld) j++;
        double got = Math.Abs(poses[j].S - poses[best].S);
        tx = poses[j].X; ty = poses[j].Y;
        if (got < ld)
        {
            tx += Math.Cos(last.Phi) * dir * (ld - got);
            ty += Math.Sin(last.Phi) * dir * (ld - got);
        }
        double motion = dir > 0 ? phi : phi + Math.PI;
        double alpha = ReedsShepp.WrapPi(Math.Atan2(ty - ay, tx - ax) - motion);
        double dist = Math.Max(0.5, Math.Sqrt((tx - ax) * (tx - ax) + (ty - ay) * (ty - ay)));
        double kappa = 2 * Math.Sin(alpha) / dist;              // of the track, in the direction of motion
        double steerCurv = dir > 0 ? kappa : -kappa;             // of the vehicle (positive turns left)
        if (_t.Tracking)
        {
            // Offset left of the path and heading error, both in the direction of motion; the path's curvature
            // a little ahead feeds forward, the errors settle over about one lookahead.
            var n = poses[best];
            double pm = dir > 0 ? n.Phi : n.Phi + Math.PI;
            double e = Math.Cos(pm) * (ay - n.Y) - Math.Sin(pm) * (ax - n.X);
            double eh = ReedsShepp.WrapPi(motion - pm);
            int f = best;
            while (f < poses.Length - 1 && Math.Abs(poses[f].S - n.S) < 0.3) f++;
            double kff = f > best ? poses[f].K : n.K;
            if (Math.Abs(last.S - n.S) < 0.3) kff = 0;
            steerCurv = kff + dir * (-e / (ld * ld) - 2 * eh / ld);
        }
        double delta = Math.Atan(_v.Wheelbase * steerCurv) * 180 / Math.PI;
        double mph = Math.Abs(body.Velocity.Length()) * 2.23694;
        double lockNow = _v.SteerLock - mph / 3;
        double u = Math.Clamp(-delta / lockNow, -1, 1);          // right is positive in the game

        if (_phase == Phase.Driving)
        {
            int steer = SteerKey(u);
            Key(t, KeyCode.RightArrow, steer > 0, input);
            Key(t, KeyCode.LeftArrow, steer < 0, input);

            double stopDist = Math.Max(0, v) * Math.Max(0, v) / (2 * _t.Braking) + 0.05;
            if (remaining <= stopDist)
            {
                Key(t, KeyCode.UpArrow, false, input);
                Key(t, KeyCode.DownArrow, false, input);
                Key(t, KeyCode.Space, true, input);
                _phase = Phase.Stopping;
                return true;
            }
            // Slower into the last metres of a stretch.
            double target = Math.Min(_t.Speed * (dir < 0 ? _t.ReverseShare : 1), 0.6 + remaining * 0.8);
            KeyCode go = dir > 0 ? KeyCode.UpArrow : KeyCode.DownArrow;
            bool throttle = _held.Contains(go) ? v < target : v < target - 0.25;
            Key(t, go, throttle, input);
            Key(t, KeyCode.Space, v > target + 0.8, input);
            return true;
        }

        // Stopping: straight wheels, handbrake until still, then the next stretch.
        Key(t, KeyCode.RightArrow, false, input);
        Key(t, KeyCode.LeftArrow, false, input);
        if (Math.Abs(speed) < 0.03)
        {
            Log += string.Create(CultureInfo.InvariantCulture, $" stop{_seg}:{remaining:0.00}m");
            Key(t, KeyCode.Space, false, input);
            _seg++;
            _near = 0;
            _phase = Phase.Driving;
        }
        return true;
    }

    /// <summary>
    /// The arrow key (1 right, -1 left, 0 none) whose ramp brings the steering nearest <paramref name="wanted"/>
    /// in the coming frame, from where the keys have it now.
    /// </summary>
    private static int SteerKey(double wanted)
    {
        float now = CarInput.instance is { } ci ? ci.SteerInput : 0f;
        float dt = (float)LevelSession.FrameStep;
        float Next(int dir)
        {
            bool outwards = dir != 0 && (now == 0f || MathF.Sign(now) == dir);
            return Mathf.MoveTowards(now, outwards ? dir : 0f, (outwards ? DesktopDriving.KeySteerRate : DesktopDriving.KeyCentreRate) * dt);
        }
        int best = 0;
        foreach (int dir in new[] { 1, -1 })
            if (Math.Abs(Next(dir) - wanted) < Math.Abs(Next(best) - wanted)) best = dir;
        return best;
    }

    /// <summary>
    /// At the path's end without a finish: short shuffles at full lock (forward one way, back the other, both
    /// turning the body the same way) take out the heading error, then a straight creep the offset along the bay.
    /// </summary>
    private bool Settle(double t, VirtualInput input, double ax, double ay, double phi, double speed)
    {
        var goal = _segments[^1].Poses[^1];
        switch (_settle)
        {
            case 0: // stopped: choose the next move
                if (Math.Abs(speed) > 0.03) { Key(t, KeyCode.Space, true, input); return true; }
                Key(t, KeyCode.Space, false, input);
                double eh = ReedsShepp.WrapPi(phi - goal.Phi);
                double along = (ax - goal.X) * Math.Cos(goal.Phi) + (ay - goal.Y) * Math.Sin(goal.Phi);
                if (_moves == 0)
                    Log += string.Create(CultureInfo.InvariantCulture, $" end off {along:0.00} m along, {eh * 180 / Math.PI:0.0} deg");
                if (_moves >= 10) return false;
                double k = 1 / _v.FullLockRadius;
                if (Math.Abs(eh) > 1.5 * Math.PI / 180)
                {
                    _moveDir = _moves == 0 ? (along > 0 ? -1 : 1) : -_moveDir;
                    _moveLen = Math.Min(Math.Abs(eh) / (2 * k), 0.5);
                    _moveSteer = -Math.Sign(eh) * _moveDir; // positive: left
                }
                else if (Math.Abs(along) > 0.08)
                {
                    _moveDir = along > 0 ? -1 : 1;
                    _moveLen = Math.Abs(along);
                    _moveSteer = 0;
                }
                else return false;
                _moveFrom = (ax, ay);
                _moves++;
                _settle = 1;
                return true;
            case 1: // moving
                double done = Math.Sqrt((ax - _moveFrom.X) * (ax - _moveFrom.X) + (ay - _moveFrom.Y) * (ay - _moveFrom.Y));
                double v = speed * _moveDir;
                Key(t, KeyCode.LeftArrow, _moveSteer > 0, input);
                Key(t, KeyCode.RightArrow, _moveSteer < 0, input);
                KeyCode go = _moveDir > 0 ? KeyCode.UpArrow : KeyCode.DownArrow;
                if (done + Math.Max(0, v) * Math.Max(0, v) / (2 * _t.Braking) + 0.02 >= _moveLen)
                {
                    Key(t, go, false, input);
                    Key(t, KeyCode.Space, true, input);
                    _settle = 0;
                    return true;
                }
                Key(t, go, _held.Contains(go) ? v < 0.5 : v < 0.35, input);
                return true;
        }
        return false;
    }

    private int _settle, _moves, _moveDir, _moveSteer;
    private double _moveLen;
    private (double X, double Y) _moveFrom;
    private bool _engine, _belt;
    private int _hits;
    private double _doneAt;
}
