/// <summary>
/// The names of the home scene's screens. The class choice opens the first screen of its class (cars: the
/// vehicle first; buses and trucks: the level list first).
/// </summary>
public static class ScreenNames
{
    public const string Home = "Home";
    public const string Settings = "Settings";
    /// <summary>The driving keys and steering, opened from the settings.</summary>
    public const string Controls = "Controls";
    public const string GetCoins = "GetCoins";
    public const string About = "About";
    public const string Help = "Help";
    public const string RateUs = "RateUs";
    public const string Quit = "Quit";
    public const string Loading = "Loading";

    public const string CarSelect = "CarSelect";
    public const string BusSelect = "BusSelect";
    public const string TruckSelect = "TruckSelect";
    public const string CarLevels = "CarLevels";
    public const string BusLevels = "BusLevels";
    public const string TruckLevels = "TruckLevels";
    /// <summary>The customisation view (paint, rims, plate) over the vehicle on display.</summary>
    public const string Garage = "Garage";

    /// <summary>The vehicle screen of a class.</summary>
    public static string VehicleSelect(VehicleType type) => type switch
    {
        VehicleType.Car => CarSelect,
        VehicleType.Bus => BusSelect,
        _ => TruckSelect,
    };

    /// <summary>The level list of a class.</summary>
    public static string LevelSelect(VehicleType type) => type switch
    {
        VehicleType.Car => CarLevels,
        VehicleType.Bus => BusLevels,
        _ => TruckLevels,
    };

    /// <summary>Where the class choice leads: cars pick the vehicle first, buses and trucks the level.</summary>
    public static string FirstOfClass(VehicleType type) => type == VehicleType.Car ? CarSelect : LevelSelect(type);
}
