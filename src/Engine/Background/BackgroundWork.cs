namespace Engine;

/// <summary>
/// Runs work off the main thread and hands each result back on the main thread, at one point of the frame:
/// right before Update, in the first frame after the work ended (never the frame it was started in). Results
/// that are ready together arrive in the order their work was started. Call everything here from the main
/// thread; only the work itself runs on the pool.
/// </summary>
public sealed partial class BackgroundWork
{
    private readonly Runtime _rt;
    // Main-thread list, in start order. Workers touch only their own job and the counter below.
    private readonly List<BackgroundJob> _active = new();
    private readonly List<BackgroundJob> _ready = new();
    private readonly object _gate = new();
    private int _runningWorkers;
    private bool _shutDown;

    internal BackgroundWork(Runtime rt) { _rt = rt; }

    /// <summary>
    /// For headless runs that must repeat exactly: at each delivery point the main thread first waits for all
    /// work started in earlier frames, so work started in frame N is handed over in frame N+1, however long it
    /// took. Off by default: a windowed game never waits on the network.
    /// </summary>
    public bool WaitBetweenFrames { get; set; }

    /// <summary>How long <see cref="WaitBetweenFrames"/> waits before giving up on a job (logged; it then arrives late).</summary>
    public TimeSpan WaitLimit { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>How long shutting down waits for cancelled workers to stop, so none writes after the run has ended.</summary>
    public TimeSpan ShutdownWaitLimit { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Work started and not yet handed over.</summary>
    public int Outstanding => _active.Count;

    /// <summary>
    /// Starts <paramref name="work"/> on the pool. <paramref name="onDone"/> runs on the main thread with the
    /// outcome; it is skipped once <paramref name="owner"/> (when given) is destroyed, and that also cancels the
    /// work. Failures are handed over, not logged: the caller decides what an error is worth.
    /// </summary>
    public BackgroundJob<T> Run<T>(string name, Func<BackgroundContext, Task<T>> work, Action<BackgroundResult<T>>? onDone, EngineObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(work);
        var job = new BackgroundJob<T>(name, work, onDone, owner, _rt.TimeState.FrameCount);
        if (_shutDown)
        {
            // A component tearing down with the runtime may still ask; nothing will be delivered any more.
            job.Cancel();
            job.Abandon();
            job.WorkerEnded = true;
            return job;
        }
        _active.Add(job);
        lock (_gate) _runningWorkers++;
        // Task.Run, so not even the work's synchronous start runs inside the caller's frame.
        _ = Task.Run(() => job.RunOnWorker(this));
        return job;
    }

    internal void WorkerFinished(BackgroundJob job)
    {
        lock (_gate)
        {
            job.WorkerEnded = true;
            _runningWorkers--;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>The frame's delivery point (the runtime calls it right before Update).</summary>
    internal void DeliverResults()
    {
        if (_active.Count == 0) return;
        int frame = _rt.TimeState.FrameCount;
        if (WaitBetweenFrames && !WaitForWorkers(frame, null, WaitLimit)) WarnLate(frame);

        _ready.Clear();
        int kept = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var job = _active[i];
            job.SnapshotProgress();
            if (!job.WorkerEnded && job.OwnerGone) job.Cancel();
            if (job.WorkerEnded && job.StartFrame < frame) _ready.Add(job);
            else _active[kept++] = job;
        }
        _active.RemoveRange(kept, _active.Count - kept);

        // Callbacks may start more work; it joins _active and waits for a later frame.
        foreach (var job in _ready) job.Deliver(frame);
        _ready.Clear();
    }

    private void WarnLate(int frame)
    {
        foreach (var job in _active)
        {
            if (job.WorkerEnded || job.StartFrame >= frame || job.LateWarned) continue;
            job.LateWarned = true;
            Debug.LogError($"Background work '{job.Name}' from frame {job.StartFrame} has not ended after {WaitLimit.TotalSeconds:0.#} s; its result will arrive late");
        }
    }

    /// <summary>
    /// Blocks until every worker has ended or <paramref name="limit"/> passed; true when all ended. For tests and
    /// headless hosts only (game code never blocks): the results are then handed over by the next frame.
    /// </summary>
    public bool WaitForIdle(TimeSpan limit) => WaitForWorkers(int.MaxValue, null, limit);

    /// <summary>Like <see cref="WaitForIdle"/> for one job: blocks until its work has ended (its result comes next frame).</summary>
    public bool WaitFor(BackgroundJob job, TimeSpan limit) => WaitForWorkers(int.MaxValue, job, limit);

    // With no job and startedBefore == int.MaxValue it waits for every worker, also those of jobs dropped at shutdown.
    private bool WaitForWorkers(int startedBefore, BackgroundJob? only, TimeSpan limit)
    {
        lock (_gate) if (!AnyRunning(startedBefore, only)) return true;
        // A timer's token wakes the wait, so nothing here reads a clock.
        using var timer = new CancellationTokenSource(limit);
        using var wake = timer.Token.Register(static gate => { lock (gate!) Monitor.PulseAll(gate); }, _gate);
        lock (_gate)
        {
            while (AnyRunning(startedBefore, only))
            {
                if (timer.IsCancellationRequested) return false;
                Monitor.Wait(_gate);
            }
            return true;
        }
    }

    private bool AnyRunning(int startedBefore, BackgroundJob? only)
    {
        if (only != null) return !only.WorkerEnded;
        if (startedBefore == int.MaxValue) return _runningWorkers > 0;
        foreach (var job in _active)
            if (!job.WorkerEnded && job.StartFrame < startedBefore) return true;
        return false;
    }

    /// <summary>Cancels everything outstanding; no callback runs after this. Waits briefly for the workers to stop.</summary>
    internal void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        foreach (var job in _active)
        {
            job.Cancel();
            job.Abandon();
        }
        _active.Clear();
        WaitForWorkers(int.MaxValue, null, ShutdownWaitLimit);
        DisposeWeb();
    }
}
