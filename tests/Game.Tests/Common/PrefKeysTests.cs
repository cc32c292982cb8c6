/*
 * Pins the exact text of the preference keys that PrefKeys builds. Saved progress is looked up by
 * these strings, so a changed prefix, letter case or index format would leave existing entries
 * unread. A table compares the builders with literal keys, and the remaining tests cover the car's
 * unprefixed names, the numeric values of VehicleType and independence from the current culture.
 */
namespace Game.Tests.Common;

public class PrefKeysTests
{
    /// <summary>
    /// Each row holds a built key and its literal text; the literals are written out so that a
    /// change in PrefKeys can't alter both sides. The irregular forms matter most: "tick3" is lower
    /// case while "BusTick0" is not, ring keys put the first index before the word, and a colour
    /// slot is the bare number.
    /// </summary>
    public static TheoryData<string, string> Keys => new()
    {
        { PrefKeys.Stars(12), "Stars12" },
        { PrefKeys.Stars(7), "Stars7" },
        { PrefKeys.Stars(10), "Stars10" },
        { PrefKeys.Stars(0), "Stars0" },
        { PrefKeys.Tick(3), "tick3" },
        { PrefKeys.Stars(VehicleType.Bus, 2), "BusStars2" },
        { PrefKeys.Stars(VehicleType.Truck, 10), "TruckStars10" },
        { PrefKeys.Tick(VehicleType.Bus, 0), "BusTick0" },
        { PrefKeys.Tick(VehicleType.Truck, 14), "TruckTick14" },
        { PrefKeys.Ring(0, 0), "0Ring0" },
        { PrefKeys.Ring(1, 0), "1Ring0" },
        { PrefKeys.Ring(12, 3), "12Ring3" },
        { PrefKeys.RingID(0), "0RingID" },
        { PrefKeys.RingID(5), "5RingID" },
        { PrefKeys.ColorSlot(9), "9" },
        { PrefKeys.LevelNum(VehicleType.Car), "CarLevelNum" },
        { PrefKeys.LevelNum(VehicleType.Bus), "BusLevelNum" },
        { PrefKeys.LevelNum(VehicleType.Truck), "TruckLevelNum" },
        { PrefKeys.LevelID(VehicleType.Car), "CarLevelID" },
        { PrefKeys.LevelID(VehicleType.Bus), "BusLevelID" },
        { PrefKeys.LevelID(VehicleType.Truck), "TruckLevelID" },
        { PrefKeys.VehicleID(VehicleType.Car), "CarID" },
        { PrefKeys.VehicleID(VehicleType.Truck), "TruckID" },
        { PrefKeys.Minutes(VehicleType.Car, 4), "CarMinutes4" },
        { PrefKeys.Seconds(VehicleType.Car, 4), "CarSeconds4" },
        { PrefKeys.Minutes(VehicleType.Bus, 0), "BusMinutes0" },
        { PrefKeys.Seconds(VehicleType.Truck, 11), "TruckSeconds11" },
        { PrefKeys.Owned(VehicleType.Car, 0), "Car0" },
        { PrefKeys.Owned(VehicleType.Bus, 0), "Bus0" },
        { PrefKeys.Owned(VehicleType.Truck, 2), "Truck2" },
        { PrefKeys.Color(VehicleType.Car, "3"), "CarColor3" },
        { PrefKeys.Color(VehicleType.Bus, "city"), "BusColorcity" },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Family_keys_are_the_name_followed_by_the_plain_decimal_index(string built, string expected) =>
        Assert.Equal(expected, built);

    [Fact]
    public void The_car_class_keeps_the_unprefixed_star_and_tick_keys()
    {
        // Stores from before the bus and truck classes hold the car's results under these names.
        Assert.Equal(PrefKeys.Stars(12), PrefKeys.Stars(VehicleType.Car, 12));
        // The overload that takes a class must special-case the car: it gives "tick3", where the
        // same pattern as the bus would give "CarTick3".
        Assert.Equal(PrefKeys.Tick(3), PrefKeys.Tick(VehicleType.Car, 3));
    }

    [Fact]
    public void Level_family_keys_follow_the_vehicle_class_values()
    {
        // The enum's numbers are stored in scenes; they must stay 0, 1, 2.
        Assert.Equal(["CarLevelNum", "BusLevelNum", "TruckLevelNum"],
            new[] { 0, 1, 2 }.Select(i => PrefKeys.LevelNum((VehicleType)i)));
        // The value 3 is just past the last class. It must throw, since a key built from it would
        // store progress under a name no class reads.
        Assert.Throws<ArgumentOutOfRangeException>(() => PrefKeys.LevelNum((VehicleType)3));
    }

    [Fact]
    public void Index_text_ignores_the_current_culture()
    {
        // The culture is kept and put back in the finally block, even after a failed assertion, so
        // that code run later in the same context doesn't format under ar-SA.
        var old = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // A culture with its own digits and a different minus sign.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("ar-SA");
            Assert.Equal("Stars12", PrefKeys.Stars(12));
            // The negative index is there for the sign: it must come out as a plain ASCII hyphen.
            Assert.Equal("Stars-1", PrefKeys.Stars(-1));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = old; }
    }
}
