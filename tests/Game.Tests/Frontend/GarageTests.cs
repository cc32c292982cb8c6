/*
 * Plays the garage from the home scene by clicks and keys, and checks cameras, cards, purchases
 * and the resulting level. Most tests go through HomeRun: open a vehicle screen, press
 * GarageButton, act, then compare the screen name, the store or the vehicle. The viewpoint test
 * needs no screen and feeds a placed model's footprint straight to GarageView.Viewpoints. The
 * rig's garage and idle cameras take turns: entering enables the first and disables the second,
 * and Done reverses that.
 */
using Game.Scenes;
using Game.Tests.Level;

namespace Game.Tests.Frontend;

/// <summary>The garage view of the home scene: its camera viewpoints, its card per class, and what it dresses reaching the level.</summary>
public class GarageTests
{
    /// <summary>
    /// Looked up afresh at each use, so it belongs to the scene of the current run.
    /// </summary>
    private static MenuCameraRig Rig => HomeRun.Find<MenuCameraRig>();

    [Fact]
    public void The_camera_glides_to_the_viewpoint_of_what_the_player_chooses_and_hands_back_the_orbit()
    {
        using var run = new HomeRun();
        run.Click("Car");
        run.Click("GarageButton");
        Assert.Equal(ScreenNames.Garage, run.Screens.Current);
        var garage = Rig.Garage!;
        Assert.True(garage.Enabled);
        Assert.False(Rig.Idle!.Enabled);

        // Choosing rims brings the wheel close-up, the plate the rear, N moves on (from the rear back to the whole car).
        foreach (var (press, viewpoint) in new (Action, int)[]
        {
            (() => run.Click("Rim1"), GarageView.Wheel),
            (() => run.Click("Plate"), GarageView.Rear),
            (() => run.Tap(KeyCode.N), GarageView.Whole),
            (() => run.Click("NextView"), GarageView.Wheel),
        })
        {
            press();
            // Gives the glide time to finish, since the next check wants the camera within 0.01 of
            // its viewpoint. The presses depend on each other: N and NextView move on from
            // wherever the previous step left the camera.
            run.Frames(90);
            Assert.Equal(viewpoint, garage.targetPosition);
            Assert.True(Vector3.Distance(garage.Transform.Position, garage.camPosition[viewpoint]) < 0.01f);
        }

        run.Click("Done");
        Assert.Equal(ScreenNames.CarSelect, run.Screens.Current);
        Assert.False(garage.Enabled);
        Assert.True(Rig.Idle.Enabled);
    }

    [Theory]
    [InlineData(VehicleType.Car, 0)]
    [InlineData(VehicleType.Car, 4)]
    [InlineData(VehicleType.Bus, 0)]
    [InlineData(VehicleType.Bus, 1)]
    [InlineData(VehicleType.Truck, 1)]
    public void Every_viewpoint_stands_clear_of_the_vehicle_and_sees_its_subject(VehicleType type, int index)
    {
        using var host = new Game.Tests.Support.GameHost();
        GameObject? car = null;
        // Placed off the origin and turned by 215 degrees, so viewpoints that ignored position or
        // heading would fail.
        host.WithScene(_ => car = EngineObject.Instantiate(VehicleCatalog.Model(type, index), new Vector3(3, 0, -2), Quat.Euler(0, 215, 0)));
        var model = car!.GetComponent<VehicleModel>()!;
        var centre = car.Transform.Position + new Vector3(0, 0.85f, 0);
        var (cams, looks) = GarageView.Viewpoints(centre, car.Transform.Rotation, model.Footprint);
        Assert.Equal(3, cams.Length);
        // Undoes the vehicle's turn, so that offsets can be read as sideways (X) and lengthways
        // (Z).
        var inverse = Quaternion.Inverse(car.Transform.Rotation);
        foreach (var cam in cams)
        {
            // In the vehicle's own frame the camera is outside its footprint (with room for the mirrors).
            var local = Vector3.Transform(cam - car.Transform.Position, inverse);
            // Footprint.X is the width and Footprint.Y the length, measured along local Z. Being
            // clear on one axis is enough: a footprint 2 wide needs a sideways distance above 1.5,
            // whatever the Z.
            Assert.True(MathF.Abs(local.X) > model.Footprint.X / 2 + 0.5f || MathF.Abs(local.Z) > model.Footprint.Y / 2 + 0.5f, $"camera at {local} inside the vehicle");
            Assert.InRange(cam.Y, car.Transform.Position.Y + 0.2f, car.Transform.Position.Y + 6f);
        }
        // The wheel close-up is nearer the front wheel than the whole view, the rear view is behind the vehicle.
        Assert.True(Vector3.Distance(cams[GarageView.Wheel], centre) < Vector3.Distance(cams[GarageView.Whole], centre));
        Assert.True(Vector3.Transform(cams[GarageView.Rear] - car.Transform.Position, inverse).Z < -model.Footprint.Y / 2);
        // Each camera's aim stays within one vehicle length of the centre, so it cannot look past
        // its subject.
        Assert.All(looks, l => Assert.InRange(Vector3.Distance(l, centre), 0f, model.Footprint.Y));
    }

    [Theory]
    [InlineData(VehicleType.Car, true)]
    [InlineData(VehicleType.Bus, false)]
    [InlineData(VehicleType.Truck, false)]
    public void The_garage_shows_the_card_of_the_class_on_display(VehicleType type, bool rims)
    {
        using var run = new HomeRun();
        run.OpenVehicleScreen(type);
        run.Click("GarageButton");
        var view = HomeRun.Find<GarageView>();
        Assert.Equal(type, view.Dressing);
        // Checks the hidden cards as well as the shown one, so two cards active together would
        // fail.
        foreach (VehicleType t in Enum.GetValues<VehicleType>())
            Assert.Equal(t == type, HomeRun.Object("Customization" + t).ActiveSelf);
        Assert.Equal(rims, view.Panels[(int)type]!.RimShop != null);
        Assert.Equal(PaintPalette.Range(type), view.Panels[(int)type]!.Swatches.Length);
    }

    [Fact]
    public void A_rim_set_too_dear_offers_the_coins_and_back_returns_to_the_garage()
    {
        using var run = new HomeRun();
        // 150 lies between the two prices tried here: too little for rim set 1, enough for a
        // swatch at 100.
        MainUtility.Coins = 150;
        run.Click("Car");
        // Two steps lead to vehicle 2, the one whose rim key is read below.
        run.Click("Next");
        run.Click("Next");
        run.Click("GarageButton");
        run.Click("Rim1");
        Assert.Equal(ScreenNames.GetCoins, run.Screens.Current);
        Assert.Equal(150, MainUtility.Coins);
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.Ring(2, 1)));
        run.Tap(KeyCode.Escape);
        run.Frames(2);
        Assert.Equal(ScreenNames.Garage, run.Screens.Current);
        // A swatch is in reach: it opens for good, for every vehicle.
        run.Click("Swatch5/Unlock");
        Assert.Equal(50, MainUtility.Coins);
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.ColorSlot(PaintPalette.SlotOf(5))));
    }

    [Theory]
    // class, vehicle browsed to, colour bought and chosen, rim set bought (-1: none)
    [InlineData(VehicleType.Car, 2, 5, 1)]
    [InlineData(VehicleType.Bus, 0, 2, -1)]
    [InlineData(VehicleType.Truck, 0, 4, -1)]
    public void What_the_garage_dresses_is_what_the_level_places(VehicleType type, int vehicle, int colour, int rims)
    {
        using var run = new HomeRun();
        run.OpenVehicleScreen(type);
        for (int i = 0; i < vehicle; i++) run.Click("Next");
        run.Click("GarageButton");
        // The card's name is part of the path because each class has its own card, and a bare
        // swatch name would not say which is meant.
        string swatch = "Customization" + type + "/Swatch" + colour.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // SlotOf is above 0 only for a swatch that has to be bought. The bus row's colour 2 is
        // open from the start, so it has no unlock to press.
        if (PaintPalette.SlotOf(colour) > 0) run.Click(swatch + "/Unlock");
        run.Click(swatch);
        if (rims >= 0) run.Click("Rim" + rims.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var shown = PlayerVehicle.Find()!;
        // Read from the vehicle's own list and before the level loads, because the displayed
        // vehicle belongs to the home scene.
        var expected = shown.GetComponent<ColorLoader>()!.Colors[colour];
        Assert.Equal(expected, shown.GetComponent<VehicleModel>()!.Paint!.Color);

        run.Click("Done");
        run.PlayFromVehicleScreen(type);
        Assert.Equal(SceneNames.LevelScene(type), run.Scene.Name);
        run.Frames(30);
        // Found again, since this is the level's vehicle and not the one dressed in the garage;
        // only the store links the two.
        var player = PlayerVehicle.Find()!;
        var model = player.GetComponent<VehicleModel>()!;
        Assert.Equal((type, vehicle), (model.Type, model.Index));
        Assert.Equal(expected, model.Paint!.Color);
        if (rims >= 0) Assert.Equal(Enumerable.Repeat(rims, 4), VehicleScreenFixture.RimsShown(player));
    }
}
