namespace Engine;

public enum BackgroundOutcome { Succeeded, Failed, Cancelled }

/// <summary>What a piece of background work came to; handed to its callback on the main thread.</summary>
public readonly struct BackgroundResult<T>
{
    private BackgroundResult(BackgroundOutcome outcome, T? value, Exception? error)
    {
        Outcome = outcome;
        Value = value;
        Error = error;
    }

    public BackgroundOutcome Outcome { get; }
    /// <summary>The work's value when it succeeded; default otherwise.</summary>
    public T? Value { get; }
    /// <summary>Why the work failed; null when it succeeded or was cancelled.</summary>
    public Exception? Error { get; }
    public bool Succeeded => Outcome == BackgroundOutcome.Succeeded;

    internal static BackgroundResult<T> Success(T value) => new(BackgroundOutcome.Succeeded, value, null);
    internal static BackgroundResult<T> Failure(Exception error) => new(BackgroundOutcome.Failed, default, error);
    internal static BackgroundResult<T> Cancelled => new(BackgroundOutcome.Cancelled, default, null);

    public override string ToString() => Outcome switch
    {
        BackgroundOutcome.Succeeded => $"Succeeded: {Value}",
        BackgroundOutcome.Failed => $"Failed: {Error?.Message}",
        _ => "Cancelled",
    };
}

/// <summary>How far a piece of work has come, in its own units (bytes for downloads). Total is null while unknown.</summary>
public readonly record struct BackgroundProgress(long Done, long? Total)
{
    /// <summary>Done as a share of Total, 0..1, or null while the total is unknown.</summary>
    public float? Fraction => Total is > 0 ? Math.Clamp((float)Done / Total.Value, 0f, 1f) : null;
}

/// <summary>Given to the work on its worker thread: the cancellation to honour and a place to report progress.</summary>
public readonly struct BackgroundContext
{
    private readonly BackgroundJob _job;

    internal BackgroundContext(BackgroundJob job) { _job = job; }

    public CancellationToken Cancellation => _job.Cts.Token;

    /// <summary>Safe from any thread; the main thread sees it in <see cref="BackgroundJob.Progress"/> from the next frame on.</summary>
    public void ReportProgress(long done, long? total = null)
    {
        Volatile.Write(ref _job.ReportedTotal, total ?? -1);
        Volatile.Write(ref _job.ReportedDone, done);
    }
}

/// <summary>
/// One piece of work started through <see cref="BackgroundWork"/>. Read and cancel it from the main thread only;
/// its state changes only at the frame's delivery point, so it reads the same all frame long.
/// </summary>
#pragma warning disable CA1001 // see Cts
public abstract class BackgroundJob
#pragma warning restore CA1001
{
    // A source without a timer holds nothing that needs releasing; it goes with the job.
    internal readonly CancellationTokenSource Cts = new();
    internal long ReportedDone;
    internal long ReportedTotal = -1;
    // Written by the worker (under the service's lock) after its result; read by the main thread without one.
    internal volatile bool WorkerEnded;
    internal bool LateWarned;
    private readonly bool _hasOwner;

    private protected BackgroundJob(string name, EngineObject? owner, int startFrame)
    {
        Name = name;
        Owner = owner;
        _hasOwner = owner is not null;
        StartFrame = startFrame;
    }

    /// <summary>For log lines and diagnostics, e.g. "GET http://...".</summary>
    public string Name { get; }
    /// <summary>The object the callback belongs to; once it is destroyed the work is cancelled and the callback never runs.</summary>
    public EngineObject? Owner { get; }
    /// <summary>The frame the work was started in; its result is never handed over before the next one.</summary>
    public int StartFrame { get; }
    /// <summary>The frame the result was handed over in, or 0 while it is outstanding.</summary>
    public int DeliveredFrame { get; private set; }
    public bool IsDone => DeliveredFrame != 0;
    public bool IsCancellationRequested { get; private set; }
    /// <summary>Progress the work reported, as it stood at this frame's delivery point.</summary>
    public BackgroundProgress Progress { get; private set; }

    /// <summary>
    /// Asks the work to stop. Unless its result has been handed over already, the callback then receives
    /// <see cref="BackgroundOutcome.Cancelled"/> whatever the work went on to do, once the worker has ended.
    /// </summary>
    public void Cancel()
    {
        if (IsDone || IsCancellationRequested) return;
        IsCancellationRequested = true;
        // Cancellation callbacks (sockets, user registrations) run on the pool, not inside the caller's frame.
        _ = Cts.CancelAsync();
    }

    internal bool OwnerGone => _hasOwner && !Owner.IsAlive();

    internal void SnapshotProgress()
    {
        long done = Volatile.Read(ref ReportedDone);
        long total = Volatile.Read(ref ReportedTotal);
        Progress = new BackgroundProgress(done, total < 0 ? null : total);
    }

    internal abstract Task RunOnWorker(BackgroundWork service);

    /// <summary>Hands the result over on the main thread; a callback that throws is logged like a component's Update.</summary>
    internal void Deliver(int frame)
    {
        DeliveredFrame = frame;
        SnapshotProgress();
        if (OwnerGone) { Abandon(); return; }
        try { Invoke(); }
        catch (Exception e) { Debug.LogException(e, Owner); }
    }

    /// <summary>Ends the job without a callback (owner destroyed, runtime shut down).</summary>
    internal abstract void Abandon();

    private protected abstract void Invoke();
}

public sealed class BackgroundJob<T> : BackgroundJob
{
    private Func<BackgroundContext, Task<T>>? _work;
    private Action<BackgroundResult<T>>? _onDone;
    private BackgroundResult<T> _workerResult;

    internal BackgroundJob(string name, Func<BackgroundContext, Task<T>> work, Action<BackgroundResult<T>>? onDone, EngineObject? owner, int startFrame)
        : base(name, owner, startFrame)
    {
        _work = work;
        _onDone = onDone;
    }

    /// <summary>The result, once <see cref="BackgroundJob.IsDone"/>; for callers that poll instead of passing a callback.</summary>
    public BackgroundResult<T> Result { get; private set; }

    internal override async Task RunOnWorker(BackgroundWork service)
    {
        try
        {
            var value = await _work!(new BackgroundContext(this)).ConfigureAwait(false);
            _workerResult = BackgroundResult<T>.Success(value);
        }
        catch (OperationCanceledException) when (Cts.IsCancellationRequested) { _workerResult = BackgroundResult<T>.Cancelled; }
        catch (Exception e) { _workerResult = BackgroundResult<T>.Failure(e); }
        finally
        {
            _work = null;
            service.WorkerFinished(this);
        }
    }

    private protected override void Invoke()
    {
        Result = IsCancellationRequested ? BackgroundResult<T>.Cancelled : _workerResult;
        var call = _onDone;
        _onDone = null;
        call?.Invoke(Result);
    }

    internal override void Abandon()
    {
        Result = BackgroundResult<T>.Cancelled;
        _onDone = null;
    }
}
