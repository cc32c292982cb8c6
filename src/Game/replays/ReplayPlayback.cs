namespace Game.Replays;

/// <summary>
/// A recorded run being watched: the level is loaded again and the recording's script drives it, while the
/// player's own input reaches only the replay controls.
/// </summary>
public sealed class ReplayPlayback
{
    public static ReplayPlayback? Active { get => s_active.Value; internal set => s_active.Value = value; }
    private static readonly RuntimeLocal<ReplayPlayback?> s_active = new();

    public ReplayFile Run { get; }

    public ReplayPlayback(ReplayFile run) { Run = run; }
}
