/*
 * Checks when coroutines, delayed calls and update callbacks run as frames pass and the time scale
 * changes. Start builds a scene with one Runner and plays a frame, so tests begin at frame 1.
 * Waits and Runner.Mark record labels with the frame number, as in "n end@2", and the tests
 * compare these after running further frames. The host is handed back in a tuple, so the caller
 * must dispose it.
 */
using System.Collections;
using Engine.Tests.Support;

namespace Engine.Tests.Core;

public class Runner : Behaviour
{
    public readonly List<string> Events = new();
    public int InvokedA, InvokedB;
    public void Mark(string e) => Events.Add($"{e}@{Time.FrameCount}");
    public void CallA() => InvokedA++;
    public void CallB() => InvokedB++;
}

public class TimedSequenceTests
{
    private static (EngineHost host, Runner runner) Start()
    {
        Runner? r = null;
        var host = new EngineHost().WithScene(_ => r = new GameObject("runner").AddComponent<Runner>());
        // Plays the first frame, so the runner is in a running scene and the frame count is 1 when
        // a test starts its sequences.
        host.Frame();
        return (host, r!);
    }

    private static IEnumerator Waits(Runner r, object wait, string label)
    {
        r.Mark(label + " start");
        yield return wait;
        r.Mark(label + " end");
    }

    [Fact]
    public void Null_resumes_next_frame_and_a_sequence_runs_to_its_first_wait_at_once()
    {
        var (host, r) = Start();
        using var _ = host;
        r.StartCoroutine(Waits(r, null!, "n"));
        // No frame has run since StartCoroutine, so the first part of the sequence ran inside that
        // call.
        Assert.Equal(new[] { "n start@1" }, r.Events);
        host.Frame();
        Assert.Equal("n end@2", r.Events[1]);
    }

    // Frames of 0.1 s; each case waits 0.3 s of some clock with the time scale given.
    [Theory]
    [InlineData("scaled", 1f, 3)]
    [InlineData("scaled", 0.5f, 6)]
    [InlineData("scaled", 0f, -1)]      // halts while paused
    [InlineData("realtime", 0f, 3)]     // real time goes on while paused
    [InlineData("realtime", 2f, 3)]
    public void Waits_for_seconds_follow_their_clock(string clock, float timeScale, int framesToResume)
    {
        // At scale 0.5 a 0.1 s frame adds 0.05 s of game time, so 0.3 s takes six frames. A count
        // of -1 means no resume within the 20 frames tried.
        var (host, r) = Start();
        using var _ = host;
        Time.TimeScale = timeScale;
        object wait = clock == "scaled" ? new WaitForSeconds(0.3f) : new WaitForSecondsRealtime(0.3f);
        bool done = false;
        r.StartCoroutine(Finish(wait, () => done = true));
        int frames = 0;
        while (!done && frames < 20) { host.Frame(0.1); frames++; }
        if (framesToResume < 0) Assert.False(done);
        else Assert.InRange(frames, framesToResume, framesToResume + 1);
    }

    private static IEnumerator Finish(object wait, Action then) { yield return wait; then(); }

    [Fact]
    public void Time_scale_zero_stops_fixed_steps_while_update_and_late_update_go_on()
    {
        Probe? p = null;
        using var host = new EngineHost().WithScene(_ => p = new GameObject("p").AddComponent<Probe>());
        host.Frames(10);
        int fixedBefore = p!.FixedUpdates, updatesBefore = p.Updates, lateBefore = p.LateUpdates;
        float gameTime = Time.GameTime, unscaled = Time.UnscaledTime;
        Time.TimeScale = 0f;
        host.Frames(30);
        Assert.Equal(fixedBefore, p.FixedUpdates);
        Assert.Equal(updatesBefore + 30, p.Updates);
        Assert.Equal(lateBefore + 30, p.LateUpdates);
        Assert.Equal(gameTime, Time.GameTime);
        Assert.Equal(0f, Time.DeltaTime);
        // Thirty frames at 1/60 s make half a second of unscaled time, although game time stood
        // still.
        Assert.Equal(unscaled + 0.5f, Time.UnscaledTime, 3);
        Time.TimeScale = 1f;
        host.Frames(30);
        // Half a second at 0.02 s a step is 25, give or take one. A backlog from the pause would
        // add about 25 more.
        Assert.InRange(p.FixedUpdates - fixedBefore, 24, 26);
        Probe.Journal.Clear();
    }

    [Fact]
    public void Delta_time_is_scaled_and_capped()
    {
        var (host, _) = Start();
        using var __ = host;
        Time.TimeScale = 0.5f;
        host.Frame(0.1);
        Assert.Equal(0.05f, Time.DeltaTime, 5);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 5);
        host.Frame(5.0); // a long stall is capped
        // The cap applies to the frame's real length and the scale comes after it, hence the
        // product.
        Assert.Equal(Time.MaximumDeltaTime * 0.5f, Time.DeltaTime, 5);
        // The sum is the frame played by Start, then 0.1 s and 5 s.
        Assert.Equal(1.0 / 60 + 5.1, Time.RealtimeSinceStartupAsDouble, 6); // real time is never capped
    }

    [Fact]
    public void End_of_frame_fixed_update_and_predicates_resume_at_their_points()
    {
        var (host, r) = Start();
        using var _ = host;
        bool flag = false;
        r.StartCoroutine(Waits(r, WaitForEndOfFrame.Instance, "eof"));
        r.StartCoroutine(Waits(r, WaitForFixedUpdate.Instance, "fixed"));
        r.StartCoroutine(Waits(r, new WaitUntil(() => flag), "until"));
        r.StartCoroutine(Waits(r, new WaitWhile(() => !flag), "while"));
        host.Frame(1.0 / 60); // 1/60 s < 0.02 s: maybe no fixed step yet
        Assert.Contains("eof end@2", r.Events);
        // Two frames last 0.033 s, more than one 0.02 s step, so a fixed step must have come by
        // now.
        host.Frame(1.0 / 60);
        Assert.Contains(r.Events, e => e.StartsWith("fixed end@", StringComparison.Ordinal));
        Assert.DoesNotContain(r.Events, e => e.StartsWith("until end", StringComparison.Ordinal));
        // Set between frames 3 and 4, so both predicates are first found fulfilled in frame 4.
        flag = true;
        host.Frame();
        Assert.Contains("until end@4", r.Events);
        Assert.Contains("while end@4", r.Events);
    }

    [Fact]
    public void Custom_instruction_already_satisfied_does_not_wait_a_frame()
    {
        var (host, r) = Start();
        using var _ = host;
        r.StartCoroutine(Waits(r, new WaitUntil(() => true), "ready"));
        // Both marks carry frame 1 and no frame was played, so the condition is tested as soon as
        // it is yielded.
        Assert.Equal(new[] { "ready start@1", "ready end@1" }, r.Events);
    }

    [Fact]
    public void Nested_sequences_and_waiting_on_another_sequence()
    {
        var (host, r) = Start();
        using var _ = host;
        IEnumerator Inner() { r.Mark("inner"); yield return null; r.Mark("inner done"); }
        IEnumerator Outer()
        {
            // Yielding an enumerator runs it as part of this sequence; yielding the handle below
            // waits for one that runs by itself.
            yield return Inner();
            r.Mark("after nested");
            var other = r.StartCoroutine(Waits(r, new WaitForSeconds(0.1f), "other"));
            yield return other;
            r.Mark("after other");
        }
        r.StartCoroutine(Outer());
        host.Frames(12);
        // Frame numbers are cut off, as only the order matters here.
        var labels = r.Events.Select(e => e.Split('@')[0]).ToList();
        Assert.Equal(new[] { "inner", "inner done", "after nested", "other start", "other end", "after other" }, labels);
    }

    [Fact]
    public void Sequences_stop_with_their_object_being_destroyed_or_deactivated_and_on_request()
    {
        var (host, r) = Start();
        using var _ = host;
        int ticks = 0;
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        var c = r.StartCoroutine(Tick());
        host.Frames(2);
        r.StopCoroutine(c);
        int stopped = ticks;
        host.Frames(2);
        Assert.Equal(stopped, ticks);

        r.StartCoroutine(Tick());
        // StartCoroutine has already ticked once, so the count is taken after deactivation.
        // Activating the object again must not revive the sequence.
        r.GameObject.SetActive(false);
        int afterDeactivate = ticks;
        r.GameObject.SetActive(true);
        host.Frames(2);
        Assert.Equal(afterDeactivate, ticks);

        r.StartCoroutine(Tick());
        EngineObject.Destroy(r.GameObject);
        host.Frame();
        // Taken only after a frame has passed, so the test doesn't settle whether the sequence
        // ticks once more during it.
        int afterDestroy = ticks;
        host.Frames(3);
        Assert.Equal(afterDestroy, ticks);
    }

    [Fact]
    public void A_failing_sequence_is_logged_and_ends()
    {
        var (host, r) = Start();
        using var _ = host.ExpectError("sequence broke");
        // Yields first, so the exception is thrown while a frame is being played and not inside
        // StartCoroutine.
        IEnumerator Fail() { yield return null; throw new InvalidOperationException("sequence broke"); }
        var c = r.StartCoroutine(Fail());
        host.Frames(2);
        Assert.True(c.IsDone);
        Assert.True(host.Logged("sequence broke"));
    }

    [Fact]
    public void Invoke_repeating_and_cancel_follow_game_time()
    {
        var (host, r) = Start();
        using var _ = host;
        r.Invoke(nameof(Runner.CallA), 0.5f);
        r.InvokeRepeating(nameof(Runner.CallB), 0.2f, 0.2f);
        Assert.True(r.IsInvoking(nameof(Runner.CallA)));
        // At 0.45 s the repeating call has come at 0.2 and 0.4, while the single one is due at
        // 0.5. The next 0.1 s reaches 0.55, which is past that but short of the repeat at 0.6.
        host.RunFor(0.45);
        Assert.Equal(0, r.InvokedA);
        Assert.Equal(2, r.InvokedB);
        host.RunFor(0.1);
        Assert.Equal(1, r.InvokedA);
        Assert.False(r.IsInvoking(nameof(Runner.CallA)));

        Time.TimeScale = 0f; // paused: delayed calls wait
        host.RunFor(1.0);
        Assert.Equal(2, r.InvokedB);
        Time.TimeScale = 1f;

        // Without a name it cancels all of the runner's pending calls. The repeat was due 0.05 s
        // later, so the following second would show it if it were still alive.
        r.CancelInvoke();
        host.RunFor(1.0);
        Assert.Equal(2, r.InvokedB);
        Assert.False(r.IsInvoking());
    }

    [Fact]
    public void Invoke_of_a_missing_method_is_logged_not_thrown()
    {
        var (host, r) = Start();
        using var _ = host.ExpectError("NoSuchMethod");
        // The method is looked up by name, so a wrong one shows only at run time, as a logged
        // error.
        r.Invoke("NoSuchMethod", 0f);
        host.Frame();
        Assert.True(host.Logged("NoSuchMethod"));
    }
}
