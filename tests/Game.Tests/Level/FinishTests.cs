namespace Game.Tests.Level;

/// <summary>Finishing a level by parking the stand-in vehicle in the bay: rating, sound, keys, coins, unlock and the report.</summary>
public class FinishTests
{
    private static LevelRun CarLevel(int level = 0) => new(VehicleType.Car, level, () =>
    {
        PlayerPrefs.SetInt(PrefKeys.Coins, 500);
        PlayerPrefs.SetInt(PrefKeys.CarLevelNum, 1);
    });

    private static Image? ShownStar(_ParkingManager m) =>
        new[] { m.star1, m.star2, m.star3 }.SingleOrDefault(s => s!.GameObject.ActiveSelf);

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
        Assert.False(run.Body.IsKinematic);
    }

    [Fact]
    public void A_larger_time_left_replaces_the_best_result_and_an_equal_one_does_not()
    {
        using var run = CarLevel();
        PlayerPrefs.SetFloat("CarMinutes0", 1f);
        PlayerPrefs.SetFloat("CarSeconds0", 20f);
        PlayerPrefs.SetFloat("CarMinutes1", 3f);
        run.Manager.seconds = 42.5f;

        run.ParkInBay();
        run.Frames(5);

        Assert.Equal(1f, PlayerPrefs.GetFloat("CarMinutes0"));
        Assert.Equal(42.5f, PlayerPrefs.GetFloat("CarSeconds0"));
    }

    [Fact]
    public void A_bus_finish_rates_under_the_car_level_index_and_unlocks_in_the_bus_family()
    {
        using var run = new LevelRun(VehicleType.Bus, 0, () =>
        {
            PlayerPrefs.SetInt(PrefKeys.CarLevelID, 5);
            PlayerPrefs.SetInt(PrefKeys.BusLevelNum, 1);
            PlayerPrefs.SetInt(PrefKeys.CarLevelNum, 6);
        });

        run.ParkInBay();
        run.Frames(30);

        Assert.True(run.Manager.IsFinished);
        Assert.Equal(3, PlayerPrefs.GetInt("Stars5"));
        Assert.Equal(1, PlayerPrefs.GetInt("tick5"));
        Assert.False(PlayerPrefs.HasKey("Stars0"));
        Assert.Equal(2f, PlayerPrefs.GetFloat("BusMinutes0"));
        Assert.Equal(2, PlayerPrefs.GetInt("BusLevelNum"));
        Assert.Equal(6, PlayerPrefs.GetInt("CarLevelNum"));
        Assert.Equal(1, run.Analytics.Count("level_finished", "level", "5"));
        Assert.Equal(0, run.Analytics.Events.Count(e => e.Name == "level_start"));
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
        using var run = CarLevel();
        run.ParkInBay(yaw);
        run.Frames(30);

        var m = run.Manager;
        Assert.False(m.IsFinished);
        Assert.False(m.tFront || m.tBack);
        Assert.Equal(_ParkingManager.WaitingColor, m.ParkRenderer!.Material!.Color);
        Assert.Equal(500, MainUtility.Coins);
    }

    [Fact]
    public void Finishing_a_car_level_just_past_the_unlocked_range_raises_the_count_in_the_next_frame()
    {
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
        run.Body.IsKinematic = false;
        run.Teleport(run.Layout.Start.Position, run.Layout.Start.Yaw);
        run.Frames(10);
        run.ParkInBay();
        run.Frames(10);

        Assert.Equal(600, MainUtility.Coins);
        Assert.Equal(1, run.Analytics.Count("level_finished", "level", "0"));
    }
}
