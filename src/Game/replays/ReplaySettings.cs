namespace Game.Replays;

/// <summary>The player's replay switches, in the store under keys of their own.</summary>
public static class ReplaySettings
{
    /// <summary>1 shows the ghost in levels (the default), 0 hides it.</summary>
    public const string GhostKey = "ReplayGhost";
    /// <summary>What the ghost drives: 0 the player's best run (the default), 1 the solver's line.</summary>
    public const string GhostLineKey = "ReplayGhostLine";
    /// <summary>1 offers the debrief on the result and failed screens (the default), 0 leaves it out.</summary>
    public const string DebriefKey = "ReplayDebrief";

    public static bool Ghost { get => PlayerPrefs.GetInt(GhostKey, 1) != 0; set => PlayerPrefs.SetInt(GhostKey, value ? 1 : 0); }
    public static bool GhostDrivesSolverLine { get => PlayerPrefs.GetInt(GhostLineKey, 0) != 0; set => PlayerPrefs.SetInt(GhostLineKey, value ? 1 : 0); }
    public static bool Debrief { get => PlayerPrefs.GetInt(DebriefKey, 1) != 0; set => PlayerPrefs.SetInt(DebriefKey, value ? 1 : 0); }
}
