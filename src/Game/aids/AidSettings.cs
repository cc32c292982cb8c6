/// <summary>The three parking aids a player can switch on or off.</summary>
public enum ParkingAid { Sensors, RearCamera, Mirrors }

/// <summary>
/// Whether each aid is on. A player who never touched the switch gets the aids on the first levels of each class,
/// while the lot is new to them, and off later; once they choose, their choice holds on every level.
/// </summary>
public static class AidSettings
{
    /// <summary>Levels 1 to this number of every class have the aids on by default.</summary>
    public const int FirstLevelsWithAids = 5;

    private const int Unset = -1;

    public static string Key(ParkingAid aid) => aid switch
    {
        ParkingAid.Sensors => "AidSensors",
        ParkingAid.RearCamera => "AidRearCamera",
        _ => "AidMirrors",
    };

    /// <summary>On before the player chose, for the level at <paramref name="levelIndex"/> (0 is the first).</summary>
    public static bool DefaultOn(int levelIndex) => levelIndex < FirstLevelsWithAids;

    public static bool IsOn(ParkingAid aid, int levelIndex) => PlayerPrefs.GetInt(Key(aid), Unset) switch
    {
        1 => true,
        0 => false,
        _ => DefaultOn(levelIndex),
    };

    public static void Set(ParkingAid aid, bool on) => PlayerPrefs.SetInt(Key(aid), on ? 1 : 0);

    /// <summary>The level of the class that the level scene is about to show, 0 based.</summary>
    public static int CurrentLevel(VehicleType type) => PlayerPrefs.GetInt(PrefKeys.LevelID(type));
}
