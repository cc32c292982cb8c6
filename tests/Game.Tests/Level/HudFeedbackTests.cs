/*
 * Checks the display against the manager's state: the hit limit beside the count, the flash and
 * popup after a hit, and the sizes of the two clocks. Widgets are looked up by object name, and
 * Screen turns an image into a rectangle that can be compared with others. Hits come from bumping
 * cones, as a player would cause them, and the effects are timed by stepping the run.
 */
using static Game.Tests.Ui.Geometry;

namespace Game.Tests.Level;

/// <summary>What the heads-up display says around the game's own counter and clocks: the hit limit, the flash on a hit, which clock counts down, the result's facts.</summary>
public class HudFeedbackTests
{
    private static LevelRun Cones(int coins = 0) => new(VehicleType.Car, 0, () => PlayerPrefs.SetInt(PrefKeys.Coins, coins));

    private static LayoutObstacle Cone(LevelRun run, int i) => run.Layout.Obstacles.Where(o => o.Kind == ObstacleKind.Cone).ElementAt(i);

    private static Text Words(string name) => LevelRun.FindObject(name).GetComponent<Text>()!;

    /// <summary>
    /// Looked up anew at each use. The lookup also finds the popup while it is switched off, which
    /// the tests rely on.
    /// </summary>
    private static GameObject Popup => LevelRun.FindObject("HitPopup");

    private static Image HitsChip => LevelRun.FindObject("Collisions").GetComponent<Image>()!;

    [Fact]
    public void The_limit_is_three_up_to_the_offer_and_four_after_a_continue()
    {
        // 100 coins pay for one continue, which is what moves the limit from 3 to 4.
        using var run = Cones(coins: 100);
        Assert.Equal("/ 3", Words("Limit").Value);
        for (int i = 0; i < 3; i++) run.Bump(Cone(run, i));
        run.Frames(2);
        Assert.True(run.Manager.SaveMe!.ActiveSelf, "the offer is made");
        Assert.Equal(("3", "/ 3"), (Words("Count").Value, Words("Limit").Value));

        LevelRun.FindObject("ContinueCoins").GetComponent<Button>()!.OnClick.Invoke();
        run.Frames(2);
        Assert.Equal(("3", "/ 4"), (Words("Count").Value, Words("Limit").Value));
    }

    [Fact]
    public void A_counted_hit_flashes_the_pill_and_pops_up_beside_it_and_a_pause_holds_both()
    {
        using var run = Cones();
        // The resting colour is taken before the hit, so the test does not depend on a particular
        // shade.
        var rest = HitsChip.Color;
        Assert.False(Popup.ActiveSelf);

        run.Bump(Cone(run, 0));
        Assert.Equal(1, run.Manager.CollisionCount);
        Assert.True(Popup.ActiveSelf, "the popup shows");
        Assert.Equal("+1 HIT", Popup.GetComponentInChildren<Text>()!.Value);
        Assert.NotEqual(rest, HitsChip.Color);

        // Paused, game time stands still and so does the flash.
        var menu = LevelRun.Find<PauseMen>();
        menu.Pause();
        // Three paused seconds are twice the 1.5 that end the effect after Resume, so a flash
        // running on real time would be over by now.
        run.RunFor(3f);
        Assert.True(Popup.ActiveSelf, "the pause holds the popup");
        Assert.NotEqual(rest, HitsChip.Color);

        menu.Resume();
        run.RunFor(1.5f);
        Assert.False(Popup.ActiveSelf);
        Assert.Equal(rest, HitsChip.Color);
        // Exact comparison: the effect has to put the pill back at its resting pose, not merely
        // close to it.
        Assert.Equal(Quaternion.Identity, HitsChip.Transform.LocalRotation);
        Assert.Equal(Vector3.One, HitsChip.Transform.LocalScale);

        // The same cone within its cool-down is not counted, and nothing flashes.
        run.Bump(Cone(run, 0));
        Assert.Equal(1, run.Manager.CollisionCount);
        Assert.False(Popup.ActiveSelf);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(24, true)]
    public void On_a_timed_level_the_countdown_says_time_left_and_the_elapsed_clock_steps_back(int level, bool timed)
    {
        using var run = new LevelRun(VehicleType.Car, level);
        var countdown = LevelRun.FindObject("TimeDownMenu");
        var clock = Screen(LevelRun.FindObject("Clock").GetComponent<Image>()!);
        var hits = Screen(HitsChip);
        Assert.Equal(timed, countdown.ActiveInHierarchy);
        Assert.Equal("TIME LEFT", countdown.Transform.Find("Caption")!.GetComponent<Text>()!.Value);
        // Compares two truths, so the untimed row is checked as well: there the clock must not be
        // lower than the hits pill.
        Assert.Equal(timed, clock.Height < hits.Height);
        Assert.Equal(timed, Words("Elapsed").FontSize < Words("Count").FontSize);
        if (timed)
        {
            // The countdown stands above the elapsed clock, as large as the hits pill.
            var left = Screen(countdown.GetComponent<Image>()!);
            // Screen y grows upwards, so the lower edge of the countdown has to lie above the
            // upper edge of the clock.
            Assert.True(left.YMin > clock.YMax, $"the countdown {left} is above the clock {clock}");
            Assert.Equal(hits.Height, left.Height, 0.5f);
        }
        else
        {
            // Switched on later, the countdown takes the lead all the same.
            run.Manager.Ontimer();
            run.Frames(2);
            // The clock is measured again because the rectangle taken at the start still holds its
            // size from before the switch.
            Assert.True(Screen(LevelRun.FindObject("Clock").GetComponent<Image>()!).Height < hits.Height);
        }
    }
}
