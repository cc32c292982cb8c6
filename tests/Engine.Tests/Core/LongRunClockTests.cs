/*
 * Checks that clocks, waits, invokes and fixed steps keep their rate late in a long run. The test
 * jumps the runtime's clock ahead by whole days, plays 600 frames and compares the frames noted by
 * a ClockWatcher with those expected at 60 Hz. A float clock would fail here: at 400 days, or
 * 34,560,000 s, neighbouring floats lie 4 s apart.
 */
using System.Collections;
using Engine.Tests.Support;

namespace Engine.Tests.Core;

/// <summary>Notes the frame of each timed call it receives.</summary>
public class ClockWatcher : Behaviour
{
    public readonly List<(string What, int Frame)> Calls = new();
    public int FixedSteps;
    public void Once() => Calls.Add(("once", Time.FrameCount));
    public void Every() => Calls.Add(("every", Time.FrameCount));
    protected internal override void FixedUpdate() => FixedSteps++;

    public IEnumerator After(object wait, string what)
    {
        yield return wait;
        Calls.Add((what, Time.FrameCount));
    }
}

public class LongRunClockTests
{
    // Ten seconds of 60 Hz frames started that many days into a run.
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(400)]
    public void After_days_of_play_frames_waits_invokes_and_fixed_steps_keep_their_rate(int days)
    {
        ClockWatcher? w = null;
        using var host = new EngineHost().WithScene(_ => w = new GameObject("watcher").AddComponent<ClockWatcher>());
        host.Frame();
        double start = days * 86400.0;
        host.Runtime.TimeState.JumpTo(start);
        float shaderStart = host.Runtime.Rendering.ShaderTime;
        // Baselines taken after the jump, so later figures count only the ten seconds under test.
        int frame0 = Time.FrameCount, fixed0 = w!.FixedSteps;

        w.StartCoroutine(w.After(new WaitForSeconds(1.5f), "game wait"));
        w.StartCoroutine(w.After(new WaitForSecondsRealtime(2.5f), "real wait"));
        w.Invoke(nameof(ClockWatcher.Once), 2f);
        w.InvokeRepeating(nameof(ClockWatcher.Every), 1f, 1f);
        host.Frames(600);

        Assert.Equal(start + 10, Time.GameTimeAsDouble, 4);
        Assert.Equal(start + 10, Time.UnscaledTimeAsDouble, 4);
        Assert.Equal(start + 10, Time.RealtimeSinceStartupAsDouble, 4);
        Assert.InRange(Time.FixedTimeAsDouble - start, 10 - 0.021, 10 + 1e-4);
        // Ten seconds at 50 steps a second give 500; the last may still be pending.
        Assert.InRange(w.FixedSteps - fixed0, 499, 500);
        // The water's clock wraps but still moves ten seconds.
        double shaderMoved = (host.Runtime.Rendering.ShaderTime - shaderStart + RenderWorld.ShaderTimePeriod) % RenderWorld.ShaderTimePeriod;
        Assert.Equal(10, shaderMoved, 2);

        int At(string what, int n = 0) => w.Calls.Where(c => c.What == what).Select(c => c.Frame - frame0).ElementAt(n);
        // Seconds times 60 gives the frame, with one frame of slack for rounding: 1.5 s is frame
        // 90.
        Assert.InRange(At("game wait"), 90, 91);
        Assert.InRange(At("real wait"), 150, 151);
        Assert.InRange(At("once"), 120, 121);
        Assert.Equal(1, w.Calls.Count(c => c.What == "once"));
        Assert.InRange(w.Calls.Count(c => c.What == "every"), 9, 10);
        // Index 8 is the ninth call, due at 1 + 8 seconds, so frame 540.
        Assert.InRange(At("every", 8), 540, 541);
    }
}
