namespace Game.Replays;

/// <summary>
/// A recorded run being watched. The level is loaded again and the recording's script drives it through the
/// scriptable device on the replay clock (1/60 s a frame, the clock it replays exactly on); the viewer's own keys,
/// buttons and pointer reach only the replay controls. The store is in scratch while it plays, so the replayed
/// finish pays nothing and stores nothing: leaving puts every key back as it was.
/// Speeds run more frames a loop (2×, 4×) or draw a loop without a frame between two (0.5×); a jump back loads the
/// level again and runs undrawn to the moment, a jump ahead just runs undrawn to it.
/// </summary>
public sealed class ReplayPlayback
{
    public static ReplayPlayback? Active { get => s_active.Value; private set => s_active.Value = value; }
    private static readonly RuntimeLocal<ReplayPlayback?> s_active = new();

    public static readonly float[] Speeds = [0.5f, 1f, 2f, 4f];
    public const double JumpSeconds = 5;

    public ReplayFile Run { get; }
    public int SpeedIndex { get; private set; } = 1;
    public float Speed => Speeds[SpeedIndex];
    public bool Paused => _pace.Paused;
    /// <summary>The moment a jump runs to, while it runs.</summary>
    public double? Target { get; internal set; }

    internal InputScriptPlayer? Player { get; private set; }
    internal double Origin { get; private set; }
    /// <summary>Scaled game time at the first load's wake: where the watched run's level time counts from.</summary>
    internal double LevelStart { get; private set; }
    // Set when a load is asked for: the first level object to wake takes it as the run's start.
    private bool _startPending;
    private readonly FramePace _pace = new();
    private readonly InputScript _script;

    private ReplayPlayback(ReplayFile run)
    {
        Run = run;
        _script = InputScript.Parse(run.Script, "replay");
    }

    /// <summary>Starts watching <paramref name="run"/>: the level loads at the next frame.</summary>
    public static void Watch(ReplayFile run)
    {
        ArgumentNullException.ThrowIfNull(run);
        if (Active != null) return;
        var rt = Runtime.Current;
        if (!rt.Prefs.InScratch) rt.Prefs.BeginScratch();
        var p = new ReplayPlayback(run);
        Active = p;
        rt.Input.IgnoreDevices = true;
        rt.Pace = p._pace;
        p.SetSpeed(1);
        p.Load();
    }

    private void Load()
    {
        var rt = Runtime.Current;
        rt.Input.Virtual.Reset();
        PlayerPrefs.SetInt(PrefKeys.LevelID(Run.Type), Run.Level);
        PlayerPrefs.SetInt(PrefKeys.VehicleID(Run.Type), Run.Vehicle);
        // The level's load guard reloads it every other visit: the replay loads it as the run was loaded.
        PlayerPrefs.SetInt(PrefKeys.Loaded, Run.Reloaded ? PrefValues.LoadedAgain : PrefValues.On);
        Time.TimeScale = 1;
        Player = null;
        _startPending = true;
        SceneManager.LoadScene(SceneNames.LevelScene(Run.Type));
    }

    /// <summary>Called as a level scene wakes: the first after a load starts the run's clock and feeds its first events.</summary>
    internal void SceneWoke()
    {
        if (!_startPending) return;
        _startPending = false;
        Origin = Time.UnscaledTimeAsDouble - Time.UnscaledDeltaTime;
        LevelStart = Time.GameTimeAsDouble - Time.DeltaTime;
        Player = new InputScriptPlayer(_script);
        // The events of the run's first frame: this frame's latch is still to come.
        Player.Update(0, Runtime.Current.Input.Virtual);
    }

    /// <summary>Queues the events due by the next frame's start (they land at its latch, as they did in the run).</summary>
    internal void Feed() => Player?.Update(Time.UnscaledTimeAsDouble - Origin, Runtime.Current.Input.Virtual);

    public void SetSpeed(int index)
    {
        SpeedIndex = Math.Clamp(index, 0, Speeds.Length - 1);
        float s = Speed;
        _pace.FramesPerLoop = s >= 1 ? (int)s : 1;
        _pace.LoopsPerFrame = s >= 1 ? 1 : (int)MathF.Round(1 / s);
    }

    public void TogglePause() => _pace.Paused = !_pace.Paused;

    /// <summary>What runs in the loops that run no frame (the watched level's controls).</summary>
    internal Action? Idle { get => _pace.Idle; set => _pace.Idle = value; }

    /// <summary>Runs to <paramref name="levelTime"/>: ahead by running undrawn, back by loading the level again first.</summary>
    public void JumpTo(double levelTime, double now)
    {
        levelTime = Math.Clamp(levelTime, 0, Run.Duration + RunRecorder.Tail);
        if (levelTime < now) Load();
        Target = levelTime;
        double from = levelTime < now ? 0 : now;
        _pace.FastForwardFrames = (int)Math.Ceiling((levelTime - from) / _pace.Step) + 2;
    }

    /// <summary>Called every frame by the level: ends a jump that reached its moment.</summary>
    internal void Reached(double now)
    {
        if (Target is double t && now + 1e-6 >= t)
        {
            Target = null;
            _pace.FastForwardFrames = 0;
        }
    }

    /// <summary>Stops watching: the store, the input and the pace are the player's again, and the level starts afresh.</summary>
    public static void Leave()
    {
        if (Active is not { } p) return;
        var rt = Runtime.Current;
        Active = null;
        rt.Pace = null;
        rt.Input.IgnoreDevices = false;
        rt.Input.Virtual.Reset();
        rt.Prefs.EndScratch();
        Time.TimeScale = 1;
        SceneManager.LoadScene(SceneNames.LevelScene(p.Run.Type));
    }
}
