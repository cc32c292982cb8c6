using System.Globalization;

/// <summary>
/// Every preference key the game's scripts read or write. Family keys are a fixed name followed directly
/// by a decimal index: no separator, no leading zeros ("Stars12", "Bus0", "0Ring0").
/// </summary>
public static class PrefKeys
{
    public const string FirstRun = "FirstRun";
    public const string Coins = "Coins";

    public const string CarLevelNum = "CarLevelNum";
    public const string BusLevelNum = "BusLevelNum";
    public const string TruckLevelNum = "TruckLevelNum";

    public const string CarLevelID = "CarLevelID";
    public const string BusLevelID = "BusLevelID";
    public const string TruckLevelID = "TruckLevelID";

    public const string CarID = "CarID";
    public const string BusID = "BusID";
    public const string TruckID = "TruckID";

    public const string AmbientSound = "AmbientSound";
    public const string Sea = "Sea";
    public const string amplifyColor = "amplifyColor";
    public const string Quality = "Quality";
    public const string Resolution = "Resolution";
    public const string NightMode = "NightMode";
    /// <summary>The driving controls: 0 arrow buttons, 1 steering wheel, 2 tilt.</summary>
    public const string Controll = "Controll";
    /// <summary>Reload guard of the level scene; alternates between 3 and 7.</summary>
    public const string Loaded = "Loaded";
    public const string Rate = "Rate";
    public const string Played = "Played";

    // Fixed names of the indexed families.
    public const string StarsPrefix = "Stars";
    public const string TickPrefix = "tick";
    public const string RingInfix = "Ring";
    public const string RingIDSuffix = "RingID";

    /// <summary>The name that starts every key of a vehicle class's family: "Car", "Bus" or "Truck".</summary>
    public static string Family(VehicleType type) => type switch
    {
        VehicleType.Car => "Car",
        VehicleType.Bus => "Bus",
        VehicleType.Truck => "Truck",
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "no such vehicle class"),
    };

    /// <summary>"CarLevelNum", "BusLevelNum" or "TruckLevelNum": how many levels of the class are open.</summary>
    public static string LevelNum(VehicleType type) => Family(type) + "LevelNum";

    /// <summary>"CarLevelID", "BusLevelID" or "TruckLevelID": the level chosen in the class.</summary>
    public static string LevelID(VehicleType type) => Family(type) + "LevelID";

    /// <summary>"CarID", "BusID" or "TruckID": the vehicle chosen in the class.</summary>
    public static string VehicleID(VehicleType type) => Family(type) + "ID";

    /// <summary>Whole minutes of the best result of a level, e.g. "CarMinutes4".</summary>
    public static string Minutes(VehicleType type, int level) => Family(type) + "Minutes" + Index(level);

    /// <summary>Seconds of the best result of a level, e.g. "BusSeconds0".</summary>
    public static string Seconds(VehicleType type, int level) => Family(type) + "Seconds" + Index(level);

    /// <summary>Ownership of a vehicle of the class, e.g. "Bus0"; 3 means owned.</summary>
    public static string Owned(VehicleType type, int vehicle) => Family(type) + Index(vehicle);

    /// <summary>Paint colour of a vehicle model, e.g. "CarColor2"; the model id is the colour loader's text identifier.</summary>
    public static string Color(VehicleType type, string modelId) => Family(type) + "Color" + modelId;

    /// <summary>Star rating of car level <paramref name="level"/>, "Stars" + index.</summary>
    public static string Stars(int level) => StarsPrefix + Index(level);

    /// <summary>Finished mark of car level <paramref name="level"/>, "tick" + index.</summary>
    public static string Tick(int level) => TickPrefix + Index(level);

    /// <summary>
    /// Star rating of a level of the class, 0 to 3: "Stars" + index for cars; "BusStars" and "TruckStars" + index
    /// for the others, so that a bus or truck finish never overwrites a car level's rating. The level lists read it.
    /// </summary>
    public static string Stars(VehicleType type, int level) =>
        type == VehicleType.Car ? Stars(level) : Family(type) + StarsPrefix + Index(level);

    /// <summary>Finished mark of a level of the class: "tick" + index for cars, "BusTick" and "TruckTick" + index for the others.</summary>
    public static string Tick(VehicleType type, int level) =>
        type == VehicleType.Car ? Tick(level) : Family(type) + "Tick" + Index(level);

    /// <summary>Bought mark of paint slot 1 to 9: the bare digit.</summary>
    public static string ColorSlot(int slot) => Index(slot);

    /// <summary>Ownership of rim set <paramref name="rim"/> for car <paramref name="car"/>, car first: "0Ring0".</summary>
    public static string Ring(int car, int rim) => Index(car) + RingInfix + Index(rim);

    /// <summary>The rim set chosen for a car, car first: "0RingID".</summary>
    public static string RingID(int car) => Index(car) + RingIDSuffix;

    private static string Index(int i) => i.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Values the preference keys share.</summary>
public static class PrefValues
{
    /// <summary>On, owned or done.</summary>
    public const int On = 3;
    public const int Off = 0;
    /// <summary>A bought paint slot and a finished level's tick use 1 instead of 3.</summary>
    public const int Marked = 1;
    /// <summary>"NightMode" value of the night version.</summary>
    public const int Night = 3;
    /// <summary>The other value "Loaded" alternates with (the first is <see cref="On"/>).</summary>
    public const int LoadedAgain = 7;
}
