namespace Game.Replays;

/// <summary>
/// Records the run of a level scene: the input from the level's first frame, the vehicle's pose every
/// <see cref="PoseInterval"/> seconds of level time and at every hit. Half a second after the finish or the
/// failure (the result is stored by then, as a replay of the script stores it too) it keeps the run in the
/// replay store; a run left before that is kept as left. A replay being watched records nothing.
/// </summary>
[ExecutionOrder(-500)]
public sealed class RunRecorder : Behaviour
{
    public const double PoseInterval = 0.1;
    /// <summary>The most poses a run keeps (a quarter of an hour); past it the recording is no whole run.</summary>
    public const int MaxPoses = 9000;
    /// <summary>The script's share of a file's cap; the rest is for the poses.</summary>
    public const int MaxScriptBytes = ReplayStore.MaxFileBytes / 2;
    public const double Tail = 0.5;

    public _ParkingManager? Manager;
    public VehicleType Type;

    private InputRecorder? _input;
    private double _start;
    private double _nextPose;
    private int _hitsSeen;
    // Room for a few minutes from the start, so recording a pose allocates nothing in a frame.
    private readonly List<RunPose> _poses = new(2048);
    private readonly List<RunPose> _hits = new();
    private RunOutcome? _outcome;
    private double _outcomeAt;
    private double _outcomeUnscaled;
    private bool _kept;
    private bool _posesFull;

    public static RunRecorder? Current { get => s_current.Value; private set => s_current.Value = value; }
    private static readonly RuntimeLocal<RunRecorder?> s_current = new();

    /// <summary>The last run kept in this runtime (for the debrief and the replay button), null before one.</summary>
    public static ReplayFile? LastRun { get => s_last.Value; private set => s_last.Value = value; }
    private static readonly RuntimeLocal<ReplayFile?> s_last = new();

    /// <summary>False in a runtime that works a run out for itself (the solver's line): it keeps the run in <see cref="LastRun"/> only.</summary>
    public static bool KeepInStore { get => s_keep.Value; set => s_keep.Value = value; }
    private static readonly RuntimeLocal<bool> s_keep = new(true);

    /// <summary>This level's run once kept (null before, or when it was too long to keep).</summary>
    public ReplayFile? Kept { get; private set; }

    public IReadOnlyList<RunPose> Poses => _poses;
    public IReadOnlyList<RunPose> HitPoses => _hits;
    public RunOutcome? Outcome => _outcome;
    /// <summary>Seconds of level time since the level's first frame.</summary>
    public double LevelTime => Time.GameTimeAsDouble - _start;

    /// <summary>A recording handed from a level that reloaded itself at once to the level that follows.</summary>
    private sealed record Carry(InputRecorder Input, double Start, int Frame);
    private static readonly RuntimeLocal<Carry?> s_carry = new();

    /// <summary>Whether the run's level reloaded itself in its first frame (the camera's load guard does, every other visit).</summary>
    public bool Reloaded { get; private set; }

    protected override void Awake()
    {
        Current = this;
        // From the start of the frame the level woke in: before the first frame (a level the run opened in) that
        // is the time now, inside one (a level loaded on the way) the time before the frame's step.
        _start = Time.GameTimeAsDouble - Time.DeltaTime;
        var carry = s_carry.Value;
        s_carry.Value = null;
        if (ReplayPlayback.Active is { } watching)
        {
            // A watched run's level time counts from its first load, as the recorded one did.
            watching.SceneWoke();
            _start = watching.LevelStart;
            return;
        }
        // The level's load guard reloads it in its first frame: that is still the same run, whose input and
        // times count from the first load, as a script's do.
        if (carry != null && Time.FrameCount - carry.Frame <= 2 && Runtime.Current.Input.Recorder == carry.Input)
        {
            (_input, _start, Reloaded) = (carry.Input, carry.Start, true);
            return;
        }
        // Before the first latch of the level (a scene's objects wake before its first frame's input).
        _input = Runtime.Current.Input.StartRecording(MaxScriptBytes);
    }

    protected override void LateUpdate()
    {
        if (_kept) return;
        var vehicle = PlayerVehicle.Find();
        double t = LevelTime;
        if (vehicle.IsAlive() && _outcome == null)
        {
            if (t + 1e-6 >= _nextPose)
            {
                if (_poses.Count < MaxPoses) _poses.Add(PoseOf(vehicle, t));
                else _posesFull = true;
                _nextPose += PoseInterval;
            }
            // The manager jumps its count to the save-me value on the third hit: a hit is any rise of it.
            int count = Manager.IsAlive() ? Manager.CollisionCount : _lastCount;
            if (count > _lastCount)
            {
                _hitsSeen++;
                _hits.Add(PoseOf(vehicle, t));
            }
            _lastCount = count;
        }
        if (_outcome == null && OutcomeNow() is { } o)
        {
            _outcome = o;
            _outcomeAt = t;
            _outcomeUnscaled = Time.UnscaledTimeAsDouble;
            if (vehicle.IsAlive()) _poses.Add(PoseOf(vehicle, t));
        }
        if (_outcome != null && Time.UnscaledTimeAsDouble - _outcomeUnscaled >= Tail) Keep(_outcome.Value, _outcomeAt);
    }

    /// <summary>Keeps the run now if it has ended but its tail is still being recorded; answers the kept run.</summary>
    public ReplayFile? KeepNow()
    {
        if (!_kept && _outcome != null) Keep(_outcome.Value, _outcomeAt);
        return Kept;
    }

    /// <summary>A level left this soon (in its first frames) is the load guard's reload, not a run.</summary>
    public const double ReloadWindow = 0.1;

    protected override void OnDestroy()
    {
        if (!_kept && _outcome == null && _input != null && LevelTime < ReloadWindow && _hitsSeen == 0)
        {
            s_carry.Value = new Carry(_input, _start, Time.FrameCount);
            _kept = true;
        }
        if (!_kept) Keep(_outcome ?? RunOutcome.Left, _outcome != null ? _outcomeAt : LevelTime);
        if (Current == this) Current = null;
    }

    private GameObject? _trailerOf;
    private Trailer? _trailer;

    private RunPose PoseOf(GameObject vehicle, double t)
    {
        var p = vehicle.Transform.Position;
        // Looked up once per vehicle: a pose allocates nothing.
        if (_trailerOf != vehicle) (_trailerOf, _trailer) = (vehicle, vehicle.GetComponentInChildren<Trailer>());
        float? trailer = _trailer.IsAlive() ? _trailer.Transform.EulerAngles.Y : null;
        return new RunPose(t, p.X, p.Z, vehicle.Transform.EulerAngles.Y, trailer);
    }

    private int _lastCount;

    private RunOutcome? OutcomeNow()
    {
        var m = Manager;
        if (m.IsAlive() && m.IsFinished) return RunOutcome.Finished;
        // A lost run destroys the manager or shows the failed screen.
        if (!m.IsAlive() || m.FailedMenu.IsAlive() && m.FailedMenu.ActiveSelf) return RunOutcome.Failed;
        return null;
    }

    private void Keep(RunOutcome outcome, double duration)
    {
        _kept = true;
        if (_input == null) return;
        var input = Runtime.Current.Input.StopRecording(_input);
        if (input.Overflowed || _posesFull)
        {
            Debug.Log($"Replays: this run was too long to record whole ({input.Bytes} bytes of input, {_poses.Count} poses); it is not kept");
            return;
        }
        var file = new ReplayFile
        {
            Type = Type,
            Level = PlayerPrefs.GetInt(PrefKeys.LevelID(Type)),
            Vehicle = PlayerPrefs.GetInt(PrefKeys.VehicleID(Type)),
            Outcome = outcome,
            Duration = duration,
            Hits = _hitsSeen,
            Reloaded = Reloaded,
            Poses = _poses.ToArray(),
            HitPoses = _hits.ToArray(),
            Script = input.Text,
        };
        LastRun = Kept = file;
        // Switched off, the run lives on in memory only (the debrief's); nothing under replays/ changes.
        if (!KeepInStore || !ReplaySettings.Keep) return;
        var saved = ReplayStore.ForGame().Save(file);
        if (saved.Problem != null) Debug.Log("Replays: " + saved.Problem);
    }
}
