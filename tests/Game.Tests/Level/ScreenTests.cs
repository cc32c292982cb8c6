/*
 * Drives whole level scenes through their buttons and keys, and checks which scene, stored level
 * and run state come out. Most tests build a LevelRun, or take an already parked one from
 * Finished, then press buttons through Click and run a few frames before looking. The frames
 * matter because scene loads and panel changes are read after the game has advanced. Stored
 * preferences carry the level number from one scene to the next, so they are checked beside the
 * scene name. The last test needs no level and builds its own small scene in a bare host.
 */
namespace Game.Tests.Level;

/// <summary>Loading the chosen level, Next, Retry and Exit, the pause, and the guide arrow.</summary>
public class ScreenTests
{
    /// <summary>
    /// Invokes the button's click event directly, so neither pointer position nor focus plays a
    /// part. Without a panel name, the first object of that name in the scene is taken, inactive
    /// ones included; tests pass the panel for Retry and Exit to press the one that belongs to it.
    /// </summary>
    private static void Click(string button, string? within = null)
    {
        var parent = within == null ? null : LevelRun.FindObject(within).Transform;
        var go = parent == null ? LevelRun.FindObject(button) : Descendant(parent, button);
        go.GetComponent<Button>()!.OnClick.Invoke();
    }

    /// <summary>
    /// Searches depth first below the given transform, which is not itself a candidate. Each child
    /// is compared before its own subtree, and a search without a match throws instead of returning
    /// null.
    /// </summary>
    private static GameObject Descendant(Transform t, string name)
    {
        foreach (var c in t.Children)
        {
            if (c.GameObject.Name == name) return c.GameObject;
            // The exception here means just that this branch holds no match, so the loop moves on
            // to the next sibling.
            try { return Descendant(c, name); } catch (InvalidOperationException) { }
        }
        throw new InvalidOperationException($"no '{name}' under {t.GameObject.Name}");
    }

    /// <summary>
    /// Returns a run whose vehicle has been placed in the bay and given 30 frames to be judged
    /// parked. The assertion stops a test from going on with an unfinished level, and the caller
    /// disposes the run.
    /// </summary>
    private static LevelRun Finished(VehicleType type, int level)
    {
        var run = new LevelRun(type, level);
        run.ParkInBay();
        run.Frames(30);
        Assert.True(run.Manager.IsFinished);
        return run;
    }

    [Fact]
    public void Only_the_chosen_layout_is_shown_and_the_start_is_reported_once()
    {
        using var run = new LevelRun(VehicleType.Car, 7);
        var levels = LevelRun.Find<LevelLoader>().Levels;
        // Collecting the index of each active layout proves both halves at once: 7 is shown and no
        // other is.
        Assert.Equal([7], Enumerable.Range(0, levels.Length).Where(i => levels[i].ActiveSelf));
        // One report is expected because LevelRun marks the chase camera's reload as already done
        // before it loads the scene.
        Assert.Equal(1, run.Analytics.Count("level_start", "level", "7"));
        // Compared to two decimals, and in X and Z alone, so the vehicle's height is left open.
        Assert.Equal(run.Layout.Start.Position.X, run.Player.Transform.Position.X, 2);
        Assert.Equal(run.Layout.Start.Position.Z, run.Player.Transform.Position.Z, 2);
    }

    [Fact]
    public void A_vehicle_index_outside_the_models_places_the_first_model()
    {
        // The index is stored before the scene loads, as the vehicle is placed during the load; 12
        // must fall back to model 0.
        using var run = new LevelRun(VehicleType.Car, 0, () => PlayerPrefs.SetInt(PrefKeys.CarID, 12));
        // The body's colliders carry the tag too; they all belong to the one placed vehicle.
        var vehicles = GameObject.FindGameObjectsWithTag(Tags.Player).Select(go => go.Transform.Root.GameObject).Distinct();
        Assert.Same(run.Player, Assert.Single(vehicles));
        Assert.Equal(VehicleCatalog.Models(VehicleType.Car)[0].Name, run.Player.Name);
        Assert.NotNull(run.Player.GetComponent<CarController>());
    }

    /// <summary>
    /// Levels count from zero. Level 4 leads to 5 and 38 to 39, while 39 has no successor: Next
    /// goes to the menu and 39 stays stored.
    /// </summary>
    [Theory]
    [InlineData(4, "MainLevel", 5)]
    [InlineData(38, "MainLevel", 39)]
    [InlineData(39, "MainMenu", 39)]
    public void Next_on_a_car_level_plays_the_following_one_until_the_last(int level, string scene, int after)
    {
        using var run = Finished(VehicleType.Car, level);
        Click("Next");
        run.Frames(2);
        Assert.Equal(scene, run.Scene.Name);
        Assert.Equal(after, PlayerPrefs.GetInt(PrefKeys.CarLevelID));
        // The load, then the chase camera's one reload of it: each copy reports its start.
        if (scene == "MainLevel") Assert.Equal(2, run.Analytics.Count("level_start", "level", after.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Theory]
    [InlineData(VehicleType.Bus, "BusLevel")]
    [InlineData(VehicleType.Truck, "TruckLevel")]
    public void Next_on_a_bus_or_truck_level_advances_and_plays_the_next_layout_of_the_class(VehicleType type, string scene)
    {
        using var run = Finished(type, 0);
        Click("Next");
        run.Frames(2);
        Assert.Equal(scene, run.Scene.Name);
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.LevelID(type)));
        Assert.True(LevelRun.Find<LevelLoader>().Levels[1].ActiveSelf);
        // Manager is looked up afresh on each use, so this asks the newly loaded scene's manager
        // and not the one that finished.
        Assert.False(run.Manager.IsFinished);
    }

    [Theory]
    [InlineData(VehicleType.Car, "MainLevel")]
    [InlineData(VehicleType.Bus, "BusLevel")]
    public void Retry_on_the_result_plays_the_same_level_again(VehicleType type, string scene)
    {
        using var run = Finished(type, 1);
        Click("Retry", "ResultPanel");
        run.Frames(2);
        Assert.Equal(scene, run.Scene.Name);
        // The stored number must still be 1: Next would have made it 2.
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.LevelID(type)));
        Assert.False(run.Manager.IsFinished);
    }

    [Theory]
    [InlineData("ResultPanel")]
    [InlineData("PausePanel")]
    [InlineData("FailedPanel")]
    public void Exit_goes_home_with_the_game_running_again(string panel)
    {
        // The result panel belongs to a parked vehicle, whereas pause and failure need a level
        // still in play.
        using var run = panel == "ResultPanel" ? Finished(VehicleType.Car, 0) : new LevelRun(VehicleType.Car, 0);
        if (panel == "PausePanel") Click("PauseButton");
        // Fails the level by a direct call, which spares the test from running the clock down.
        if (panel == "FailedPanel") run.Manager.TimeFailed();
        run.Frames(1);
        Click("Exit", panel);
        run.Frames(2);
        Assert.Equal("MainMenu", run.Scene.Name);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1f, AudioListener.Volume);
    }

    [Fact]
    public void Pausing_freezes_the_game_and_resuming_hands_the_vehicle_back()
    {
        using var run = new LevelRun(VehicleType.Car, 0);
        var menu = LevelRun.Find<PauseMen>();
        Click("PauseButton");
        run.Frames(1);
        Assert.True(menu.PauseMenu!.ActiveSelf);
        // GamePause is the counterpart of PauseMenu: off while paused and on again after Resume.
        Assert.False(menu.GamePause!.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(0f, AudioListener.Volume);
        // A kinematic body is not moved by forces, so this flag shows whether physics has hold of
        // the vehicle.
        Assert.True(run.Body.IsKinematic);

        Click("Resume");
        run.Frames(1);
        Assert.False(menu.PauseMenu.ActiveSelf);
        Assert.True(menu.GamePause.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.False(run.Body.IsKinematic);
    }

    [Fact]
    public void Escape_pauses_and_resumes_on_the_desktop()
    {
        using var run = new LevelRun(VehicleType.Car, 0);
        var menu = LevelRun.Find<PauseMen>();
        var keys = run.Host.Runtime.Input.Device;
        // Press and release get a frame each, so the second Tap arrives as a new press and not as
        // a key still held.
        void Tap() { keys.SetKey(KeyCode.Escape, true); run.Frames(1); keys.SetKey(KeyCode.Escape, false); run.Frames(1); }

        Tap();
        Assert.True(menu.PauseMenu!.ActiveSelf);
        Tap();
        Assert.False(menu.PauseMenu.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(run.Body.IsKinematic);
    }

    [Fact]
    public void Retry_from_the_pause_reloads_the_level_at_full_speed()
    {
        // Retry is clicked while time stands still, so the reload itself has to bring the time
        // scale back to 1. Body is then read from the reloaded scene's vehicle.
        using var run = new LevelRun(VehicleType.Truck, 1);
        Click("PauseButton");
        run.Frames(1);
        Click("Retry", "PausePanel");
        run.Frames(2);
        Assert.Equal("TruckLevel", run.Scene.Name);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(run.Body.IsKinematic);
    }

    [Fact]
    public void The_guide_arrow_hides_for_good_once_it_comes_near_the_bay()
    {
        using var run = new LevelRun(VehicleType.Car, 0);
        run.RunFor(0.5f);
        // Driver input hides the arrow at the start; the helper button brings it back.
        Assert.False(run.Manager.Helper!.ActiveSelf);
        LevelRun.Find<CarInput>().ToggleHelper();
        var arrow = run.Manager.Helper.GetComponentInChildren<MeshRenderer>()!;
        run.Frames(5);
        Assert.True(arrow.Enabled);

        // The offset puts the vehicle about 3.6 units from the bay's position, near it but not at
        // its centre.
        run.Teleport(run.Layout.Bay.Position + new Vector3(2f, 0, -3f), 0);
        run.Frames(5);
        Assert.False(arrow.Enabled);
        // Going back to the start separates hidden for good from hidden while near.
        run.Teleport(run.Layout.Start.Position, run.Layout.Start.Yaw);
        run.Frames(5);
        Assert.False(arrow.Enabled);
    }

    [Fact]
    public void The_result_screen_toggle_shows_and_hides_the_guide_arrow()
    {
        using var run = Finished(VehicleType.Car, 0);
        var toggle = LevelRun.FindObject("GuideArrowToggle").GetComponent<Toggle>()!;
        // Hidden by driver input at the start, so the switch opens off.
        Assert.False(run.Manager.Helper!.ActiveSelf);
        Assert.False(toggle.IsOn);
        // Setting the value in code must take effect at once: no frame runs before the helper is
        // checked.
        toggle.IsOn = true;
        Assert.True(run.Manager.Helper.ActiveSelf);
        toggle.IsOn = false;
        Assert.False(run.Manager.Helper.ActiveSelf);
    }

    [Fact]
    public void The_bay_arrow_stands_over_the_shown_layouts_bay()
    {
        using var run = new LevelRun(VehicleType.Car, 2);
        var arrow = GameObject.FindWithTag(Tags.Arrow)!;
        // Layout follows the stored level number, so an arrow placed for another level's bay would
        // fail here.
        Assert.Equal(run.Layout.Volumes().ArrowPosition, arrow.Transform.Position);
    }

    [Fact]
    public void A_tick_marks_a_level_rated_exactly_one()
    {
        using var host = new Support.GameHost();
        PlayerPrefs.SetInt("Stars4", 1);
        PlayerPrefs.SetInt("Stars5", 2);
        var ticks = new List<tick>();
        host.WithScene(_ =>
        {
            foreach (int level in new[] { 4, 5 })
            {
                var button = new GameObject($"Level{level}");
                var mark = new GameObject("Tick");
                mark.Transform.SetParent(button.Transform, false);
                // The mark starts inactive, so finding it active later shows that the component
                // switched it on.
                mark.SetActive(false);
                var t = button.AddComponent<tick>();
                t.tickNum = level;
                ticks.Add(t);
            }
        });
        host.Frame();
        // Child 0 is the mark, and the order is that of creation: level 4 with value 1 is ticked,
        // level 5 with value 2 is not.
        Assert.Equal([true, false], ticks.Select(t => t.Transform.GetChild(0).GameObject.ActiveSelf));
    }
}
