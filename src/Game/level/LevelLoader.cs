using System.Globalization;
using Tesk;

/// <summary>
/// Shows the chosen level's layout (all layouts of the class are in the scene, hidden) and reports the level start.
/// A level whose file could not be loaded has no layout: the loader shows the error panel instead, with the reason.
/// </summary>
public class LevelLoader : Behaviour
{
    public VehicleType vehicleType;
    public GameObject[] Levels = [];
    /// <summary>Why a level has no layout in <see cref="Levels"/>, by level index; null where it loaded.</summary>
    public string?[] Unavailable = [];
    /// <summary>Files of the class that no level can be read from; each is worth a warning.</summary>
    public string[] Strays = [];
    /// <summary>Shown in place of a level that could not be loaded; it leads back home.</summary>
    public GameObject? ErrorPanel;
    /// <summary>The error panel's line of reason.</summary>
    public Text? ErrorReason;

    /// <summary>The reason the first level that failed to load in this run gave; null while every level loaded.</summary>
    public static string? LoadFailure { get => s_loadFailure.Value; private set => s_loadFailure.Value = value; }
    private static readonly RuntimeLocal<string?> s_loadFailure = new();
    private bool _failed;

    /// <summary>The panel shows this much of a reason, about three lines; the log line has all of it.</summary>
    public const int ReasonShownLength = 160;

    protected override void Start()
    {
        foreach (var stray in Strays) Debug.LogWarning($"Level files: {stray}");
        int stored = PlayerPrefs.GetInt(PrefKeys.LevelID(vehicleType));
        int index = LayoutIndex(stored, Levels.Length);
        string? why = index < 0 ? $"there are no {LevelDataLoader.ClassName(vehicleType)} level files"
            : index < Unavailable.Length ? Unavailable[index] : null;
        if (why == null && !Levels[index].IsAlive()) why = $"level {index} has no layout";
        if (why != null)
        {
            Fail(why);
            return;
        }
        Levels[index].SetActive(true);
        if (vehicleType == VehicleType.Car)
        {
            var services = TeskManager.Instance;
            if (services.IsAlive()) services.Analytics?.LogEvent("level_start", ["level", stored.ToString(CultureInfo.InvariantCulture)]);
        }
    }

    /// <summary>One error line for the log, the reason on the panel; the level never starts, so no "level_start".</summary>
    private void Fail(string reason)
    {
        Debug.LogError($"Level couldn't be loaded: {reason}");
        LoadFailure ??= reason;
        _failed = true;
        if (ErrorReason.IsAlive()) ErrorReason.Value = reason.Length <= ReasonShownLength ? reason : reason[..(ReasonShownLength - 3)] + "...";
        if (ErrorPanel.IsAlive()) ErrorPanel.SetActive(true);
    }

    protected override void Update()
    {
        if (_failed && RemoteKeys.BackDown()) GoHome();
    }

    /// <summary>Leaves a level that could not be loaded: the error panel's button and the back key.</summary>
    public void GoHome() => SceneManager.LoadScene(SceneNames.MainMenuBuildIndex);

    /// <summary>
    /// The layout that plays a stored level index. The level list offers more levels than there are
    /// layouts, so indices past the end go round the layouts again; a negative index plays the first.
    /// -1 when there is no layout at all.
    /// </summary>
    public static int LayoutIndex(int levelIndex, int layoutCount)
    {
        if (layoutCount <= 0) return -1;
        return levelIndex < 0 ? 0 : levelIndex % layoutCount;
    }
}
