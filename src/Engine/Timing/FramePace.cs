namespace Engine;

/// <summary>
/// A game's request for how the host's loop runs its frames, for watching a run at another speed: every frame is
/// <see cref="Step"/> long whatever the real clock says (the clock a recording replays exactly on), each loop runs
/// <see cref="FramesPerLoop"/> of them drawing only the last, or one every <see cref="LoopsPerFrame"/> loops drawing
/// in between, none while <see cref="Paused"/>, and <see cref="FastForwardFrames"/> frames run undrawn before the
/// next drawn one (a jump to a later moment), at most <see cref="FastForwardBudget"/> a loop so the window keeps
/// answering.
/// </summary>
public sealed class FramePace
{
    public double Step { get; set; } = FrameLoopOptions.SimulatedFrameSeconds;
    public int FramesPerLoop { get; set; } = 1;
    public int LoopsPerFrame { get; set; } = 1;
    public bool Paused { get; set; }
    public int FastForwardFrames { get; set; }
    /// <summary>
    /// Runs in a loop that runs no frame (paused, or between a slow speed's frames) once the devices are read, so the
    /// game still hears its own controls (the one that plays again among them) while its world stands still.
    /// </summary>
    public Action? Idle { get; set; }
    public const int FastForwardBudget = 600;

    internal int Loop;
}
