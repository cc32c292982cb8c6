/*
 * Exercises swatch unlocking, colour choice and the colour a placed model loads, using
 * VehicleScreenFixture as the screen. Unlocks are stored under plain digits shared by the classes,
 * whereas a chosen colour is stored under a key naming class and model. Unlocking spends coins;
 * SetColor stores a number and repaints the displayed vehicle, and ignores numbers outside the
 * class palette. Values a scene must find at its start are written in the fixture's prefs
 * callback.
 */
namespace Game.Tests.Frontend;

public class PaintTests
{
    [Fact]
    public void Unlocking_a_swatch_costs_100_coins_and_a_short_balance_shows_the_shop_and_changes_nothing()
    {
        // 150 coins pay for one unlock at 100 and leave 50, so the second attempt must fail.
        using var f = new VehicleScreenFixture(prefs: () => MainUtility.Coins = 150);
        // Keys count from 1 and the array from 0, so index 3 holds key "4".
        var four = f.Unlocks[3];
        Assert.Equal("4", four.UnlockKey);
        Assert.True(four.Lock!.ActiveSelf);

        four.select();

        Assert.Equal(50, MainUtility.Coins);
        Assert.Equal(1, PlayerPrefs.GetInt("4"));
        Assert.Equal("50", f.CoinLabel.Value);
        Assert.False(four.Lock.ActiveSelf);
        Assert.True(four.main_obj!.GetComponent<Button>()!.Interactable);
        Assert.False(four.GameObject.ActiveSelf);
        Assert.False(f.Shop.ActiveSelf);

        var five = f.Unlocks[4];
        five.select();

        Assert.True(f.Shop.ActiveSelf);
        Assert.Equal(50, MainUtility.Coins);
        // HasKey rather than GetInt, to prove that the refused purchase wrote nothing at all.
        Assert.False(PlayerPrefs.HasKey("5"));
        Assert.True(five.Lock!.ActiveSelf);
        Assert.False(five.main_obj!.GetComponent<Button>()!.Interactable);
        Assert.Equal("50", f.CoinLabel.Value);
    }

    [Fact]
    public void Each_slot_reads_its_own_digit_and_a_bought_slot_is_open_from_the_first_frame_for_every_class()
    {
        // The keys carry no class name, so slots 2 and 7 are open on a bus just as on a car.
        using var f = new VehicleScreenFixture(VehicleType.Bus, 0, prefs: () =>
        {
            PlayerPrefs.SetInt("2", 1);
            PlayerPrefs.SetInt("7", 1);
            PlayerPrefs.SetInt("9", 3); // only 1 marks a bought slot
        });
        var open = f.Unlocks.Where(u => !u.Lock!.ActiveSelf).Select(u => u.Slot).ToArray();
        Assert.Equal([2, 7], open);
        Assert.Equal(Enumerable.Range(1, 9).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), f.Unlocks.Select(u => u.UnlockKey));
        // The lock shows exactly when the swatch button cannot be pressed; one without the other
        // would mislead the player.
        Assert.All(f.Unlocks, u => Assert.Equal(u.Lock!.ActiveSelf, !u.main_obj!.GetComponent<Button>()!.Interactable));
    }

    [Fact]
    public void Choosing_colour_5_for_car_2_stores_it_and_paints_the_shown_car_and_every_later_copy()
    {
        using var f = new VehicleScreenFixture(VehicleType.Car, 2);
        var factory = f.Paint.Color;
        // If the factory colour already equalled swatch 5, the checks below would pass without any
        // painting.
        Assert.NotEqual(PaintPalette.Shared[5], factory);

        f.Picker.SetColor(5);

        Assert.Equal(5, PlayerPrefs.GetInt("CarColor2"));
        Assert.Equal(PaintPalette.Shared[5], f.Paint.Color);
        // The colour is also read by its shader property name, so both routes must give the new
        // paint.
        Assert.Equal(PaintPalette.Shared[5], f.Paint.GetColor("_BaseColor"));

        // A fresh copy from the catalogue, made after the choice, can get the colour only from
        // what was stored; the frame lets it load.
        var later = EngineObject.Instantiate(VehicleCatalog.Model(VehicleType.Car, 2), new Vector3(10, 0, 0), Quaternion.Identity);
        f.Host.Frame();
        Assert.Equal(PaintPalette.Shared[5], later.GetComponent<VehicleModel>()!.Paint!.Color);

        // Swatch 0 is the model's own factory colour, on the screen as in the level.
        f.Picker.SetColor(0);
        Assert.Equal(factory, f.Paint.Color);
        Assert.Equal(0, PlayerPrefs.GetInt("CarColor2"));
    }

    /// <summary>
    /// The palettes start at 0, so 12 for cars and 8 for buses are the first numbers past the end,
    /// and -1 lies just before the start.
    /// </summary>
    [Theory]
    [InlineData(VehicleType.Car, 12)]
    [InlineData(VehicleType.Car, -1)]
    [InlineData(VehicleType.Bus, 8)]
    [InlineData(VehicleType.Truck, 11)]
    public void A_number_outside_the_class_palette_is_no_choice(VehicleType type, int id)
    {
        using var f = new VehicleScreenFixture(type, 1);
        var before = f.Paint.Color;
        f.Picker.SetColor(id);
        Assert.Equal(before, f.Paint.Color);
        Assert.False(PlayerPrefs.HasKey(PrefKeys.Color(type, "1")));
    }

    [Theory]
    [InlineData(VehicleType.Bus, 1, "BusColor1")]
    [InlineData(VehicleType.Truck, 0, "TruckColor0")]
    public void A_bus_or_truck_colour_is_stored_for_the_shown_model(VehicleType type, int vehicle, string key)
    {
        using var f = new VehicleScreenFixture(type, vehicle);
        f.Picker.SetColor(4);
        Assert.Equal(4, PlayerPrefs.GetInt(key));
        Assert.Equal(PaintPalette.Shared[4], f.Paint.Color);
    }

    [Fact]
    public void With_nothing_on_display_the_choice_is_still_stored()
    {
        using var f = new VehicleScreenFixture(VehicleType.Car, 3);
        EngineObject.Destroy(f.Displayed);
        // Destruction takes effect with the frame; without it the picker could still find the
        // vehicle.
        f.Host.Frame();
        f.Picker.SetColor(7);
        Assert.Equal(7, PlayerPrefs.GetInt("CarColor3"));
    }

    /// <summary>
    /// Each row gives the class, the stored number and the swatch expected; null stands for the
    /// factory colour.
    /// </summary>
    public static TheoryData<VehicleType, int, int?> StoredColours() => new()
    {
        { VehicleType.Car, 0, null },   // factory colour
        { VehicleType.Car, 5, 5 },
        { VehicleType.Car, 11, 11 },
        { VehicleType.Car, 12, null },  // beyond the car range: unchanged
        { VehicleType.Car, -3, null },
        { VehicleType.Bus, 7, 7 },
        { VehicleType.Bus, 8, null },   // beyond the bus range
        { VehicleType.Truck, 3, 3 },
    };

    [Theory]
    [MemberData(nameof(StoredColours))]
    public void A_placed_model_wears_its_stored_colour_when_it_lies_in_its_class_range(VehicleType type, int stored, int? swatch)
    {
        using var f = new VehicleScreenFixture(type, 1, prefs: () => PlayerPrefs.SetInt(PrefKeys.Color(type, "1"), stored));
        var design = type switch { VehicleType.Car => "Saloon", VehicleType.Bus => "Coach", _ => "Freight truck" };
        Assert.Equal(design, f.Displayed.Name);
        var factory = f.Displayed.GetComponent<ColorLoader>()!.Colors[0];
        // Entry 0 is skipped because it stands for the factory colour. With the factory colour
        // absent from the rest, a wrongly applied swatch cannot pass for it.
        Assert.DoesNotContain(factory, PaintPalette.Shared.Skip(1));
        // Null fails the pattern and falls back to the factory colour: a stored 5 on a car expects
        // Shared[5], a stored 12 expects Colors[0].
        Assert.Equal(swatch is { } s and > 0 ? PaintPalette.Shared[s] : factory, f.Paint.Color);
    }
}
