/*
 * Tests the level lists at two depths. LevelListTests opens the real home scene with stored
 * progress and works its lists by clicks, keys and gamepad, while LevelSelectRuleTests builds a
 * bare LevelSelect by hand to pin its locking rule; between them, ShowScreenOptionTests covers the
 * command-line option that opens a menu screen. PlayerPrefs carries the state throughout, and
 * progress must be stored before the list starts, since the locks are worked out then. Progress
 * counts open levels from 1, whereas stored level IDs and rating keys count from 0, so the tile
 * "Level3" is ID 2.
 */
using Game.Scenes;

namespace Game.Tests.Frontend;

/// <summary>
/// The level lists of the home scene: locks by the class's progress, each class's own ratings, the night switch
/// and the level scene it chooses, the scroll that follows the selection, and where each class goes next.
/// </summary>
public class LevelListTests
{
    /// <summary>A player past the first run (whose defaults would overwrite the progress the test stores), owning what it gave.</summary>
    private static Action Returning(Action? prefs) => () =>
    {
        PlayerPrefs.SetInt(PrefKeys.FirstRun, PrefValues.On);
        // The skipped first-run defaults would have granted vehicle 0 of each class, so it is
        // granted here instead.
        foreach (var type in Enum.GetValues<VehicleType>()) PlayerPrefs.SetInt(PrefKeys.Owned(type, 0), PrefValues.On);
        // Runs last, so a test can override the values set above.
        prefs?.Invoke();
    };

    /// <summary>
    /// Shows the list's screen directly, without the class button or the car screen before it, then
    /// runs two frames so the list has started and the selection is placed. The caller disposes the
    /// run.
    /// </summary>
    private static HomeRun OpenList(VehicleType type, Action? prefs = null)
    {
        var run = new HomeRun(Returning(prefs));
        run.Screens.Show(ScreenNames.LevelSelect(type));
        run.Frames(2);
        return run;
    }

    /// <summary>
    /// Panels are found by the enum's name, such as "CarLevelsPanel", so renaming a VehicleType
    /// member or a panel breaks the lookup. A panel without the component throws here instead of
    /// giving a null later on.
    /// </summary>
    private static LevelSelect List(VehicleType type) =>
        HomeRun.Object(type + "LevelsPanel").GetComponent<LevelSelect>() ?? throw new InvalidOperationException("no level list");

    /// <summary>The object called <paramref name="name"/> on the list of <paramref name="type"/> (every list has a "Level1").</summary>
    private static GameObject On(VehicleType type, string name) =>
        HomeRun.Object(type + "LevelsPanel").GetComponentsInChildren<Transform>(true).First(t => t.GameObject.Name == name).GameObject;

    /// <summary>
    /// Takes the level counted from 0 and adds 1 for the tile's name: level 3 is the picture on
    /// "Level4".
    /// </summary>
    private static Image Picture(VehicleType type, int level) =>
        On(type, $"Level{level + 1}").Transform.Find("Picture")!.GameObject.GetComponent<Image>()!;

    [Theory]
    [InlineData(VehicleType.Car, 5, 5, 40)]
    [InlineData(VehicleType.Car, 41, 40, 40)] // every level finished: the last one opens too
    [InlineData(VehicleType.Car, 0, 1, 40)]   // a store the home screen never wrote still opens the first
    [InlineData(VehicleType.Bus, 3, 3, 15)]
    [InlineData(VehicleType.Truck, 15, 15, 15)]
    public void Levels_below_the_class_progress_open_and_the_rest_carry_the_lock(VehicleType type, int levelNum, int open, int count)
    {
        using var run = OpenList(type, () => PlayerPrefs.SetInt(PrefKeys.LevelNum(type), levelNum));
        var list = List(type);
        Assert.Equal(open, list.temp);
        // Collects the indexes that carry the lock sprite. For a car at progress 5 that must be 5
        // to 39, which is Range(5, 35); at 41 the range is empty and no tile may be locked.
        var locked = Enumerable.Range(0, count).Where(i => Picture(type, i).Sprite == list.lock_sprite).ToArray();
        Assert.Equal(Enumerable.Range(open, count - open), locked);
    }

    [Theory]
    [InlineData(VehicleType.Car, "Stars3", 2, 2)]
    [InlineData(VehicleType.Car, "Stars3", 1, 1)]
    [InlineData(VehicleType.Car, "Stars3", 7, -1)]       // no such rating: the picture stays as built
    [InlineData(VehicleType.Car, "BusStars3", 3, 0)]     // another class's rating is not this one's
    [InlineData(VehicleType.Bus, "BusStars3", 3, 3)]
    [InlineData(VehicleType.Bus, "BusStars3", 1, 1)]
    [InlineData(VehicleType.Bus, "Stars3", 3, 0)]
    [InlineData(VehicleType.Bus, "Stars3", 1, 0)]        // a car level rated one puts no tick on bus level 4
    [InlineData(VehicleType.Truck, "TruckStars3", 1, 1)]
    [InlineData(VehicleType.Truck, "BusStars3", 2, 0)]
    public void A_tile_shows_the_rating_of_its_own_class_and_the_tick_marks_a_one_star_level(VehicleType type, string key, int value, int shown)
    {
        using var run = OpenList(type, () =>
        {
            // Opens indexes 0 to 9, so the lock picture can't hide the rating on index 3.
            PlayerPrefs.SetInt(PrefKeys.LevelNum(type), 10);
            PlayerPrefs.SetInt(key, value);
        });
        var list = List(type);
        // The -1 case falls through to null: a rating outside the known ones must leave the
        // picture with no sprite at all, not with the empty stars.
        var expected = shown switch { 0 => list.no_star, 1 => list.star_1, 2 => list.star_2, 3 => list.star_3, _ => null };
        Assert.Same(expected, Picture(type, 3).Sprite);
        // The tick goes with exactly one star; two or three stars show their own sprite and no
        // tick.
        Assert.Equal(shown == 1, On(type, "Level4").Transform.Find("Tick")!.GameObject.ActiveSelf);
        // The unrated neighbour, index 2, shows empty stars, so the rating was not spread to other
        // tiles.
        Assert.Same(list.no_star, Picture(type, 2).Sprite);
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(null, false)]
    public void The_night_switch_shows_the_stored_mode(int? stored, bool on)
    {
        // Only 3 reads as on; 0, 1 and an unset key all show the switch off. Null skips the write,
        // which lets the last check tell "still unset" from "stored as off".
        using var run = OpenList(VehicleType.Bus, () => { if (stored is int v) PlayerPrefs.SetInt(PrefKeys.NightMode, v); });
        Assert.Equal(on, List(VehicleType.Bus).nightMode!.IsOn);
        // Showing the switch stores nothing.
        Assert.Equal(stored.HasValue, PlayerPrefs.HasKey(PrefKeys.NightMode));
    }

    [Fact]
    public void Switching_night_on_stores_it_after_a_moment_and_play_loads_the_night_level()
    {
        using var run = OpenList(VehicleType.Car, () => PlayerPrefs.SetInt(PrefKeys.NightMode, 0));
        run.Click("NightMode");
        Assert.True(List(VehicleType.Car).nightMode!.IsOn);
        // The switch has flipped but the store still holds the old value, because the write waits
        // for a short delay.
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.NightMode));
        // Twice off and on again within the delay: the last state wins.
        run.Click("NightMode");
        // Third click in all: on, off, on. The 20 frames that follow outlast the delay, and only
        // the final state may be stored.
        run.Click("NightMode");
        run.Frames(20);
        Assert.Equal(PrefValues.Night, PlayerPrefs.GetInt(PrefKeys.NightMode));

        run.Click("Play");
        run.Frames(30);
        Assert.Equal(SceneNames.MainLevel, run.Scene.Name);
        // The Player tag may sit on a child of the vehicle, so the controller is looked up through
        // the parents. Its lit night lights prove that the stored mode reached the level.
        var car = GameObject.FindWithTag(Tags.Player)!.GetComponentInParent<CarController>()!;
        Assert.True(car.nightLights!.ActiveSelf);
    }

    [Fact]
    public void Cars_pick_a_level_then_play_it_and_a_locked_level_is_refused_with_a_notice()
    {
        // Progress 5 opens indexes 0 to 4, which makes "Level5" the last tile that can be played
        // and "Level9" a locked one.
        using var run = OpenList(VehicleType.Car, () => PlayerPrefs.SetInt(PrefKeys.CarLevelNum, 5));
        run.Click("Level3");
        Assert.Equal(2, PlayerPrefs.GetInt(PrefKeys.CarLevelID));
        Assert.Equal(LevelSelect.Picked, HomeRun.Object("Level3").GetComponent<Image>()!.Color);
        Assert.Equal(Color.White, HomeRun.Object("Level1").GetComponent<Image>()!.Color);

        // Level 9 is locked: its index is recorded, nothing is recoloured, and the player is told why.
        run.Click("Level9");
        Assert.Equal(8, PlayerPrefs.GetInt(PrefKeys.CarLevelID));
        Assert.Equal(LevelSelect.Picked, HomeRun.Object("Level3").GetComponent<Image>()!.Color);
        var notice = On(VehicleType.Car, "LockedNotice");
        Assert.True(notice.ActiveSelf);
        // In place of the progress and the night switch, never over them.
        Assert.False(On(VehicleType.Car, "Head").ActiveSelf);
        // The message names the newest open level, 5, and not level 8, the one just before the
        // refused tile.
        Assert.Equal("FINISH LEVEL 5 TO OPEN IT", notice.Transform.Find("Message")!.GameObject.GetComponent<Text>()!.Value);
        run.Click("Play");
        // The locked index 8 is in the store at this point, so Play has to check it against the
        // progress and stay in the menu.
        Assert.Equal(SceneNames.MainMenu, run.Scene.Name);
        // Long enough for the notice to time out and give its place back to the head.
        run.Frames(200);
        Assert.False(notice.ActiveSelf);
        Assert.True(On(VehicleType.Car, "Head").ActiveSelf);

        // Picking an open tile replaces the refused index, after which Play works again; index 4
        // is the upper edge of what is open.
        run.Click("Level5");
        run.Click("Play");
        Assert.Equal(SceneNames.MainLevel, run.Scene.Name);
        Assert.Equal(4, PlayerPrefs.GetInt(PrefKeys.CarLevelID));
    }

    [Theory]
    [InlineData(VehicleType.Bus)]
    [InlineData(VehicleType.Truck)]
    public void Buses_and_trucks_pick_the_level_first_then_the_vehicle(VehicleType type)
    {
        using var run = new HomeRun(Returning(() => PlayerPrefs.SetInt(PrefKeys.LevelNum(type), 3)));
        run.Click(type.ToString());
        Assert.Equal(ScreenNames.LevelSelect(type), run.Screens.Current);
        run.Click("Level5");
        Assert.Equal(ScreenNames.LevelSelect(type), run.Screens.Current);
        // Here a refused tile stores nothing, unlike on the car list, where the locked index is
        // recorded.
        Assert.False(PlayerPrefs.HasKey(PrefKeys.LevelID(type)));
        Assert.True(On(type, "LockedNotice").ActiveSelf);

        run.Click("Level3");
        Assert.Equal(2, PlayerPrefs.GetInt(PrefKeys.LevelID(type)));
        // Picking an open tile is itself the step forward: the vehicle screen goes on top of the
        // list, with no Play press in between.
        Assert.Equal([ScreenNames.Home, ScreenNames.LevelSelect(type), ScreenNames.VehicleSelect(type)], run.Screens.Path);
        run.Tap(KeyCode.Escape);
        Assert.Equal(ScreenNames.LevelSelect(type), run.Screens.Current);
        // Going back returns the selection to the tile that was picked, not to the list's starting
        // tile.
        Assert.Equal("Level3", run.Selected);
    }

    [Theory]
    [InlineData(VehicleType.Bus, null, 0)]
    [InlineData(VehicleType.Bus, 4, 3)]
    [InlineData(VehicleType.Truck, null, 0)]
    [InlineData(VehicleType.Truck, 99, 14)]
    public void The_class_button_then_enter_twice_play_the_newest_open_level_with_the_first_vehicle(VehicleType type, int? levelNum, int level)
    {
        // A null levelNum passes no seed at all, so the first-run defaults apply and progress 1
        // gives index 0. Otherwise 4 gives index 3, and 99 is held to the 15 truck tiles, giving
        // index 14.
        using var run = new HomeRun(levelNum is int n ? Returning(() => PlayerPrefs.SetInt(PrefKeys.LevelNum(type), n)) : null);
        run.Click(type.ToString());
        // The list starts on the newest open level; Enter picks it and the vehicle screen opens on its play.
        run.Tap(KeyCode.Return);
        Assert.Equal(ScreenNames.VehicleSelect(type), run.Screens.Current);
        // The extra frames let the level scene load before its name is read.
        run.Tap(KeyCode.Return, frames: 3);
        Assert.Equal(SceneNames.LevelScene(type), run.Scene.Name);
        Assert.Equal(level, PlayerPrefs.GetInt(PrefKeys.LevelID(type)));
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.VehicleID(type)));
    }

    [Theory]
    [InlineData(VehicleType.Car, 0, "Level1")]
    [InlineData(VehicleType.Car, 14, "Level14")]
    [InlineData(VehicleType.Car, 99, "Level40")]
    [InlineData(VehicleType.Truck, 99, "Level15")]
    public void The_selection_starts_on_the_newest_open_level(VehicleType type, int levelNum, string first)
    {
        // Progress is clamped to the tiles that exist: 0 starts on the first, 14 on "Level14", and
        // 99 on the last, which is 40 for cars and 15 for trucks.
        using var run = OpenList(type, () => PlayerPrefs.SetInt(PrefKeys.LevelNum(type), levelNum));
        Assert.Equal(first, run.Selected);
    }

    [Fact]
    public void The_list_scrolls_to_follow_the_selection_and_next_jumps_to_level_eleven()
    {
        using var run = OpenList(VehicleType.Car, () => PlayerPrefs.SetInt(PrefKeys.CarLevelNum, 40));
        var view = ((RectTransform)HomeRun.Object("Levels").Transform);
        // True when the tile's full height lies inside the window, with 0.5 of slack for rounding.
        // Only the vertical extent is compared, since the list scrolls up and down.
        bool InView(string tile)
        {
            var v = view.ScreenBounds();
            var t = ((RectTransform)HomeRun.Object(tile).Transform).ScreenBounds();
            return t.YMin >= v.YMin - 0.5f && t.YMax <= v.YMax + 0.5f;
        }
        // The list eases to the selection: a moment later it is there.
        void Settle() => run.Frames(40);
        // The selection is there at once while the scroll still eases towards it, so positions are
        // compared only after Settle.
        Assert.Equal("Level40", run.Selected);
        Settle();
        Assert.True(InView("Level40"));
        Assert.False(InView("Level1"));

        // Up the grid with the keys, row by row, to the top.
        for (int row = 0; row < 4; row++) run.Tap(KeyCode.UpArrow);
        // A row holds 8 tiles, so four rows up from 40 is 40 - 32 = 8.
        Assert.Equal("Level8", run.Selected);
        Settle();
        Assert.True(InView("Level8"));
        Assert.False(InView("Level40"));

        run.Click("Next");
        // The jump moves the selection as well as the scroll, so the presses that follow start
        // from tile 11.
        Assert.Equal("Level11", run.Selected);
        Settle();
        Assert.True(InView("Level11"));
        // Down past the window's foot with a gamepad: the list follows.
        for (int row = 0; row < 3; row++) run.Pad(GamepadButton.DpadDown);
        // Three rows down from 11 is 11 + 24 = 35.
        Assert.Equal("Level35", run.Selected);
        Settle();
        Assert.True(InView("Level35"));
    }
}

/// <summary>The developer option that opens a screen deep in the menus for a screenshot.</summary>
public class ShowScreenOptionTests
{
    [Fact]
    public void The_named_screen_opens_over_home_when_the_home_scene_is_built()
    {
        var cl = Game.Launch.CommandLine.Parse(["--show-screen", ScreenNames.CarLevels]);
        // The launcher call sits in the seeding action because the requested screen has to be
        // known before the home scene is built. The scene it returns is ignored; HomeRun loads its
        // own.
        using var run = new HomeRun(() => Game.Launch.GameLauncher.FirstScene(cl));
        // Home stays beneath the requested screen, which gives Escape somewhere to go back to.
        Assert.Equal([ScreenNames.Home, ScreenNames.CarLevels], run.Screens.Path);
        run.Tap(KeyCode.Escape);
        Assert.Equal(ScreenNames.Home, run.Screens.Current);
    }
}

/// <summary>The level list component on its own, built by hand: the plain locking rule and a bus list's set count.</summary>
public class LevelSelectRuleTests
{
    /// <summary>
    /// What a test needs after the build: the component, the object holding its buttons and
    /// pictures, and the two panels a bus list swaps between.
    /// </summary>
    private sealed record Built(LevelSelect Select, level Levels, GameObject List, GameObject Vehicles);

    /// <summary>
    /// Builds one list with the given number of buttons and runs a frame so that it starts. The
    /// temp argument is the preset open count; a bus list keeps it, while a car list works out its
    /// own.
    /// </summary>
    private static Built Build(Support.GameHost host, VehicleType type, int buttons, int temp = 0)
    {
        Built? built = null;
        host.WithScene(_ =>
        {
            EventSystem.Create();
            var list = new GameObject("List");
            var vehicles = new GameObject("Vehicles");
            // Starts hidden, so that seeing it active later proves the swap took place.
            vehicles.SetActive(false);
            var levels = list.AddComponent<level>();
            var select = list.AddComponent<LevelSelect>();
            select.vehicleType = type;
            select.temp = temp;
            select.LevelSelectMenu = list;
            select.CarSelectMenu = vehicles;
            (select.lock_sprite, select.no_star, select.star_1, select.star_2, select.star_3) =
                (LevelPictures.Lock, LevelPictures.Stars(0), LevelPictures.Stars(1), LevelPictures.Stars(2), LevelPictures.Stars(3));
            for (int i = 0; i < buttons; i++)
            {
                // Button and image share one object and enter the lists in the same order, so one
                // index means the same level in all of them. The image serves both as the level's
                // picture and as the part that gets recoloured.
                var b = new GameObject("Button" + i).AddComponent<Button>();
                var img = b.GameObject.AddComponent<Image>();
                levels.levels.Add(b);
                levels.pictures.Add(img);
                select.list.Add(b);
            }
            built = new Built(select, levels, list, vehicles);
        });
        // The frame comes after all fields and lists are filled; had the component started
        // earlier, it would have counted no buttons.
        host.Frame();
        return built!;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(12)]
    [InlineData(60)]
    public void A_plain_car_list_of_twelve_opens_all_but_its_last_button_whatever_the_progress(int carLevelNum)
    {
        using var host = new Support.GameHost();
        PlayerPrefs.SetInt(PrefKeys.CarLevelNum, carLevelNum);
        PlayerPrefs.SetInt("Stars3", 2);
        var b = Build(host, VehicleType.Car, 12);
        // The open count comes from the number of buttons, 12 - 1 = 11, and is the same for stored
        // progress 1, 12 and 60. Indexes 0 to 10 are therefore open and 11 is locked.
        Assert.Equal(11, b.Select.temp);
        var pictures = b.Levels.pictures.Select(p => p!.Sprite).ToArray();
        Assert.Same(b.Select.lock_sprite, pictures[11]);
        Assert.DoesNotContain(b.Select.lock_sprite, pictures[..11]);
        Assert.Same(b.Select.star_2, pictures[3]);

        // The locked last button records its index but recolours nothing.
        foreach (var button in b.Select.list) button.GetComponent<Image>()!.Color = Color.Black;
        // Selects the button first, as a real press would. The colours were all set to black
        // beforehand, so any recolouring would show.
        EventSystem.Current!.SetSelectedGameObject(b.Levels.levels[11].GameObject);
        b.Select.LoadLevel(11);
        Assert.Equal(11, PlayerPrefs.GetInt(PrefKeys.CarLevelID));
        Assert.All(b.Select.list, button => Assert.Equal(Color.Black, button.GetComponent<Image>()!.Color));
    }

    [Fact]
    public void A_car_list_without_its_buttons_counts_forty_levels()
    {
        using var host = new Support.GameHost();
        LevelSelect? select = null;
        host.WithScene(_ =>
        {
            select = new GameObject("List").AddComponent<LevelSelect>();
            select.vehicleType = VehicleType.Car;
        });
        host.Frame();
        // With no buttons to count, the list falls back to the default count and applies the same
        // rule: all but the last are open.
        Assert.Equal(LevelSelect.DefaultLevelCount - 1, select!.temp);
        // An open index must be stored even though there is no button or picture to go with it.
        select.LoadLevel(38);
        Assert.Equal(38, PlayerPrefs.GetInt(PrefKeys.CarLevelID));
    }

    [Fact]
    public void A_bus_list_with_five_open_ignores_the_rest_and_swaps_to_the_vehicle_panel_for_an_open_one()
    {
        using var host = new Support.GameHost();
        var b = Build(host, VehicleType.Bus, 15, temp: 5);
        // With temp 5, indexes 0 to 4 are open. Index 7 is well outside and 5 is the edge: equal
        // to the count is already closed, so neither call may store an ID or swap the panels.
        b.Select.LoadLevel(7);
        b.Select.LoadLevel(5);
        Assert.False(PlayerPrefs.HasKey(PrefKeys.BusLevelID));
        Assert.True(b.List.ActiveSelf);

        b.Select.LoadLevel(2);
        Assert.Equal(2, PlayerPrefs.GetInt(PrefKeys.BusLevelID));
        Assert.True(b.Vehicles.ActiveSelf);
        Assert.False(b.List.ActiveSelf);
    }
}
