/*
 * Seeds the preference store, starts a real level and inspects the placed vehicle. The first test
 * writes the keys by hand through PrefKeys. The second lets the vehicle screen write them, then
 * replays its entries into a new LevelRun, so both ends must agree on key names. The vehicle index
 * is not passed to LevelRun; it has to come from the store.
 */
using Game.Tests.Level;

namespace Game.Tests.Frontend;

/// <summary>What the vehicle screen stores reaches the vehicle the real level scene places.</summary>
public class CustomisedLevelTests
{
    /// <summary>
    /// A rims value of -1 writes no rim key, and the bus and truck rows then expect no CarRings
    /// component.
    /// </summary>
    [Theory]
    [InlineData(VehicleType.Car, 2, 5, 1)]
    [InlineData(VehicleType.Car, 0, 11, 3)]
    [InlineData(VehicleType.Bus, 1, 4, -1)]
    [InlineData(VehicleType.Truck, 1, 6, -1)]
    public void The_level_places_the_vehicle_in_its_stored_paint_and_rims(VehicleType type, int vehicle, int colour, int rims)
    {
        using var run = new LevelRun(type, 0, prefs: () =>
        {
            PlayerPrefs.SetInt(PrefKeys.VehicleID(type), vehicle);
            PlayerPrefs.SetInt(PrefKeys.Color(type, vehicle.ToString(System.Globalization.CultureInfo.InvariantCulture)), colour);
            if (rims >= 0) PlayerPrefs.SetInt(PrefKeys.RingID(vehicle), rims);
        });
        var player = run.Player;
        var model = player.GetComponent<VehicleModel>()!;
        Assert.Equal((type, vehicle), (model.Type, model.Index));
        // The body is drawn with the repainted material.
        var body = player.Transform.Find("Body")!.Find("Paint")!.GameObject.GetComponent<MeshRenderer>()!;
        // Same instance, not merely the same colour: a renderer holding another material would
        // miss later repaints.
        Assert.Same(model.Paint, body.SharedMaterial);
        Assert.Equal(PaintPalette.Shared[colour], body.SharedMaterial!.Color);
        if (rims >= 0) Assert.Equal(Enumerable.Repeat(rims, 4), VehicleScreenFixture.RimsShown(player));
        else Assert.Null(player.GetComponent<CarRings>());
    }

    [Fact]
    public void Paint_and_rims_chosen_on_the_screen_are_on_the_car_in_the_level()
    {
        // The screen's own operations write the store; the level then loads in a run holding what they stored.
        IReadOnlyList<PrefEntry> stored;
        using (var screen = new VehicleScreenFixture(VehicleType.Car, 2, prefs: () => MainUtility.Coins = 1000))
        {
            screen.Picker.SetColor(5);
            screen.Rims!.SelectRing(1);
            // Read before the using block ends, while the screen's host still exists.
            stored = screen.Host.Runtime.Prefs.Entries();
        }
        Assert.Contains(stored, e => e.Key == "CarColor2");
        using var run = new LevelRun(VehicleType.Car, 0, prefs: () =>
        {
            foreach (var e in stored) PlayerPrefs.SetInt(e.Key, e.IntValue);
        });
        // Colour 5 was stored under car 2's key, so it shows only if the level placed car 2.
        Assert.Equal(PaintPalette.Shared[5], run.Player.GetComponent<VehicleModel>()!.Paint!.Color);
        Assert.Equal([1, 1, 1, 1], VehicleScreenFixture.RimsShown(run.Player));
    }
}
