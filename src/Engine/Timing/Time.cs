namespace Engine;

/// <summary>The clocks of one runtime. Real time is whatever the host reports (simulated when headless).</summary>
/// <remarks>
/// Absolute clocks are doubles. A float clock's step grows with its value and adding a frame's delta rounds to
/// whole steps: at 60 Hz it runs 6 % slow after a day and a half, nearly twice as fast after three days and
/// stops after six. Deltas stay float.
/// </remarks>
internal sealed class TimeState
{
    public double Time;
    public float DeltaTime;
    public double UnscaledTime;
    public float UnscaledDeltaTime;
    public double RealtimeSinceStartup;
    public float TimeScale = 1f;
    public float FixedDeltaTime = 0.02f;
    public double FixedTime;
    public float MaximumDeltaTime = 1f / 3f;
    public int FrameCount;
    public bool InFixedStep;

    public void BeginFrame(double realDelta)
    {
        if (realDelta < 0) realDelta = 0;
        FrameCount++;
        RealtimeSinceStartup += realDelta;
        UnscaledDeltaTime = (float)Math.Min(realDelta, MaximumDeltaTime);
        UnscaledTime += UnscaledDeltaTime;
        DeltaTime = UnscaledDeltaTime * TimeScale;
        Time += DeltaTime;
    }

    /// <summary>Sets every absolute clock to <paramref name="seconds"/>: tests of long runs start days in.</summary>
    internal void JumpTo(double seconds) => Time = UnscaledTime = FixedTime = RealtimeSinceStartup = seconds;
}

/// <summary>Game clocks. DeltaTime is scaled by TimeScale and capped; inside FixedUpdate it is the fixed step.</summary>
public static class Time
{
    private static TimeState S => Runtime.Current.TimeState;

    /// <summary>Seconds of scaled game time since start (the fixed clock inside FixedUpdate).</summary>
    /// <remarks>
    /// The float clocks are the doubles narrowed: fine to show or to feed a short animation, too coarse after a
    /// long run to subtract one moment from another. Measure spans with the AsDouble clocks or add up deltas.
    /// </remarks>
    public static float GameTime => (float)GameTimeAsDouble;
    public static double GameTimeAsDouble => S.InFixedStep ? S.FixedTime : S.Time;
    public static float DeltaTime => S.InFixedStep ? S.FixedDeltaTime : S.DeltaTime;
    public static float UnscaledTime => (float)S.UnscaledTime;
    public static double UnscaledTimeAsDouble => S.UnscaledTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    public static float RealtimeSinceStartup => (float)S.RealtimeSinceStartup;
    public static double RealtimeSinceStartupAsDouble => S.RealtimeSinceStartup;
    public static float FixedTime => (float)S.FixedTime;
    public static double FixedTimeAsDouble => S.FixedTime;
    public static int FrameCount => S.FrameCount;
    public static bool InFixedTimeStep => S.InFixedStep;

    public static float TimeScale
    {
        get => S.TimeScale;
        set => S.TimeScale = value < 0f ? 0f : value;
    }

    public static float FixedDeltaTime
    {
        get => S.FixedDeltaTime;
        set => S.FixedDeltaTime = Math.Max(0.0001f, value);
    }

    public static float MaximumDeltaTime
    {
        get => S.MaximumDeltaTime;
        set => S.MaximumDeltaTime = Math.Max(0.001f, value);
    }
}
