using System.Globalization;
using Tesk;

/// <summary>Shows the chosen level's layout (all layouts of the class are in the scene, hidden) and reports the level start.</summary>
public class LevelLoader : Behaviour
{
    public VehicleType vehicleType;
    public GameObject[] Levels = [];

    protected override void Start()
    {
        int stored = PlayerPrefs.GetInt(PrefKeys.LevelID(vehicleType));
        int index = LayoutIndex(stored, Levels.Length);
        if (index >= 0) Levels[index].SetActive(true);
        if (vehicleType == VehicleType.Car)
        {
            var services = TeskManager.Instance;
            if (services.IsAlive()) services.Analytics?.LogEvent("level_start", ["level", stored.ToString(CultureInfo.InvariantCulture)]);
        }
    }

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
