/*
 * Pins down when and how results of background work reach the main thread. Tests start jobs on the
 * runtime's Background, hold them with a gate or let them end at once, wait for the work with
 * WaitFor or WaitForIdle, and then step frames by hand. Waiting only ends the work; the callback
 * runs in a later frame, before Update. PhaseHooks lets a test run code inside a chosen frame
 * phase and also serves as an owner that can be destroyed.
 */
using Engine.Tests.Support;

namespace Engine.Tests.Background;

/// <summary>Runs the hooks the test gives it in its own frame callbacks.</summary>
public sealed class PhaseHooks : Behaviour
{
    /// <summary>
    /// A hook left null does nothing, so a test sets only the phases it needs.
    /// </summary>
    public Action? OnFixedUpdate, OnUpdate, OnLateUpdate;
    protected internal override void FixedUpdate() => OnFixedUpdate?.Invoke();
    protected internal override void Update() => OnUpdate?.Invoke();
    protected internal override void LateUpdate() => OnLateUpdate?.Invoke();
}

public class DeliveryTests
{
    // Only a guard against a hung worker; nothing here depends on how fast work runs.
    internal static readonly TimeSpan Hang = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Without asynchronous continuations, SetResult could run the rest of the work inline on the
    /// test's own thread, and the work would no longer end on the pool.
    /// </summary>
    private static TaskCompletionSource<int> Gate() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// WaitAsync ties the wait to the job's token, so cancelling ends the work even when the gate
    /// is never opened.
    /// </summary>
    private static Func<BackgroundContext, Task<int>> Gated(TaskCompletionSource<int> gate) => ctx => gate.Task.WaitAsync(ctx.Cancellation);

    /// <summary>
    /// The scene callback fills in hooks, so it has to run inside WithScene: the tests use the
    /// returned hooks before they step a frame.
    /// </summary>
    private static (EngineHost Host, PhaseHooks Hooks) Host()
    {
        PhaseHooks hooks = null!;
        var host = new EngineHost().WithScene(_ => hooks = new GameObject("Hooks").AddComponent<PhaseHooks>());
        return (host, hooks);
    }

    /// <summary>
    /// The lock keeps the list from changing during the walk, as long as writers lock the same
    /// list.
    /// </summary>
    private static bool NoErrors(EngineHost host) { lock (host.Lines) return host.Lines.TrueForAll(l => l.Kind != LogKind.Error); }

    [Fact]
    public void A_result_arrives_on_the_main_thread_before_Update_of_the_first_frame_after_its_work_ended()
    {
        // One frame runs first and two more while the gate is shut, so the frame after the gate
        // opens is number 4. The journal then shows the callback ahead of that frame's Update.
        var (host, hooks) = Host();
        using var _ = host;
        var bg = host.Runtime.Background;
        var journal = new List<string>();
        hooks.OnUpdate = () => journal.Add($"Update {Time.FrameCount}");
        host.Frame();

        int mainThread = Environment.CurrentManagedThreadId, callbackThread = 0;
        var gate = Gate();
        var job = bg.Run("gated", Gated(gate), r =>
        {
            callbackThread = Environment.CurrentManagedThreadId;
            journal.Add($"{r} in {Time.FrameCount}");
        });
        host.Frames(2);
        Assert.Equal(1, bg.Outstanding);

        gate.SetResult(7);
        // WaitFor returns once the work has ended but delivers nothing; IsDone turns true only
        // with the delivery.
        Assert.True(bg.WaitFor(job, Hang));
        // Ended on the pool, yet nothing is handed over between frames.
        Assert.False(job.IsDone);
        Assert.DoesNotContain(journal, l => l.StartsWith("Succeeded", StringComparison.Ordinal));

        // Drops the Update entries of frames 1 to 3, so the comparison below covers frame 4 alone.
        journal.Clear();
        host.Frame();
        Assert.Equal(new[] { "Succeeded: 7 in 4", "Update 4" }, journal);
        Assert.Equal(mainThread, callbackThread);
        Assert.Equal((true, 4, 7), (job.IsDone, job.DeliveredFrame, job.Result.Value));
        Assert.Equal(0, bg.Outstanding);
    }

    [Theory]
    [InlineData("FixedUpdate")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    [InlineData("result callback")]
    public void Work_that_has_ended_is_still_not_handed_over_in_the_frame_it_was_started(string startedIn)
    {
        // The job starts in frame 2 and must arrive in frame 3 whichever phase started it.
        // FixedUpdate and the result callback are the sharp cases, since there the work is already
        // finished when frame 2 could still deliver it.
        var (host, hooks) = Host();
        using var _ = host;
        var bg = host.Runtime.Background;
        BackgroundJob<int>? job = null;
        int calledIn = 0;
        void Start()
        {
            // The null check keeps a phase that runs more than once in frame 2 from starting a
            // second job.
            job ??= bg.Run("instant", _ => Task.FromResult(1), _ => calledIn = Time.FrameCount);
            // Ended before this frame's delivery point when started in FixedUpdate or from a result callback.
            Assert.True(bg.WaitFor(job, Hang));
        }
        void InFrame(int frame, Action act) { if (Time.FrameCount == frame) act(); }

        switch (startedIn)
        {
            case "FixedUpdate": hooks.OnFixedUpdate = () => InFrame(2, Start); break;
            case "Update": hooks.OnUpdate = () => InFrame(2, Start); break;
            case "LateUpdate": hooks.OnLateUpdate = () => InFrame(2, Start); break;
            // Work from frame 1 whose callback (in frame 2) starts the work under test.
            default: hooks.OnUpdate = () => InFrame(1, () => bg.WaitFor(bg.Run("first", _ => Task.FromResult(0), _ => Start()), Hang)); break;
        }
        host.Frame(0.02); // a fixed step in every frame, so FixedUpdate runs in frame 2
        host.Frame(0.02);
        Assert.NotNull(job);
        // Zero means the callback has not run, although frame 2 is over and the work ended inside
        // it.
        Assert.Equal(0, calledIn);
        host.Frame(0.02);
        Assert.Equal(3, calledIn);
        Assert.Equal(2, job!.StartFrame);
    }

    [Fact]
    public void Results_ready_in_the_same_frame_arrive_in_the_order_their_work_was_started()
    {
        // Order follows the start of the work, not its end, among the results that are ready in
        // one frame. A job still running holds nobody back: c and d arrive while b waits, and b
        // comes in a later frame.
        var (host, _) = Host();
        using var __ = host;
        var bg = host.Runtime.Background;
        var order = new List<string>();
        var gates = new Dictionary<string, TaskCompletionSource<int>>();
        var jobs = new Dictionary<string, BackgroundJob<int>>();
        foreach (var name in new[] { "a", "b", "c", "d" })
        {
            gates[name] = Gate();
            jobs[name] = bg.Run(name, Gated(gates[name]), _ => order.Add(name));
        }
        // With the four gates shut this frame has nothing to deliver; it only puts the starts
        // behind a frame boundary.
        host.Frame();

        // They end in the reverse order; b is still running at the next frame.
        foreach (var name in new[] { "d", "c", "a" })
        {
            gates[name].SetResult(0);
            Assert.True(bg.WaitFor(jobs[name], Hang));
        }
        host.Frame();
        Assert.Equal(new[] { "a", "c", "d" }, order);
        Assert.Equal(1, bg.Outstanding);

        gates["b"].SetResult(0);
        Assert.True(bg.WaitForIdle(Hang));
        host.Frame();
        Assert.Equal(new[] { "a", "c", "d", "b" }, order);
    }

    [Theory]
    [InlineData("throws", BackgroundOutcome.Failed)]
    [InlineData("throws before its first await", BackgroundOutcome.Failed)]
    [InlineData("gives up with its own cancellation", BackgroundOutcome.Failed)]
    [InlineData("cancelled while running", BackgroundOutcome.Cancelled)]
    [InlineData("cancelled after it ended", BackgroundOutcome.Cancelled)]
    public void Failures_and_cancellations_reach_the_callback_and_nothing_is_logged_for_the_caller(string what, BackgroundOutcome expected)
    {
        // The outcome depends on who cancelled: an OperationCanceledException the work throws by
        // itself counts as Failed, while Cancel on the job gives Cancelled. A failure reaches the
        // caller through the result's Error and is not logged as well.
        var (host, _) = Host();
        using var __ = host;
        var bg = host.Runtime.Background;
        var gate = Gate();
        // The second case is not an async lambda, so it throws out of the call itself and no task
        // ever exists; that must end as Failed just like a faulted task.
        Func<BackgroundContext, Task<int>> work = what switch
        {
            "throws" => async _ => { await Task.Yield(); throw new InvalidOperationException("boom"); },
            "throws before its first await" => _ => throw new InvalidOperationException("boom"),
            "gives up with its own cancellation" => async _ => { await Task.Yield(); throw new OperationCanceledException("gave up"); },
            "cancelled while running" => Gated(gate),
            _ => _ => Task.FromResult(5),
        };
        var results = new List<BackgroundResult<int>>();
        var job = bg.Run(what, work, results.Add);
        host.Frame();
        if (what == "cancelled after it ended") Assert.True(bg.WaitFor(job, Hang));
        if (what.StartsWith("cancelled", StringComparison.Ordinal)) job.Cancel();

        Assert.True(bg.WaitForIdle(Hang));
        host.Frame();
        var result = Assert.Single(results);
        Assert.Equal(expected, result.Outcome);
        // Cancelled results carry no Error, so a callback has to look at Outcome before it reads
        // one.
        if (expected == BackgroundOutcome.Failed) Assert.NotNull(result.Error);
        else Assert.Null(result.Error);
        if (what.StartsWith("throws", StringComparison.Ordinal)) Assert.Equal("boom", result.Error!.Message);
        Assert.True(NoErrors(host));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_callback_whose_owner_was_destroyed_is_not_called(bool ownerIsObject, bool workEndedFirst)
    {
        // The four cases combine a component or its GameObject as owner with work that ended
        // before the owner went or was still running. Either way the callback is skipped and the
        // job ends as Cancelled, even if its work had produced a value.
        var (host, hooks) = Host();
        using var __ = host;
        var bg = host.Runtime.Background;
        var doomed = new GameObject("Doomed").AddComponent<PhaseHooks>();
        EngineObject owner = ownerIsObject ? doomed.GameObject : doomed;
        var called = new List<string>();
        using var cancelled = new ManualResetEventSlim();
        // The running variant waits on a gate nobody else holds, so only cancellation can end it.
        // The registered event shows that the token really fired.
        Func<BackgroundContext, Task<int>> work = workEndedFirst
            ? _ => Task.FromResult(1)
            : ctx => { ctx.Cancellation.Register(cancelled.Set); return Gated(Gate())(ctx); };
        var job = bg.Run("doomed", work, _ => called.Add("doomed"), owner);
        // A second job with a living owner shows that deliveries still take place, so the missing
        // callback is not just a missing frame.
        var kept = bg.Run("kept", _ => Task.FromResult(2), _ => called.Add("kept"), hooks);

        if (workEndedFirst)
        {
            // The work has its value here, but it is still undelivered when the owner is
            // destroyed, so the check for the owner has to happen at delivery.
            Assert.True(bg.WaitFor(job, Hang));
            EngineObject.DestroyImmediate(owner);
        }
        else
        {
            Assert.True(bg.WaitFor(kept, Hang));
            host.Frame();
            Assert.Equal(new[] { "kept" }, called);
            EngineObject.Destroy(owner);
            host.Frame(); // destroyed at the end of this frame
            host.Frame(); // the next delivery point finds it gone and stops the work
            Assert.True(cancelled.Wait(Hang));
        }
        Assert.True(bg.WaitForIdle(Hang));
        host.Frame();
        Assert.Equal(new[] { "kept" }, called);
        Assert.Equal((true, BackgroundOutcome.Cancelled), (job.IsDone, job.Result.Outcome));
        Assert.True(kept.Result.Succeeded);
    }

    [Fact]
    public void A_throwing_callback_is_logged_with_its_owner_and_the_other_results_still_arrive()
    {
        // The faulty callback sits between two good ones: if its exception escaped, the third
        // result and the frame's Update would be lost.
        var (host, hooks) = Host();
        // Announces the error to the host beforehand, because this test causes it on purpose.
        using var __ = host.ExpectError("callback broke");
        var bg = host.Runtime.Background;
        var called = new List<int>();
        bg.Run("one", _ => Task.FromResult(1), r => called.Add(r.Value));
        bg.Run("two", _ => Task.FromResult(2), _ => throw new InvalidOperationException("callback broke"), hooks);
        bg.Run("three", _ => Task.FromResult(3), r => called.Add(r.Value));
        int updates = 0;
        hooks.OnUpdate = () => updates++;

        Assert.True(bg.WaitForIdle(Hang));
        host.Frame();
        Assert.Equal(new[] { 1, 3 }, called);
        Assert.Equal(1, updates);
        LogEntry[] errors;
        lock (host.Lines) errors = host.Lines.Where(l => l.Kind == LogKind.Error).ToArray();
        var error = Assert.Single(errors);
        Assert.Contains("callback broke", error.Message);
        // The owner passed to Run is named by its object and its component type, which tells a
        // reader of the log whose callback failed.
        Assert.Contains("(in Hooks (PhaseHooks))", error.Message);
    }

    [Fact]
    public void Disposing_the_runtime_cancels_outstanding_work_waits_for_it_and_calls_nothing()
    {
        // The host is not in a using here, because disposing it is the step under test.
        var (host, _) = Host();
        var bg = host.Runtime.Background;
        bool called = false, workEnded = false, sawCancel = false;
        bg.Run("never released", async ctx =>
        {
            // The gate is out of reach of the test, so the work can end only through its token.
            // Rethrowing lets the job see the cancellation, and the finally block marks the true
            // end of the work.
            try { return await Gate().Task.WaitAsync(ctx.Cancellation); }
            catch (OperationCanceledException) { sawCancel = true; throw; }
            finally { workEnded = true; }
        }, _ => called = true);
        host.Frames(2);
        Assert.False(workEnded);

        host.Dispose();
        // The flags are read straight after Dispose with no wait in between, so they hold only if
        // Dispose itself waits for the worker.
        Assert.True(sawCancel);
        Assert.True(workEnded);
        Assert.False(called);
        Assert.Equal(0, bg.Outstanding);
    }
}
