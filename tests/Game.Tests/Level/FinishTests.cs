/*
 * Parks a vehicle in the bay and checks what the finish leaves behind in the preferences, on the
 * result panel, in the audio log and in the analytics. ParkInBay places the vehicle, and the
 * frames run after it let the manager notice the finish and write its results. The hit count set
 * beforehand decides the rating: 0 to 2 hits show stars, 3 show none, and 8 or 9 stand for a run
 * that was continued. Other tests cover wrong headings, the Next button and a second parking,
 * where nothing may be paid or unlocked twice.
 */
namespace Game.Tests.Level;

/// <summary>Finishing a level by parking the stand-in vehicle in the bay: rating, sound, keys, coins, unlock and the report.</summary>
public class FinishTests
{
    /// <summary>
    /// Starts with 500 coins and one unlocked level, so a single finish must give exactly 600 coins
    /// and a count of 2.
    /// </summary>
    private static LevelRun CarLevel(int level = 0) => new(VehicleType.Car, level, () =>
    {
        PlayerPrefs.SetInt(PrefKeys.Coins, 500);
        PlayerPrefs.SetInt(PrefKeys.CarLevelNum, 1);
    });

    /// <summary>
    /// Null means that no star is shown. SingleOrDefault throws if two are on together, so a rating
    /// that leaves an old star lit fails the test.
    /// </summary>
    private static Image? ShownStar(_ParkingManager m) =>
        new[] { m.star1, m.star2, m.star3 }.SingleOrDefault(s => s!.GameObject.ActiveSelf);

    /// <summary>
    /// Three hits show no star and play no jingle, yet a 1 is stored, the same as for two hits.
    /// </summary>
    [Theory]
    [InlineData(0, "star3", 3)]
    [InlineData(1, "star2", 2)]
    [InlineData(2, "star1", 1)]
    [InlineData(3, null, 1)]
    public void A_rated_finish_shows_its_stars_stores_progress_and_pays_once(int collisions, string? star, int stored)
    {
        using var run = CarLevel();
        var m = run.Manager;
        m.CollisionCount = collisions;

        run.ParkInBay();
        // Far more frames than the finish needs, so a payment or report repeated per frame would
        // show in the totals below.
        run.Frames(30);

        Assert.True(m.IsFinished);
        Assert.Equal(_ParkingManager.ParkedColor, m.ParkRenderer!.Material!.Color);
        Assert.Equal(star, ShownStar(m)?.GameObject.Name);
        Assert.Equal(collisions < 3, run.Host.Runtime.Audio.HasPlayed("SuccessJingle"));
        Assert.Equal("Awarded Coins : 100", m.FinishScoreText!.Value);
        Assert.Equal(stored, PlayerPrefs.GetInt("Stars0"));
        Assert.Equal(1, PlayerPrefs.GetInt("tick0"));
        // The layout's countdown is off: the pair kept is its minutes with 59 seconds.
        Assert.Equal(1f, PlayerPrefs.GetFloat("CarMinutes0"));
        Assert.Equal(59f, PlayerPrefs.GetFloat("CarSeconds0"));
        Assert.Equal(2, PlayerPrefs.GetInt("CarLevelNum"));
        Assert.Equal(600, MainUtility.Coins);
        Assert.Equal("100", Success.instance!.coinstext!.Value);
        Assert.Equal(1, run.Analytics.Count("level_finished", "level", "0"));
        Assert.True(m.FinishMenu!.ActiveSelf);
        Assert.False(m.Controller!.ActiveSelf);
        Assert.True(run.Body.IsKinematic);
        Assert.False(run.Scene.GetRootGameObjects().Single(g => g.Name == "LevelCanvas").GetComponent<PauseMen>()!.GamePause!.ActiveSelf);
    }

    [Theory]
    [InlineData(8)]
    [InlineData(9)]
    public void A_finish_after_a_continue_pays_and_unlocks_but_rates_nothing(int collisions)
    {
        using var run = CarLevel();
        // An earlier two-star result is planted to show that an unrated finish neither overwrites
        // nor clears it.
        PlayerPrefs.SetInt("Stars0", 2);
        var m = run.Manager;
        m.CollisionCount = collisions;

        run.ParkInBay();
        run.Frames(30);

        Assert.True(m.IsFinished);
        Assert.Equal("", m.FinishScoreText!.Value);
        Assert.Null(ShownStar(m));
        Assert.False(run.Host.Runtime.Audio.HasPlayed("SuccessJingle"));
        Assert.False(PlayerPrefs.HasKey("CarMinutes0"));
        Assert.Equal(2, PlayerPrefs.GetInt("Stars0"));
        Assert.Equal(2, PlayerPrefs.GetInt("CarLevelNum"));
        Assert.Equal(600, MainUtility.Coins);
        Assert.Equal(1, run.Analytics.Count("level_finished", "level", "0"));
        // A rated finish freezes the vehicle; this one leaves it free.
        Assert.False(run.Body.IsKinematic);
    }

    [Fact]
    public void A_larger_time_left_replaces_the_best_result_and_an_equal_one_does_not()
    {
        using var run = CarLevel();
        PlayerPrefs.SetFloat("CarMinutes0", 1f);
        PlayerPrefs.SetFloat("CarSeconds0", 20f);
        // This belongs to the next level. Compared with it by mistake, 1:42.5 would lose to three
        // minutes and not be stored.
        PlayerPrefs.SetFloat("CarMinutes1", 3f);
        run.Manager.seconds = 42.5f;

        run.ParkInBay();
        run.Frames(5);

        // The minutes tie at 1, so the seconds decide: 42.5 beats the stored 20 and replaces it.
        Assert.Equal(1f, PlayerPrefs.GetFloat("CarMinutes0"));
        Assert.Equal(42.5f, PlayerPrefs.GetFloat("CarSeconds0"));
    }

    [Theory]
    [InlineData(VehicleType.Bus, "BusStars2", "BusTick2")]
    [InlineData(VehicleType.Truck, "TruckStars2", "TruckTick2")]
    public void A_bus_or_truck_finish_rates_in_its_own_family_and_leaves_the_car_levels_alone(VehicleType type, string stars, string tick)
    {
        using var run = new LevelRun(type, 2, () =>
        {
            // Car results are planted next to the bus or truck ones, so a finish that writes under
            // the wrong family's keys changes a value checked below.
            PlayerPrefs.SetInt(PrefKeys.CarLevelID, 0);
            PlayerPrefs.SetInt("Stars0", 3);
            PlayerPrefs.SetInt(PrefKeys.LevelNum(type), 3);
            PlayerPrefs.SetInt(PrefKeys.CarLevelNum, 6);
        });
        run.Manager.CollisionCount = 2;

        run.ParkInBay();
        run.Frames(30);

        Assert.True(run.Manager.IsFinished);
        Assert.Equal(1, PlayerPrefs.GetInt(stars));
        Assert.Equal(1, PlayerPrefs.GetInt(tick));
        // The car level the stored car index points at keeps its own result.
        Assert.Equal(3, PlayerPrefs.GetInt("Stars0"));
        Assert.False(PlayerPrefs.HasKey("tick0"));
        // Stars2 would be the car key for the level index played here, the likeliest wrong place
        // for the result.
        Assert.False(PlayerPrefs.HasKey("Stars2"));
        Assert.Equal(run.Layout.Minutes, PlayerPrefs.GetFloat(PrefKeys.Minutes(type, 2)));
        Assert.Equal(4, PlayerPrefs.GetInt(PrefKeys.LevelNum(type)));
        Assert.Equal(6, PlayerPrefs.GetInt("CarLevelNum"));
        // The report names the car index for every class.
        Assert.Equal(1, run.Analytics.Count("level_finished", "level", "0"));
        Assert.Equal(0, run.Analytics.Events.Count(e => e.Name == "level_start"));
    }

    /// <summary>Presses the result panel's Next with the pointer, as a player does: the press lands mid-frame, before the manager's check.</summary>
    private static void PressNext(LevelRun run)
    {
        var next = (RectTransform)LevelRun.FindObject("Next").Transform;
        // Corners 0 and 2 are diagonal opposites, so half their sum is the button's centre: (100,
        // 40) and (300, 120) give (200, 80).
        var c = next.GetWorldCorners();
        run.Host.Runtime.Input.Virtual.Click(new Vector2(c[0].X + c[2].X, c[0].Y + c[2].Y) / 2f);
    }

    /// <summary>
    /// The columns after the vehicle are the level index, the unlocked count before the finish and
    /// the count after it. It goes up by one in all four rows.
    /// </summary>
    [Theory]
    [InlineData(VehicleType.Car, 0, 1, 2)]
    // Just past the unlocked range: the finish opens the next level once, not again for the level Next picks.
    [InlineData(VehicleType.Car, 3, 3, 4)]
    [InlineData(VehicleType.Bus, 0, 1, 2)]
    [InlineData(VehicleType.Truck, 0, 1, 2)]
    public void Next_leaves_the_result_with_the_level_played_and_rates_nothing_ahead(VehicleType type, int level, int unlockedBefore, int unlockedAfter)
    {
        using var run = new LevelRun(type, level, () => PlayerPrefs.SetInt(PrefKeys.LevelNum(type), unlockedBefore));
        run.ParkInBay();
        run.Frames(30);
        Assert.True(run.Manager.IsFinished);
        Assert.Equal(3, PlayerPrefs.GetInt(PrefKeys.Stars(type, level)));

        PressNext(run);
        run.Frames(10);

        // The next level is loaded and unplayed, with no result of its own.
        Assert.Equal(level + 1, PlayerPrefs.GetInt(PrefKeys.LevelID(type)));
        Assert.False(run.Manager.IsFinished);
        // Next moves the stored level index while the finished state may still be up. A result
        // written after that move would land under these keys, so they must not exist.
        Assert.False(PlayerPrefs.HasKey(PrefKeys.Stars(type, level + 1)));
        Assert.False(PlayerPrefs.HasKey(PrefKeys.Tick(type, level + 1)));
        Assert.Equal(3, PlayerPrefs.GetInt(PrefKeys.Stars(type, level)));
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.Tick(type, level)));
        Assert.Equal(unlockedAfter, PlayerPrefs.GetInt(PrefKeys.LevelNum(type)));
    }

    [Fact]
    public void A_truck_parks_with_its_trailer_covering_the_rear_corners()
    {
        using var run = new LevelRun(VehicleType.Truck, 0);
        run.ParkInBay();
        run.Frames(10);
        Assert.True(run.Manager.IsFinished);
    }

    [Theory]
    [InlineData(180f)]
    [InlineData(90f)]
    public void A_vehicle_facing_the_wrong_way_cannot_finish(float yaw)
    {
        // The vehicle stands in the bay, but turned by yaw from the proper heading. Both half turn
        // and quarter turn are refused, so reversing in does not count as parked.
        using var run = CarLevel();
        run.ParkInBay(yaw);
        run.Frames(30);

        var m = run.Manager;
        Assert.False(m.IsFinished);
        // Neither end may register; one flag left up would also fail this check.
        Assert.False(m.tFront || m.tBack);
        Assert.Equal(_ParkingManager.WaitingColor, m.ParkRenderer!.Material!.Color);
        Assert.Equal(500, MainUtility.Coins);
    }

    [Fact]
    public void Finishing_a_car_level_just_past_the_unlocked_range_raises_the_count_in_the_next_frame()
    {
        // With three levels unlocked the indices run from 0 to 2, so index 3 is the first one
        // beyond them, and finishing it still raises the count to 4.
        using var run = new LevelRun(VehicleType.Car, 3, () => PlayerPrefs.SetInt(PrefKeys.CarLevelNum, 3));
        run.ParkInBay();
        run.Frames(30);
        Assert.Equal(4, PlayerPrefs.GetInt("CarLevelNum"));
    }

    [Fact]
    public void Leaving_the_bay_and_parking_again_after_the_finish_pays_nothing_more()
    {
        using var run = CarLevel();
        run.ParkInBay();
        run.Frames(10);
        // The finish froze the body, so it has to be released before the car can leave the bay and
        // enter it again.
        run.Body.IsKinematic = false;
        run.Teleport(run.Layout.Start.Position, run.Layout.Start.Yaw);
        run.Frames(10);
        run.ParkInBay();
        run.Frames(10);

        // One payment of 100 on top of 500; a second parking that paid would give 700.
        Assert.Equal(600, MainUtility.Coins);
        Assert.Equal(1, run.Analytics.Count("level_finished", "level", "0"));
    }
}
