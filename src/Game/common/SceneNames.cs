/// <summary>
/// Scene names and the build order. The level scenes hold every layout of their class; each shows its
/// night version when "NightMode" is 3, so there is one scene per class, not one per time of day.
/// </summary>
public static class SceneNames
{
    public const string Splash = "Splash";
    public const string MainMenu = "MainMenu";
    /// <summary>The car level scene.</summary>
    public const string MainLevel = "MainLevel";
    /// <summary>The bus level scene; the vehicle audio tests for "Bus" in the active scene's name.</summary>
    public const string BusLevel = "BusLevel";
    public const string TruckLevel = "TruckLevel";

    public const int SplashBuildIndex = 0;
    public const int MainMenuBuildIndex = 1;
    public const int MainLevelBuildIndex = 2;
    public const int BusLevelBuildIndex = 3;
    public const int TruckLevelBuildIndex = 4;

    /// <summary>Every scene above, indexed by build position.</summary>
    public static readonly string[] BuildOrder = [Splash, MainMenu, MainLevel, BusLevel, TruckLevel];

    /// <summary>The level scene that plays levels of <paramref name="type"/>.</summary>
    public static string LevelScene(VehicleType type) => type switch
    {
        VehicleType.Car => MainLevel,
        VehicleType.Bus => BusLevel,
        VehicleType.Truck => TruckLevel,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "no such vehicle class"),
    };
}
