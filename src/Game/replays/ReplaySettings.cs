namespace Game.Replays;

/// <summary>The player's replay switches, in the store under keys of their own.</summary>
public static class ReplaySettings
{
    /// <summary>
    /// 1 keeps each run under <c>replays/</c> and offers REPLAY after it (the default); 0 writes no run and offers no
    /// replay. The run is still recorded in memory for the debrief, and a best run already kept still drives the ghost.
    /// </summary>
    public const string KeepKey = "ReplayKeep";
    /// <summary>1 shows the ghost in levels (the default), 0 hides it.</summary>
    public const string GhostKey = "ReplayGhost";
    /// <summary>What the ghost drives: 0 the player's best run (the default), 1 the solver's line.</summary>
    public const string GhostLineKey = "ReplayGhostLine";
    /// <summary>1 offers the debrief on the result and failed screens (the default), 0 leaves it out.</summary>
    public const string DebriefKey = "ReplayDebrief";

    public static bool Keep { get => PlayerPrefs.GetInt(KeepKey, 1) != 0; set => PlayerPrefs.SetInt(KeepKey, value ? 1 : 0); }
    public static bool Ghost { get => PlayerPrefs.GetInt(GhostKey, 1) != 0; set => PlayerPrefs.SetInt(GhostKey, value ? 1 : 0); }
    public static bool GhostDrivesSolverLine { get => PlayerPrefs.GetInt(GhostLineKey, 0) != 0; set => PlayerPrefs.SetInt(GhostLineKey, value ? 1 : 0); }
    public static bool Debrief { get => PlayerPrefs.GetInt(DebriefKey, 1) != 0; set => PlayerPrefs.SetInt(DebriefKey, value ? 1 : 0); }
}
