/*
 * Checks buying, fitting and showing rim sets on cars. The shop tests build a VehicleScreenFixture
 * with a prepared store, call SelectRing on its RingSport, and compare coins, stored keys, lock
 * objects and the rims seen on the four wheels. Keys start with the car's number: "2Ring1" records
 * that car 2 owns set 1, with 3 meaning owned, and "2RingID" holds the set it wears. The last test
 * needs no scene and compares the generated rim meshes themselves.
 */
namespace Game.Tests.Frontend;

public class RimTests
{
    [Fact]
    public void Car_2_buys_rim_set_1_and_then_fits_it_again_for_nothing()
    {
        using var f = new VehicleScreenFixture(VehicleType.Car, 2, prefs: () => MainUtility.Coins = 1000);
        var shop = f.Rims!;
        Assert.Same(f.Displayed.GetComponent<CarRings>(), shop.carRings);
        // Car 2 owns nothing yet, not even set 0, although its wheels already show that set.
        Assert.All(shop.ringLocks, l => Assert.True(l.ActiveSelf));
        Assert.Equal([0, 0, 0, 0], VehicleScreenFixture.RimsShown(f.Displayed));

        shop.SelectRing(1);

        // The price is read from the shop's own table, so the test still holds when prices change.
        int price = RingSport.DefaultPrices[1];
        Assert.Equal(1000 - price, MainUtility.Coins);
        Assert.Equal((1000 - price).ToString(System.Globalization.CultureInfo.InvariantCulture), f.CoinLabel.Value);
        Assert.Equal(3, PlayerPrefs.GetInt("2Ring1"));
        Assert.Equal(1, PlayerPrefs.GetInt("2RingID"));
        Assert.False(shop.ringLocks[1].ActiveSelf);
        Assert.True(shop.ringLocks[0].ActiveSelf);
        Assert.Equal([1, 1, 1, 1], VehicleScreenFixture.RimsShown(f.Displayed));

        // The second choice finds the set owned, so the balance stays at 1000 - price and the shop
        // panel stays closed.
        shop.SelectRing(1);
        Assert.Equal(1000 - price, MainUtility.Coins);
        Assert.False(f.Shop.ActiveSelf);
    }

    [Fact]
    public void A_rim_set_too_dear_shows_the_shop_and_changes_nothing_else()
    {
        using var f = new VehicleScreenFixture(VehicleType.Car, 3, prefs: () =>
        {
            // One coin short of the price, the closest a purchase can come to succeeding.
            MainUtility.Coins = RingSport.DefaultPrices[3] - 1;
            // The car already owns and wears set 2, so a refused purchase has something to leave
            // untouched.
            PlayerPrefs.SetInt("3Ring2", 3);
            PlayerPrefs.SetInt("3RingID", 2);
        });
        Assert.Equal([2, 2, 2, 2], VehicleScreenFixture.RimsShown(f.Displayed));

        f.Rims!.SelectRing(3);

        Assert.True(f.Shop.ActiveSelf);
        Assert.Equal(RingSport.DefaultPrices[3] - 1, MainUtility.Coins);
        Assert.False(PlayerPrefs.HasKey("3Ring3"));
        Assert.Equal(2, PlayerPrefs.GetInt("3RingID"));
        Assert.True(f.Rims.ringLocks[3].ActiveSelf);
        Assert.Equal([2, 2, 2, 2], VehicleScreenFixture.RimsShown(f.Displayed));
        // The coin label is still empty because a refusal doesn't write to it.
        Assert.Equal("", f.CoinLabel.Value);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(4, false)]
    public void Only_cars_0_and_1_own_the_standard_set_once_the_shop_has_started(int car, bool owned)
    {
        using var f = new VehicleScreenFixture(VehicleType.Car, car);
        // Both keys are written whichever car is on display; for cars 2 and 4 the lock on set 0
        // stays up all the same.
        Assert.Equal(3, PlayerPrefs.GetInt("0Ring0"));
        Assert.Equal(3, PlayerPrefs.GetInt("1Ring0"));
        Assert.Equal(owned, !f.Rims!.ringLocks[0].ActiveSelf);
        Assert.All(f.Rims.ringLocks.Skip(1), l => Assert.True(l.ActiveSelf));
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(7, 0)]   // no such set: the model keeps the set it was built with
    [InlineData(-1, 0)]
    public void A_placed_car_shows_the_stored_rim_set(int stored, int shown)
    {
        // The number is stored before the car is placed, and the wheels are read without any call
        // to the shop, so the placed car itself must pick up the stored set.
        using var f = new VehicleScreenFixture(VehicleType.Car, 4, prefs: () => PlayerPrefs.SetInt("4RingID", stored));
        Assert.Equal(Enumerable.Repeat(shown, 4), VehicleScreenFixture.RimsShown(f.Displayed));
    }

    [Fact]
    public void The_four_rim_sets_look_different()
    {
        var meshes = Enumerable.Range(0, CarRings.SetCount).Select(k => VehicleFactory.RimMesh(k, 0.33f, 0.22f)).ToArray();
        // Different shapes (vertex counts) and different finishes (average colour).
        Assert.Equal(4, meshes.Select(m => m.VertexCount).Distinct().Count());
        // Averages each colour channel over all vertices, giving one tint per set. The loop then
        // compares the six distinct pairs by distance, so a difference may lie in any channel.
        var tints = meshes.Select(m => new Vector3(m.Colors.Average(c => c.R), m.Colors.Average(c => c.G), m.Colors.Average(c => c.B))).ToArray();
        for (int a = 0; a < 4; a++)
            for (int b = a + 1; b < 4; b++)
                Assert.True(Vector3.Distance(tints[a], tints[b]) > 0.08f, $"rim sets {a} and {b} are alike in colour");
    }
}
