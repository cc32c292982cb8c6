/*
 * Drives a car into cones and parked cars and follows the hit count to its outcomes: ignored,
 * counted, offered a continue, or lost. Most obstacle tests start from Cones and use HitThree to
 * reach the offer, then let it run out, pay for it, or report an advert's end to MidAd. The
 * manager's CollisionCount is not the number shown: the third cone contact takes it to 8 while the
 * label reads 3, and after a continue the run ends at 10. Parked cars follow other rules, so their
 * tests set the count by hand and bump once.
 */
namespace Game.Tests.Level;

/// <summary>Contacts with obstacles and parked cars, made by driving the stand-in vehicle into them, and the save-me offer.</summary>
public class CollisionTests
{
    /// <summary>
    /// The purse is filled through the setup callback. A data directory is needed only where a test
    /// reads the preferences file back.
    /// </summary>
    private static LevelRun Cones(int coins = 0, bool withDataDir = false) =>
        new(VehicleType.Car, 0, () => PlayerPrefs.SetInt(PrefKeys.Coins, coins), withDataDir);

    /// <summary>
    /// Cones are numbered in layout order. Tests that need a counted hit take an index not yet
    /// used, because a repeated contact with the same cone may be ignored.
    /// </summary>
    private static LayoutObstacle Cone(LevelRun run, int i) => run.Layout.Obstacles.Where(o => o.Kind == ObstacleKind.Cone).ElementAt(i);

    private static GameObject PauseButton(LevelRun run) => LevelRun.Find<PauseMen>().GamePause!;

    private static string Shown(LevelRun run) => LevelRun.FindObject("Collisions").GetComponentInChildren<collisontxt>()!.coltext!.Value;

    /// <summary>Three obstacle contacts: the offer is on screen.</summary>
    private static void HitThree(LevelRun run)
    {
        for (int i = 0; i < 3; i++) run.Bump(Cone(run, i));
        run.Frames(2);
    }

    [Fact]
    public void Two_obstacles_in_quick_succession_count_twice_and_the_same_one_again_once()
    {
        using var run = Cones();
        run.Bump(Cone(run, 0));
        run.Bump(Cone(run, 0));
        // The second bump came too soon after the first and is dropped; the log and sound checks
        // below show that it leaves no trace there either.
        Assert.Equal(1, run.Manager.CollisionCount);
        run.Bump(Cone(run, 1));
        run.Frames(2);

        Assert.Equal(2, run.Manager.CollisionCount);
        Assert.Equal("2", Shown(run));
        Assert.Equal(2, run.Host.Lines.Count(l => l.Message == "Collided !!!! "));
        Assert.Equal(2, run.Host.Runtime.Audio.PlayLog.Count(p => p.Clip == "Crash"));
        Assert.False(run.Manager.SaveMe!.ActiveSelf);
    }

    [Fact]
    public void The_third_obstacle_contact_offers_a_continue_and_without_one_the_run_is_lost_ten_seconds_later()
    {
        using var run = Cones();
        HitThree(run);
        var m = run.Manager;

        // The offer lifts the count from 3 to 8, which marks the run as having used its offer; the
        // label still shows the real three hits.
        Assert.Equal(8, m.CollisionCount);
        Assert.Equal("3", Shown(run));
        Assert.True(m.SaveMe!.ActiveSelf);
        Assert.False(PauseButton(run).ActiveSelf);
        Assert.False(m.Controller!.ActiveSelf);
        Assert.True(run.Body.IsKinematic);
        Assert.Equal("9", LevelRun.FindObject("Seconds").GetComponent<Text>()!.Value);

        // Checks at 7 s and then at 10 s, so the offer may neither lapse early nor stay open.
        run.RunFor(7f);
        Assert.False(m.FailedMenu!.ActiveSelf);
        run.RunFor(3f);

        Assert.False(m.SaveMe.ActiveSelf);
        Assert.True(m.FailedMenu.ActiveSelf);
        Assert.Equal("0", LevelRun.FindObject("Seconds").GetComponent<Text>()!.Value);
        // The failed panel stops the game.
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void Continuing_for_exactly_100_coins_spends_them_on_disk_at_once_and_drives_on()
    {
        // 100 is the exact price, so the purse must end at 0. The data directory gives the
        // preferences a file to inspect.
        using var run = Cones(coins: 100, withDataDir: true);
        HitThree(run);
        var m = run.Manager;

        LevelRun.FindObject("ContinueCoins").GetComponent<Button>()!.OnClick.Invoke();

        Assert.Equal(0, MainUtility.Coins);
        // Clean preferences together with the key in the file show that the payment was written at
        // once, without waiting for a later save.
        Assert.False(run.Host.Runtime.Prefs.IsDirty);
        Assert.Contains("Coins", File.ReadAllText(run.Host.Runtime.Prefs.FilePath!));
        Assert.False(run.Body.IsKinematic);
        // The vehicle is free as soon as the button is pressed, but the panel, pause button and
        // controls are checked only after the next frames.
        run.Frames(2);
        Assert.False(m.SaveMe!.ActiveSelf);
        Assert.True(PauseButton(run).ActiveSelf);
        Assert.True(m.Controller!.ActiveSelf);

        // Twelve seconds outlast the ten of the offer, so a countdown still running behind the
        // closed panel would show up as a failure.
        run.RunFor(12f);
        Assert.False(m.FailedMenu!.ActiveSelf);
    }

    [Fact]
    public void Continuing_with_99_coins_does_nothing()
    {
        using var run = Cones(coins: 99);
        HitThree(run);

        LevelRun.FindObject("ContinueCoins").GetComponent<Button>()!.OnClick.Invoke();
        run.Frames(2);

        Assert.Equal(99, MainUtility.Coins);
        // CloseAd is the flag a granted continue sets, so it has to stay down when the price is
        // not met.
        Assert.False(MidAd.MidAdref!.CloseAd);
        Assert.True(run.Body.IsKinematic);
        Assert.True(run.Manager.SaveMe!.ActiveSelf);
        // The refused press does not stop the offer's countdown, and the run is still lost when it
        // lapses.
        run.RunFor(10f);
        Assert.True(run.Manager.FailedMenu!.ActiveSelf);
    }

    [Fact]
    public void After_a_continue_the_tenth_count_ends_the_run()
    {
        using var run = Cones(coins: 300);
        HitThree(run);
        LevelRun.FindObject("ContinueCoins").GetComponent<Button>()!.OnClick.Invoke();
        run.Frames(2);
        var m = run.Manager;

        // Cones 3 and 4 have not been touched yet, so both contacts count: 8 goes to 9, which is
        // still allowed, and then to 10, which ends the run.
        run.Bump(Cone(run, 3));
        Assert.Equal(9, m.CollisionCount);
        Assert.False(m.FailedMenu!.ActiveSelf);
        run.Bump(Cone(run, 4));

        Assert.True(m.FailedMenu.ActiveSelf);
        Assert.True(run.Host.Runtime.Audio.HasPlayed("FailureSound"));
        Assert.True(m.IsDestroyed);
        Assert.Equal("4", Shown(run));
    }

    /// <summary>Counts how often its object is switched on.</summary>
    private sealed class Enables : Behaviour
    {
        public int Count;
        protected override void OnEnable() => Count++;
    }

    [Fact]
    public void Once_the_tenth_count_has_destroyed_the_manager_the_obstacles_no_longer_act_on_it()
    {
        using var run = Cones(coins: 300);
        HitThree(run);
        LevelRun.FindObject("ContinueCoins").GetComponent<Button>()!.OnClick.Invoke();
        run.Frames(2);
        var m = run.Manager;
        var button = PauseButton(run);
        run.Bump(Cone(run, 3));
        run.Bump(Cone(run, 4));
        Assert.True(m.IsDestroyed);
        Assert.True(m.FailedMenu!.ActiveSelf);
        Assert.False(button.ActiveSelf);
        // The button is off at this point, so adding the component does not count as an enable.
        // Counting also catches a button switched on and off again within a frame, which the
        // ActiveSelf check alone would miss.
        var enables = button.AddComponent<Enables>();

        run.Frames(30);

        // A dead manager still holds the continued count: read, it would bring the pause button back
        // over the failed panel every frame.
        Assert.Equal(0, enables.Count);
        Assert.False(button.ActiveSelf);
        Assert.Equal("4", Shown(run));
    }

    [Fact]
    public void A_rewarded_advert_watched_to_the_end_grants_the_continue()

    {
        using var run = Cones();
        HitThree(run);
        var m = run.Manager;
        LevelRun.FindObject("WatchAd").GetComponent<Button>()!.OnClick.Invoke();
        Assert.Contains(run.Host.Lines, l => l.Message == "Ad PRESSED");
        // No advert manager here: the offer stays open.
        Assert.True(m.SaveMe!.ActiveSelf);

        // The test plays the advert's part and reports its end directly; the grant frees the
        // vehicle at once and closes the panel in the following frames.
        MidAd.MidAdref!.OnRewardedAdComplete();
        Assert.True(MidAd.MidAdref.CloseAd);
        Assert.False(run.Body.IsKinematic);
        run.Frames(2);
        Assert.False(m.SaveMe.ActiveSelf);
    }

    [Fact]
    public void A_skipped_rewarded_advert_loses_the_run()
    {
        using var run = Cones();
        HitThree(run);
        var m = run.Manager;

        // A skip is not a refusal that leaves the offer open: one frame later the run is lost,
        // with the vehicle still frozen.
        MidAd.MidAdref!.OnRewardedAdSkipped();
        run.Frames(1);
        Assert.True(m.IsDestroyed);
        Assert.False(m.SaveMe!.ActiveSelf);
        Assert.True(run.Body.IsKinematic);
        Assert.True(LevelRun.FindObject("FailedPanel").ActiveSelf);
        Assert.True(run.Host.Runtime.Audio.HasPlayed("FailureSound"));
    }

    [Fact]
    public void A_fourth_collision_with_a_parked_car_fails_at_once_and_leaves_the_controls()
    {
        using var run = new LevelRun(VehicleType.Car, 3);
        var m = run.Manager;
        // Sets three earlier hits by hand, so a single bump makes the fourth. Unlike the cones, a
        // parked car fails the run at 4, without a jump to 8.
        m.CollisionCount = 3;
        var sedan = run.Layout.ParkedCars.First(c => c.Model == "sedan");

        run.Bump(sedan);

        Assert.Equal(4, m.CollisionCount);
        Assert.True(m.FailedMenu!.ActiveSelf);
        Assert.True(m.Controller!.ActiveSelf);
        Assert.True(m.IsDestroyed);
        Assert.True(run.Host.Runtime.Audio.HasPlayed("FailureSound"));
        Assert.True(run.Host.Runtime.Audio.HasPlayed("CollisionAlarm"));
    }

    [Fact]
    public void A_parked_car_sets_off_its_alarm_lights_and_a_third_contact_from_it_makes_no_offer()
    {
        using var run = new LevelRun(VehicleType.Car, 3);
        var m = run.Manager;
        m.CollisionCount = 2;
        var sedan = run.Layout.ParkedCars.First(c => c.Model == "sedan");
        run.Bump(sedan);
        // Matches the scene's car to its layout entry by exact position; Single throws unless just
        // one car stands there.
        var lights = Engine.EngineObject.FindObjectsOfType<CollisionItemCar>().Single(c => c.Transform.Position == sedan.Position).AlarmLights;

        Assert.Equal(3, m.CollisionCount);
        Assert.False(m.SaveMe!.ActiveSelf);
        int changes = 0;
        for (int i = 0; i < 120; i++)
        {
            bool before = lights[0].Enabled;
            run.Frames(1);
            // Counts flips in both directions, on to off and off to on, by comparing the lamp
            // before and after the frame.
            if (lights[0].Enabled != before) changes++;
        }
        // Blinking every 0.35 s: five or six changes in two seconds.
        Assert.InRange(changes, 5, 6);
    }
}
