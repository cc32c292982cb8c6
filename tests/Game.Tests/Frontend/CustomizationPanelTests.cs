/*
 * Builds a CustomizationPanel beside a displayed vehicle and drives it through its buttons'
 * OnClick events. Screen prepares the store, the vehicle, the shop and the coin label, then wires
 * the panel to them. The tests compare four things after a press: the coin balance, the stored
 * keys, the controls' state and the look of the vehicle. The host comes back undisposed, so each
 * test wraps it in a using block.
 */
using Game.Tests.Support;

namespace Game.Tests.Frontend;

/// <summary>The built panel's buttons reach the customisation operations, as a player pressing them would.</summary>
public class CustomizationPanelTests
{
    private static (GameHost Host, CustomizationPanel Panel, GameObject Shop, Text Coins, GameObject Shown) Screen(VehicleType type, int coins)
    {
        var host = new GameHost(withDataDir: true);
        MainUtility.Coins = coins;
        // The remainder keeps the index within the class: with two models 2 % 2 gives 0, while
        // cars, having more than two, show model 2, hence the "CarColor2" key below.
        PlayerPrefs.SetInt(PrefKeys.VehicleID(type), 2 % VehicleCatalog.Models(type).Count);
        CustomizationPanel panel = null!;
        GameObject shop = null!, shown = null!;
        Text label = null!;
        host.WithScene(_ =>
        {
            shown = EngineObject.Instantiate(VehicleCatalog.Model(type, PlayerPrefs.GetInt(PrefKeys.VehicleID(type))), Vector3.Zero, Quaternion.Identity);
            // Kinematic, so gravity does not move the vehicle while frames run.
            shown.GetComponent<Rigidbody>()!.IsKinematic = true;
            var canvas = Canvas.Create("Canvas");
            shop = new GameObject("Shop");
            // Starts hidden, so a shop found active later was opened by the panel.
            shop.SetActive(false);
            label = RectTransform.Create("Coins", canvas.RectTransform).GameObject.AddComponent<Text>();
            panel = CustomizationPanel.Build(canvas.RectTransform, type);
            panel.Wire(shop, label);
        });
        host.Frames(2);
        return (host, panel, shop, label, shown);
    }

    /// <summary>
    /// The columns are swatches, locked swatches and rim buttons. For cars 12 - 9 leaves swatches 0
    /// to 2 open; for buses and trucks 8 - 5 leaves the same three.
    /// </summary>
    [Theory]
    [InlineData(VehicleType.Car, 12, 9, 4)]
    [InlineData(VehicleType.Bus, 8, 5, 0)]
    [InlineData(VehicleType.Truck, 8, 5, 0)]
    public void The_panel_offers_the_class_palette_with_its_locked_swatches_and_rims_for_cars(VehicleType type, int swatches, int locked, int rims)
    {
        var (host, panel, _, _, _) = Screen(type, 0);
        using (host)
        {
            Assert.Equal(swatches, panel.Swatches.Length);
            Assert.Equal(Enumerable.Range(1, locked), panel.Unlocks.Select(u => u.Slot));
            Assert.Equal(Enumerable.Range(0, swatches).Select(i => i < PaintPalette.FirstLocked), panel.Swatches.Select(b => b.Interactable));
            // Slots count from 1, hence the - 1: with three open swatches, slot 1 unlocks swatch 3
            // and slot 9 swatch 11.
            Assert.All(panel.Unlocks, u => Assert.Same(panel.Swatches[PaintPalette.FirstLocked + u.Slot - 1].GameObject, u.main_obj));
            Assert.Equal(rims, panel.RimButtons.Length);
            Assert.Equal(rims > 0, panel.RimShop != null);
        }
    }

    [Fact]
    public void Pressing_unlock_then_the_swatch_then_a_rim_dresses_the_car_on_display()
    {
        // The steps build on one balance: 700 - 100 for the swatch leaves 600, and rim set 2 must
        // then leave less than set 3 costs.
        var (host, panel, shop, coins, shown) = Screen(VehicleType.Car, 700);
        using (host)
        {
            var unlock = panel.Unlocks.Single(u => u.main_obj == panel.Swatches[5].GameObject);
            unlock.GetComponent<Button>()!.OnClick.Invoke();
            Assert.Equal(600, MainUtility.Coins);
            Assert.Equal("600", coins.Value);
            Assert.True(panel.Swatches[5].Interactable);

            panel.Swatches[5].OnClick.Invoke();
            Assert.Equal(5, PlayerPrefs.GetInt("CarColor2"));
            Assert.Equal(PaintPalette.Shared[5], shown.GetComponent<VehicleModel>()!.Paint!.Color);

            panel.RimButtons[2].OnClick.Invoke();
            // Only the rim price has gone from the 600, so choosing the unlocked colour was free.
            Assert.Equal(600 - RingSport.DefaultPrices[2], MainUtility.Coins);
            Assert.Equal([2, 2, 2, 2], VehicleScreenFixture.RimsShown(shown));
            Assert.False(panel.RimShop!.ringLocks[2].ActiveSelf);

            // Too little left for the gold set: the shop is offered and the car keeps its rims.
            panel.RimButtons[3].OnClick.Invoke();
            Assert.True(shop.ActiveSelf);
            Assert.Equal(600 - RingSport.DefaultPrices[2], MainUtility.Coins);
            Assert.Equal([2, 2, 2, 2], VehicleScreenFixture.RimsShown(shown));
        }
    }
}
