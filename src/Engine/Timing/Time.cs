namespace Engine;

/// <summary>The clocks of one runtime. Real time is whatever the host reports (simulated when headless).</summary>
internal sealed class TimeState
{
    public float Time;
    public float DeltaTime;
    public float UnscaledTime;
    public float UnscaledDeltaTime;
    public double RealtimeSinceStartup;
    public float TimeScale = 1f;
    public float FixedDeltaTime = 0.02f;
    public float FixedTime;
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
}

/// <summary>Game clocks. DeltaTime is scaled by TimeScale and capped; inside FixedUpdate it is the fixed step.</summary>
public static class Time
{
    private static TimeState S => Runtime.Current.TimeState;

    /// <summary>Seconds of scaled game time since start (the fixed clock inside FixedUpdate).</summary>
    public static float GameTime => S.InFixedStep ? S.FixedTime : S.Time;
    public static float DeltaTime => S.InFixedStep ? S.FixedDeltaTime : S.DeltaTime;
    public static float UnscaledTime => S.UnscaledTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    public static float RealtimeSinceStartup => (float)S.RealtimeSinceStartup;
    public static double RealtimeSinceStartupAsDouble => S.RealtimeSinceStartup;
    public static float FixedTime => S.FixedTime;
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
