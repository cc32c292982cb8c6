namespace Engine;

/// <summary>Settings a host gives the runtime when it starts.</summary>
public sealed class RuntimeOptions
{
    /// <summary>Folder for preferences, downloads and logs. Null keeps everything in memory (tests).</summary>
    public string? DataDir { get; set; }
    public string AppIdentifier { get; set; } = "com.velmondrix.parking";
    public string AppVersion { get; set; } = "1.0.0";
    public string DeviceModel { get; set; } = "Desktop PC";
    /// <summary>Write a log file into the data folder.</summary>
    public bool LogToFile { get; set; } = true;
    /// <summary>Echo log lines on standard error.</summary>
    public bool LogToConsole { get; set; } = true;
    /// <summary>Receives every log line from the first one on, including those written while starting.</summary>
    public Action<LogEntry>? LogSink { get; set; }
    /// <summary>
    /// The machine's real clock, for what must keep real time while frames run on a simulated one (the preference
    /// store's flush schedule). Null means the system's; tests give a manual one.
    /// </summary>
    public TimeProvider? RealClock { get; set; }
}

/// <summary>
/// One running game: objects, scenes, clocks, timed sequences and every engine service. The host calls
/// <see cref="RunFrame"/> once per frame with the real time that passed.
/// </summary>
/// <remarks>
/// The static services (Time, Input, Physics, ...) talk to the runtime that is current on the calling thread: the
/// one created or last run there. A game runs on one thread, so several runtimes can run side by side on
/// several threads (parallel tests) without seeing each other. Worker threads have none.
/// </remarks>
public sealed class Runtime : IDisposable
{
    [ThreadStatic] private static Runtime? t_current;

    public static Runtime Current => t_current ?? throw new InvalidOperationException("No engine runtime is running on this thread");
    public static Runtime? TryCurrent => t_current;

    private object?[] _locals = new object?[16];

    internal object? LocalSlot(int slot) => slot < _locals.Length ? _locals[slot] : null;

    internal void SetLocalSlot(int slot, object? value)
    {
        if (slot >= _locals.Length) Array.Resize(ref _locals, Math.Max(slot + 1, _locals.Length * 2));
        _locals[slot] = value;
    }

    public RuntimeOptions Options { get; }
    public IPlatformBackend Backend { get; }
    public LogHub Log { get; }
    public PrefsStore Prefs { get; }
    public InputSystem Input { get; }
    public AudioSystem Audio { get; }
    public RenderWorld Rendering { get; }
    public UiSystem Ui { get; }
    public PhysicsWorld Physics { get; }
    public BackgroundWork Background { get; }

    internal TimeState TimeState { get; } = new();
    internal ObjectRegistry Objects { get; }
    internal SceneSystem Scenes { get; }
    internal CoroutineScheduler Coroutines { get; }
    internal InvokeScheduler Invokes { get; }
    internal Dictionary<string, object> ResourceTable { get; } = new();

    private float _fixedAccumulator;
    private bool _shutDown;
    private readonly List<Action> _shutdownSteps = new();

    public bool QuitRequested { get; private set; }

    /// <summary>Time left over after the last fixed step, as a fraction of a step (for interpolation).</summary>
    public float FixedStepAlpha => _fixedAccumulator / TimeState.FixedDeltaTime;

    public Runtime(RuntimeOptions? options = null, IPlatformBackend? backend = null)
    {
        t_current = this;
        Options = options ?? new RuntimeOptions();
        Backend = backend ?? new HeadlessBackend();
        Log = new LogHub
        {
            WriteToConsole = Options.LogToConsole,
            FrameSource = () => TimeState.FrameCount,
            RealTimeSource = () => TimeState.RealtimeSinceStartup,
        };
        if (Options.LogSink != null) Log.AddSink(Options.LogSink);
        if (Options.DataDir != null)
        {
            Directory.CreateDirectory(Options.DataDir);
            // A log file that can't be opened is reported and retried by the hub itself.
            if (Options.LogToFile) Log.OpenFile(Path.Combine(Options.DataDir, "logs", "game.log"));
        }
        Objects = new ObjectRegistry(this);
        Scenes = new SceneSystem(this);
        Coroutines = new CoroutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        Prefs = new PrefsStore(Options.DataDir, Log, PhysicalPrefsFileSystem.Instance, null, Options.RealClock);
        Input = new InputSystem(this);
        Audio = new AudioSystem(this);
        Rendering = new RenderWorld(this);
        Ui = new UiSystem(this);
        Physics = new PhysicsWorld(this);
        Background = new BackgroundWork(this);
    }

    /// <summary>Makes this runtime the one the static services (Time, Input, ...) talk to.</summary>
    public void MakeCurrent() => t_current = this;

    public int AddScene(string name, Action<Scene> build) => Scenes.Add(new SceneDefinition(name, build));

    /// <summary>Loads a scene now, outside the frame loop (for hosts and tests starting up).</summary>
    public void LoadSceneImmediately(string name)
    {
        var def = Scenes.BuildList.FirstOrDefault(d => d.Name == name) ?? throw new ArgumentException($"Unknown scene '{name}'");
        Scenes.LoadNow(def);
    }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>
    /// Runs once at shutdown, after every OnApplicationQuit and before the store is written: a service that buffers
    /// off the main thread (analytics) writes out what the quit callbacks handed it. Steps run in the order added.
    /// </summary>
    public void AddShutdownStep(Action step)
    {
        ArgumentNullException.ThrowIfNull(step);
        _shutdownSteps.Add(step);
    }

    /// <summary>Frames run while this is set simulate everything but draw nothing (a fast-forward).</summary>
    public bool RenderSuppressed { get; set; }

    /// <summary>How the host's loop paces the game when the game asks (a replay's speed); null: one frame a loop, at the host's clock.</summary>
    public FramePace? Pace { get; set; }

    /// <summary>
    /// Draws the scene as it stands without running a frame (a paused replay keeps showing). With <paramref name="idle"/>
    /// the devices are read first (nothing the game latches changes) and it runs before the drawing.
    /// </summary>
    public void RenderOnly(Action? idle = null)
    {
        t_current = this;
        if (idle != null)
        {
            Input.PollDevices();
            idle();
        }
        Backend.Render(this);
    }

    /// <summary>Runs one frame in the engine's fixed order; background results are handed over right before Update.</summary>
    public void RunFrame(double realDelta)
    {
        t_current = this;
        var t = TimeState;
        t.BeginFrame(realDelta);

        // A scene loaded now starts its fixed steps afresh, as one loaded before the first frame does: the same
        // input then plays it the same whatever ran before it.
        if (Scenes.HasPendingLoad)
        {
            Scenes.ApplyPendingLoad();
            _fixedAccumulator = 0;
        }
        Objects.FlushStarts();

        // Fixed steps follow scaled time: none while the game is paused.
        _fixedAccumulator += t.DeltaTime;
        if (_fixedAccumulator >= t.FixedDeltaTime) Physics.BeforeFixedSteps();
        int steps = 0;
        while (_fixedAccumulator >= t.FixedDeltaTime && steps < 32)
        {
            _fixedAccumulator -= t.FixedDeltaTime;
            steps++;
            t.InFixedStep = true;
            t.FixedTime += t.FixedDeltaTime;
            try
            {
                Objects.FlushStarts();
                Dispatch(Objects.FixedUpdates, static b => b.FixedUpdate());
                Physics.Step(t.FixedDeltaTime);
                Coroutines.ResumeFixed();
            }
            finally { t.InFixedStep = false; }
        }
        if (steps == 32) _fixedAccumulator = 0f;
        Physics.AfterFixedSteps(FixedStepAlpha);

        Input.BeginFrame();
        Ui.ProcessInput();

        // Results of background work that ended before this point (and not started this frame), in start order.
        Background.DeliverResults();

        Objects.FlushStarts();
        Dispatch(Objects.Updates, static b => b.Update());
        Coroutines.ResumeFrame();
        Invokes.Process();

        Objects.FlushStarts();
        Dispatch(Objects.LateUpdates, static b => b.LateUpdate());

        Audio.Update();
        if (!RenderSuppressed) Backend.Render(this);
        Coroutines.ResumeEndOfFrame();
        Objects.ProcessDestroys();
        Prefs.Tick();

        if (Backend.QuitRequested) QuitRequested = true;
    }

    private static void Dispatch(BehaviourList list, Action<Behaviour> call)
    {
        foreach (var b in list.Snapshot())
        {
            if (!b.EnabledState || !b.Started || b.IsDestroyPending && b.IsDestroyed) continue;
            try { call(b); }
            catch (Exception e) { Debug.LogException(e, b); }
        }
    }

    /// <summary>Ends the run: quit callbacks, preferences written, devices closed.</summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        t_current = this;
        Objects.CallApplicationQuit();
        foreach (var step in _shutdownSteps)
        {
            try { step(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        try { Prefs.Close(); } catch (Exception e) { Debug.LogException(e); }
        Audio.Shutdown();
        Background.Shutdown();
    }

    public void Dispose()
    {
        Shutdown();
        Objects.DestroySceneObjects(null);
        foreach (var go in Objects.All.ToArray()) Objects.DestroyNow(go);
        Backend.Dispose();
        Log.Dispose();
        Array.Clear(_locals);
        if (t_current == this) t_current = null;
    }
}
