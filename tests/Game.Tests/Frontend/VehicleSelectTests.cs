/*
 * Plays through the vehicle screens of the home scene: browsing, ownership, starting a level and
 * coming back. Fresh starts a run on a prepared store, clicks and key taps drive it, and
 * OnDisplay, Screen and VisibleDetails read the result from the scene. Most tests compare three
 * things that must agree: the model on display, the open screen and the stored IDs. Two tests do
 * without the home scene's own screens and give a CarSelect just the objects it needs.
 */
namespace Game.Tests.Frontend;

/// <summary>The vehicle screens of the real home scene: browsing, ownership, the way into the level, coming back.</summary>
public class VehicleSelectTests
{
    private static HomeRun Fresh(Action? prefs = null) => new(prefs);

    /// <summary>The one vehicle on display (tagged "Player"): its class and index.</summary>
    private static (VehicleType, int) OnDisplay()
    {
        // Inactive models are left out; exactly one active vehicle may remain, and it must be the
        // one PlayerVehicle finds.
        var shown = Engine.EngineObject.FindObjectsOfType<VehicleModel>().Where(m => m.GameObject.ActiveInHierarchy).ToArray();
        var single = Assert.Single(shown);
        Assert.Same(single.GameObject, PlayerVehicle.Find());
        return (single.Type, single.Index);
    }

    /// <summary>
    /// Fetches the screen by its name and not as the current one, so it can be read whichever
    /// screen is on top.
    /// </summary>
    private static CarSelect Screen(HomeRun run, VehicleType type) =>
        run.Screens.Get(ScreenNames.VehicleSelect(type))!.GetComponent<CarSelect>()!;

    private static int[] VisibleDetails(CarSelect s)
    {
        var t = s.car_details!.Transform;
        // Returns the positions of the active detail children; a correct screen gives one
        // position, that of the vehicle shown.
        return Enumerable.Range(0, t.ChildCount).Where(i => t.GetChild(i).GameObject.ActiveSelf).ToArray();
    }

    [Theory]
    // stored CarID, presses, car shown after them, CarID stored after them
    [InlineData(4, "Next", 4, 4)]
    [InlineData(0, "Prev", 0, 0)]
    [InlineData(3, "Next", 4, 4)]
    [InlineData(1, "Next Next Prev", 2, 2)]
    [InlineData(0, "Next Next Next Next Next Next", 4, 4)]
    // A stored car past the list shows the car the level would place for it, the first; browsing goes on from there.
    [InlineData(9, "", 0, 9)]
    [InlineData(9, "Next", 1, 1)]
    public void The_car_screen_browses_within_the_list_and_stores_the_car(int stored, string presses, int shown, int carId)
    {
        using var run = Fresh(() => PlayerPrefs.SetInt(PrefKeys.CarID, stored));
        run.Click("Car");
        var screen = Screen(run, VehicleType.Car);
        // An empty string gives no presses at all, which covers a screen that has only been
        // opened.
        foreach (var press in presses.Split(' ', StringSplitOptions.RemoveEmptyEntries)) run.Click(press);
        run.Frames(1);

        Assert.Equal((VehicleType.Car, shown), OnDisplay());
        Assert.Equal(shown, screen.Shown);
        // Opening alone doesn't correct the store: 9 stays 9 while car 0 is shown. The first Next
        // counts on from the shown car and stores 1.
        Assert.Equal(carId, PlayerPrefs.GetInt(PrefKeys.CarID));
        Assert.Equal([shown], VisibleDetails(screen));
        Assert.Equal(CarSelect.DisplayName(VehicleDesignsName(VehicleType.Car, shown)), screen.car_name!.Value);
        Assert.Equal(CoinFormat.Text(screen.Values[shown]), screen.CarValue!.Value);
    }

    private static string VehicleDesignsName(VehicleType type, int i) => VehicleCatalog.Models(type)[i].Name;

    [Fact]
    public void Browsing_to_the_end_re_places_the_same_car_and_hands_it_to_the_rim_shop()
    {
        // Car 4 is the last in the list, so Next can't move on.
        using var run = Fresh(() => PlayerPrefs.SetInt(PrefKeys.CarID, 4));
        run.Click("Car");
        var before = PlayerVehicle.Find();
        run.Click("Next");
        var after = PlayerVehicle.Find();
        // Even at the end of the list the press destroys the old model and places a new one.
        // Anything still holding the old object would be left with a destroyed one.
        Assert.NotSame(before, after);
        Assert.True(before!.IsDestroyed);
        var rims = Screen(run, VehicleType.Car).ringSport!;
        Assert.Equal(4, rims.carID);
        // The rim shop must point at the new model's CarRings, or a purchase would go to the
        // destroyed car.
        Assert.Same(after!.GetComponent<CarRings>(), rims.carRings);
        Assert.Contains(run.Host.Lines, l => l.Message == before.Name);
    }

    [Theory]
    [InlineData(VehicleType.Bus, 2500)]
    [InlineData(VehicleType.Truck, 3000)]
    public void Only_owned_buses_and_trucks_play_and_one_not_owned_shows_locked_and_ignores_play(VehicleType type, int value)
    {
        using var run = Fresh();
        run.OpenVehicleScreen(type);
        var screen = Screen(run, type);
        // Both class screens have children called Owned and Locked, so the panel's name is put in
        // front to find the right ones.
        string panel = ScreenNames.VehicleSelect(type) + "Panel/";
        Assert.Equal((type, 0), OnDisplay());
        // The first run owns vehicle 0 of every class.
        Assert.True(HomeRun.Object(panel + "Owned").ActiveInHierarchy);
        Assert.False(HomeRun.Object(panel + "Locked").ActiveInHierarchy);

        run.Click("Next");
        Assert.Equal((type, 1), OnDisplay());
        Assert.True(HomeRun.Object(panel + "Locked").ActiveInHierarchy);
        Assert.False(HomeRun.Object(panel + "Owned").ActiveInHierarchy);
        Assert.Equal(CoinFormat.Text(value), screen.CarValue!.Value);
        // Vehicles are never bought: there is no way to, and a press of play on this one is ignored, whatever the coins.
        Assert.DoesNotContain(Engine.EngineObject.FindObjectsOfType<Button>(includeInactive: true), b => b.GameObject.Name == "Buy");
        // Far more than the 2500 or 3000 shown, so a lack of coins can't be what stops play.
        MainUtility.Coins = 10000;
        run.Click("Play");
        run.Frames(2);
        Assert.Equal(SceneNames.MainMenu, run.Scene.Name);
        Assert.Equal(ScreenNames.VehicleSelect(type), run.Screens.Current);
        Assert.Equal(10000, MainUtility.Coins);
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.Owned(type, 1)));
        // The ignored press must not store a vehicle choice either; the key is still absent.
        Assert.False(PlayerPrefs.HasKey(PrefKeys.VehicleID(type)));

        // Going back to the owned vehicle shows that the same play button works, so the earlier
        // press was refused because of the vehicle.
        run.Click("Prev");
        run.Click("Play");
        Assert.Equal(SceneNames.LevelScene(type), run.Scene.Name);
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.VehicleID(type)));
    }

    [Theory]
    // NightMode, scene the car screen loads (its night scene set apart to tell the two)
    [InlineData(3, "BusLevel")]
    [InlineData(0, "MainLevel")]
    [InlineData(1, "MainLevel")]
    [InlineData(-1, "MainLevel")]
    public void Select_loads_the_night_scene_only_for_night_mode(int night, string scene)
    {
        using var run = Fresh(() =>
        {
            // -1 stands for a store without the key, which must count as day.
            if (night >= 0) PlayerPrefs.SetInt(PrefKeys.NightMode, night);
            PlayerPrefs.SetInt(PrefKeys.FirstRun, 3);
            // Level5 is clicked further down, so the store already counts five levels.
            PlayerPrefs.SetInt(PrefKeys.CarLevelNum, 5);
        });
        run.Click("Car");
        var screen = Screen(run, VehicleType.Car);
        Assert.Equal(("MainLevel", "MainLevel"), (screen.LevelNameDay, screen.LevelNameNight));
        // Day and night normally load the same scene, which would hide a wrong choice. Naming
        // another scene for night makes it visible.
        screen.LevelNameNight = "BusLevel";
        run.Click("Next");
        run.Click("Select");
        // The car list's play starts the level through the car screen, which logs the choice.
        run.Click("Level5");
        run.Click("Play");
        Assert.Equal(scene, run.Scene.Name);
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.CarID));
        // Level IDs count from zero, so Level5 is stored as 4.
        Assert.Equal(4, PlayerPrefs.GetInt(PrefKeys.CarLevelID));
        var lines = run.Host.Lines.Select(l => l.Message).ToList();
        // Finds the line that consists of just the car's index, 1; the two level lines must follow
        // it directly.
        int at = lines.IndexOf("1");
        Assert.True(at >= 0);
        Assert.Equal(["CarLevelID 4", "CarLevelNum 5"], lines.Skip(at + 1).Take(2));
    }

    [Fact]
    public void Select_opens_the_car_level_list_and_its_play_starts_the_chosen_car()
    {
        using var run = Fresh();
        run.Click("Car");
        run.Click("Next");
        run.Click("Next");
        run.Click("Select");
        // The path lists the screens from home to the current one, so Back has the car screen to
        // return to.
        Assert.Equal([ScreenNames.Home, ScreenNames.CarSelect, ScreenNames.CarLevels], run.Screens.Path);
        Assert.Equal(2, PlayerPrefs.GetInt(PrefKeys.CarID));
        // Back goes one screen back, to the car still on display, and on again.
        run.Tap(KeyCode.Escape);
        Assert.Equal(ScreenNames.CarSelect, run.Screens.Current);
        Assert.Equal((VehicleType.Car, 2), OnDisplay());
        run.Click("Select");
        run.Click("Level1");
        run.Click("Play");
        run.Frames(2);
        Assert.Equal(SceneNames.MainLevel, run.Scene.Name);
        Assert.Equal(2, PlayerPrefs.GetInt(PrefKeys.CarID));
        // The path is kept when the level starts, although the home scene with its screens is
        // gone.
        Assert.Equal([ScreenNames.Home, ScreenNames.CarSelect, ScreenNames.CarLevels], ScreenStack.LeftAt);
        run.Frames(30);
        // The vehicle in the running level must be the chosen car, not merely the stored number.
        Assert.Equal((VehicleType.Car, 2), (PlayerVehicle.Find()!.GetComponent<VehicleModel>()!.Type, PlayerVehicle.Find()!.GetComponent<VehicleModel>()!.Index));
    }

    [Theory]
    [InlineData(VehicleType.Bus)]
    [InlineData(VehicleType.Truck)]
    public void Back_from_a_level_the_vehicle_screen_and_its_vehicle_are_there_again(VehicleType type)
    {
        using var run = Fresh();
        run.OpenVehicleScreen(type);
        run.Click("Play");
        Assert.Equal(SceneNames.LevelScene(type), run.Scene.Name);
        // The result screen's Exit leads to the home scene.
        Success.instance!.Exit();
        // Gives the scene change time to finish and the screens time to open again.
        run.Frames(3);
        Assert.Equal(SceneNames.MainMenu, run.Scene.Name);
        // The whole path is rebuilt, not just the last screen, so that Back can go through the
        // level list.
        Assert.Equal([ScreenNames.Home, ScreenNames.LevelSelect(type), ScreenNames.VehicleSelect(type)], run.Screens.Path);
        Assert.Equal((type, 0), OnDisplay());
        // Back goes one screen at a time: the level list (on the level played), then home.
        run.Tap(KeyCode.Escape);
        Assert.Equal(ScreenNames.LevelSelect(type), run.Screens.Current);
        Assert.Equal("Level1", run.Selected);
        run.Tap(KeyCode.Escape);
        Assert.Equal(ScreenNames.Home, run.Screens.Current);
    }

    [Fact]
    public void Each_class_screen_puts_its_own_vehicle_on_display()
    {
        using var run = Fresh(() => PlayerPrefs.SetInt(PrefKeys.CarID, 3));
        var idle = HomeRun.Find<Game.Scenes.MenuCameraRig>().Idle!;
        // Taken before any vehicle screen opens, as the value the car has to get back later.
        float carMin = idle.minDistance;
        run.OpenVehicleScreen(VehicleType.Truck);
        Assert.Equal((VehicleType.Truck, 0), OnDisplay());
        // A rig is seen from further off than a car, and the car from as near as before.
        Assert.True(idle.minDistance > carMin * 1.5f);
        // Two steps lead home from a truck, because its level list lies between; a car screen
        // needs only one.
        run.Click("Back");
        run.Click("Back");
        Assert.Equal(ScreenNames.Home, run.Screens.Current);
        run.OpenVehicleScreen(VehicleType.Car);
        Assert.Equal((VehicleType.Car, 3), OnDisplay());
        // Exact equality: the distance is set anew for each vehicle, so visits to larger ones must
        // not add up.
        Assert.Equal(carMin, idle.minDistance);
        run.Click("Back");
        run.OpenVehicleScreen(VehicleType.Bus);
        Assert.Equal((VehicleType.Bus, 0), OnDisplay());
    }

    [Theory]
    // presses from the start (index 0), index after them, motor shown, next button shown, previous button shown
    [InlineData("N", 1, true, true)]
    [InlineData("N N", 2, false, true)]
    [InlineData("N N N", 2, false, true)]
    [InlineData("N N P", 1, true, true)]
    [InlineData("N P", 0, true, false)]
    [InlineData("P", 0, true, false)]
    public void The_simple_browse_mode_clamps_and_switches_its_buttons(string presses, int index, bool next, bool prev)
    {
        using var run = Fresh();
        var motors = Enumerable.Range(0, 3).Select(i => new GameObject("Motor" + i)).ToList();
        var (nextButton, prevButton) = (new GameObject("NextMotor"), new GameObject("PrevMotor"));
        var holder = new GameObject("SimpleBrowse");
        // The holder is inactive while the component is added, so CarSelect doesn't start before
        // its fields are filled. Activating it afterwards lets it start with the three motors and
        // both buttons in place.
        holder.SetActive(false);
        var s = holder.AddComponent<CarSelect>();
        (s.vType, s.motors, s.nextButton, s.prevButton) = (VehicleType.Bus, motors, nextButton, prevButton);
        holder.SetActive(true);
        // For "N N N" the index goes 1, 2 and stays at 2, where the next button is hidden; "P" at
        // 0 stays at 0 with the previous button hidden.
        foreach (var p in presses.Split(' ')) if (p == "N") s.ShowNext(); else s.ShowPrevious();
        Assert.Equal(index, s.Shown);
        Assert.Equal([index], motors.Select((m, i) => (m, i)).Where(x => x.m.ActiveSelf).Select(x => x.i));
        Assert.Equal((next, prev), (nextButton.ActiveSelf, prevButton.ActiveSelf));
    }

    [Fact]
    public void A_screen_that_starts_before_the_first_run_defaults_owns_vehicle_zero_of_each_class()
    {
        // A bare host without the home scene, so nothing has written the first-run defaults before
        // this screen starts.
        using var host = new Game.Tests.Support.GameHost();
        CarSelect? s = null;
        host.WithScene(_ => s = new GameObject("Screen").AddComponent<CarSelect>());
        host.Frames(1);
        Assert.NotNull(s);
        // The value 3 marks a vehicle as owned and the first run as done. Index 1 is checked next,
        // to show that only vehicle 0 is given away.
        Assert.Equal([3, 3, 3, 3], new[] { PrefKeys.Owned(VehicleType.Car, 0), PrefKeys.Owned(VehicleType.Bus, 0), PrefKeys.Owned(VehicleType.Truck, 0), PrefKeys.FirstRun }.Select(k => PlayerPrefs.GetInt(k)));
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.Owned(VehicleType.Bus, 1)));
    }

    /// <summary>
    /// The "(Clone)" that instantiating adds and any space at the end are dropped before the name
    /// is put in capitals.
    /// </summary>
    [Theory]
    [InlineData("Hatchback", "HATCHBACK")]
    [InlineData("City bus(Clone)", "CITY BUS")]
    [InlineData("Box truck ", "BOX TRUCK")]
    public void The_displayed_name_is_the_model_name_in_capitals(string objectName, string shown) =>
        Assert.Equal(shown, CarSelect.DisplayName(objectName));
}
