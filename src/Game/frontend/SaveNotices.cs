/// <summary>
/// What the player must know about their saved progress, over every screen: that it can't be saved right now
/// (for as long as that lasts; the store keeps retrying) and, once, that it was restored from a backup at start.
/// The store says what happened; this words it.
/// </summary>
public sealed class SaveNotices : Behaviour
{
    /// <summary>How long the restored notice stays, in unscaled seconds of frames the player saw.</summary>
    public const float RestoredSeconds = 6f;
    // A frame that loaded a scene can last seconds; it counts as this much of the notice's time at most.
    private const float LongestFrame = 0.1f;

    public GameObject? Problem;
    public Text? ProblemText;
    public GameObject? Restored;
    public Text? RestoredText;

    private bool _restoredTold;
    private float _restoredLeft;

    private static readonly RuntimeLocal<SaveNotices?> s_instance = new();

    /// <summary>The run's notices, once their overlay has been built.</summary>
    public static SaveNotices? Instance
    {
        get => s_instance.Value.IsAlive() ? s_instance.Value : null;
        set => s_instance.Value = value;
    }

    protected override void Awake()
    {
        DontDestroyOnLoad(GameObject);
        Refresh();
    }

    // Late, so a save that failed or succeeded this frame shows in this frame's picture.
    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        var prefs = Runtime.Current.Prefs;
        var problem = prefs.SaveProblem;
        if (Problem.IsAlive()) Problem.SetActive(problem != null);
        if (problem is { } p && ProblemText.IsAlive()) ProblemText.Value = Words(p);

        if (!_restoredTold && prefs.Recovery is { } recovery)
        {
            _restoredTold = true;
            _restoredLeft = RestoredSeconds;
            if (RestoredText.IsAlive()) RestoredText.Value = Words(recovery);
        }
        else if (_restoredLeft > 0) _restoredLeft -= Math.Min(Time.UnscaledDeltaTime, LongestFrame);
        if (Restored.IsAlive()) Restored.SetActive(_restoredLeft > 0);
    }

    public static string Words(PrefsSaveProblem problem) => "Progress can't be saved: " + problem switch
    {
        PrefsSaveProblem.DiskFull => "disk full",
        PrefsSaveProblem.ReadOnlyFolder => "folder is read-only",
        PrefsSaveProblem.MissingFolder => "folder is missing",
        _ => "write error",
    };

    public static string Words(PrefsRecovery recovery) => recovery.FromBackup > 0
        ? "Progress was restored from a backup"
        : "Progress was partly restored from a damaged save";
}
