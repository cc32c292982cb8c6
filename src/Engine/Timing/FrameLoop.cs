namespace Engine;

/// <summary>How a host runs a game's frames.</summary>
public sealed class FrameLoopOptions
{
    /// <summary>The step of a simulated clock: what every frame advances headless or while a script plays.</summary>
    public const double SimulatedFrameSeconds = 1.0 / 60.0;

    /// <summary>Stop after this many frames.</summary>
    public int? Frames { get; init; }

    /// <summary>
    /// Every frame advances exactly this much time. Null follows the backend's real clock, falling back to
    /// <see cref="SimulatedFrameSeconds"/> on a backend without one.
    /// </summary>
    public double? FixedFrameSeconds { get; init; }

    /// <summary>Timed input to replay; see <see cref="EndWithScript"/>.</summary>
    public InputScriptPlayer? Script { get; init; }

    /// <summary>
    /// The run ends once the script's last event has been applied. False keeps running after it until the
    /// frame limit or a quit request: a window stays on what the script led to for the player to see.
    /// </summary>
    public bool EndWithScript { get; init; } = true;

    /// <summary>Save the last frame drawn as a PNG here.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Called after each frame with the number of frames run so far.</summary>
    public Action<int>? AfterFrame { get; init; }

    /// <summary>
    /// A quit asked from outside the game's thread (a signal to the process): the loop ends as on a quit
    /// request, after the frame that sees it, so the host shuts down the usual way.
    /// </summary>
    public CancellationToken Quit { get; init; }
}

public enum FrameLoopStop { FrameLimit, QuitRequested, ScriptFinished }

/// <param name="Frames">Frames run.</param>
/// <param name="StoppedBy">Why the loop ended.</param>
/// <param name="ScreenshotWritten">Whether the asked-for screenshot was saved; null when none was asked for.</param>
public readonly record struct FrameLoopResult(int Frames, FrameLoopStop StoppedBy, bool? ScreenshotWritten);

/// <summary>
/// The host's loop: runs frames until the frame limit, a quit request or (when asked) the end of the input script,
/// replaying the script's events before each frame and capturing the last frame when asked. Windows, headless
/// runs, tests and tools all run a game through this one loop.
/// </summary>
public static class FrameLoop
{
    public static FrameLoopResult Run(Runtime runtime, FrameLoopOptions options)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(options);
        var backend = runtime.Backend;
        var player = options.Script;
        double? fixedStep = options.FixedFrameSeconds ?? (backend.RealTimeSeconds == null ? FrameLoopOptions.SimulatedFrameSeconds : null);
        double last = backend.RealTimeSeconds ?? 0;
        bool asked = options.ScreenshotPath != null;
        var capture = backend.ScreenCapture;
        int frame = 0;
        FrameLoopStop stop;
        while (true)
        {
            runtime.MakeCurrent();
            player?.Update(Time.UnscaledTime, runtime.Input.Virtual);
            // A script ends the run once its last event has been applied.
            bool scriptDone = options.EndWithScript && player is { Finished: true } && runtime.Input.Virtual.Pending == 0;
            bool frameLimit = options.Frames is int n && frame + 1 >= n;
            bool lastFrame = frameLimit || runtime.QuitRequested || options.Quit.IsCancellationRequested || scriptDone;
            if (lastFrame && asked) capture?.CaptureNextFrame(options.ScreenshotPath!);

            double dt;
            if (fixedStep is double step) dt = step;
            else
            {
                double now = backend.RealTimeSeconds ?? last;
                dt = now - last;
                last = now;
            }
            if (runtime.Pace is { } pace) Paced(runtime, pace, player);
            else runtime.RunFrame(dt);
            frame++;
            options.AfterFrame?.Invoke(frame);
            if (lastFrame)
            {
                stop = frameLimit ? FrameLoopStop.FrameLimit : scriptDone ? FrameLoopStop.ScriptFinished : FrameLoopStop.QuitRequested;
                break;
            }
        }
        bool? written = asked ? capture?.LastCaptureSucceeded == true : null;
        return new FrameLoopResult(frame, stop, written);
    }

    /// <summary>One loop at the game's own pace: undrawn frames first when it jumps ahead, then its speed.</summary>
    private static void Paced(Runtime runtime, FramePace pace, InputScriptPlayer? player)
    {
        pace.Loop++;
        bool first = true;
        void Frame(bool draw)
        {
            if (!first) player?.Update(Time.UnscaledTimeAsDouble, runtime.Input.Virtual);
            first = false;
            runtime.RenderSuppressed = !draw;
            try { runtime.RunFrame(pace.Step); }
            finally { runtime.RenderSuppressed = false; }
        }
        // The game ends a jump itself (it reached its moment) by clearing the count, or stops pacing altogether.
        for (int n = 0; pace.FastForwardFrames > 0 && n < FramePace.FastForwardBudget && runtime.Pace == pace; n++)
        {
            pace.FastForwardFrames--;
            Frame(draw: false);
        }
        if (runtime.Pace != pace) return;
        int drawn = pace.Paused || pace.Loop % Math.Max(1, pace.LoopsPerFrame) != 0 ? 0 : Math.Max(1, pace.FramesPerLoop);
        for (int i = 0; i < drawn && runtime.Pace == pace; i++) Frame(draw: i == drawn - 1);
        if (drawn == 0) runtime.RenderOnly(pace.Idle);
    }
}
