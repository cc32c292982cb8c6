/*
 * Checks what a level run does with time: Timed starts a car level with the countdowns on, and the
 * tests step it and read labels, menus and fields. The manager and TimeDown hold their own
 * minutes, so Timed sets both before it calls Ontimer. The last two tests leave the time mode off,
 * one to see the manager's fields stand still and one to watch the elapsed label roll over a
 * minute.
 */
namespace Game.Tests.Level;

/// <summary>The elapsed clock and the time mode's two countdowns, in game time.</summary>
public class ClockTests
{
    /// <summary>Car level 0 switched to the time mode with both halves at <paramref name="minutes"/>.</summary>
    private static LevelRun Timed(float minutes)
    {
        var run = new LevelRun(VehicleType.Car, 0);
        run.Manager.minutes = minutes;
        LevelRun.Find<TimeDown>().minutes = minutes;
        run.Manager.Ontimer();
        return run;
    }

    /// <summary>
    /// A counted minute lasts 59 seconds, and the minutes given come on top of a first stretch of
    /// 59: 0 gives 59 s, 2 gives 3 × 59 = 177 s.
    /// </summary>
    [Theory]
    [InlineData(0f, 59f)]
    [InlineData(2f, 177f)]
    public void A_countdown_fails_the_run_after_59_seconds_a_minute(float minutes, float failsAfter)
    {
        using var run = Timed(minutes);
        var m = run.Manager;
        Assert.True(m.TimeDownMenu!.ActiveSelf);

        // Stops half a second short of the limit, then passes it by as much, which pins the
        // failure to a one-second window.
        run.RunFor(failsAfter - 0.5f);
        Assert.False(m.FailedMenu!.ActiveSelf);
        run.RunFor(1f);

        Assert.True(m.FailedMenu.ActiveSelf);
        Assert.False(m.Enabled);
        Assert.False(m.Controller!.ActiveSelf);
        Assert.True(run.Body.IsKinematic);
        Assert.Equal("00:00", m._text!.Value);
        Assert.False(run.Host.Runtime.Audio.HasPlayed("FailureSound"));
    }

    [Fact]
    public void The_countdown_label_fails_the_run_at_zero_and_keeps_reporting_it()
    {
        using var run = Timed(0f);
        var m = run.Manager;
        int Reports() => run.Host.Lines.Count(l => l.Message == "level failed");
        run.RunFor(58f);
        Assert.Equal(0, Reports());
        while (!m.FailedMenu!.ActiveSelf) run.Frames(1);

        // The label's check comes first in the frame: it fails the run, so the manager's own countdown stops
        // a step short of zero and never fails it a second time.
        Assert.Equal(1, Reports());
        Assert.False(m.Enabled);
        Assert.True(m.seconds > 0, $"the manager's countdown reached {m.seconds}");
        Assert.Equal("00:00", m._text!.Value);

        // Every later frame repeats the report; the failed state stays as it was, with no sound.
        run.Frames(10);
        // One report from the failure and one from each of the ten frames since.
        Assert.Equal(11, Reports());
        Assert.True(m.FailedMenu.ActiveSelf);
        Assert.False(m.Controller!.ActiveSelf);
        Assert.True(run.Body.IsKinematic);
        Assert.False(run.Host.Runtime.Audio.HasPlayed("FailureSound"));
    }

    [Fact]
    public void The_pause_stops_both_countdowns()
    {
        using var run = Timed(0f);
        var menu = LevelRun.Find<PauseMen>();
        run.RunFor(30f);
        string shown = LevelRun.Find<TimeDown>()._text!.Value;
        float left = run.Manager.seconds;

        menu.Pause();
        // Sixty seconds outlast the 29 that are left, so a countdown running through the pause
        // would fail the run here.
        run.RunFor(60f);
        Assert.Equal(shown, LevelRun.Find<TimeDown>()._text!.Value);
        Assert.Equal(left, run.Manager.seconds);
        Assert.False(run.Manager.FailedMenu!.ActiveSelf);

        menu.Resume();
        // 30 s before the pause and 30 s after it make 60, just past the 59 available.
        run.RunFor(30f);
        Assert.True(run.Manager.FailedMenu.ActiveSelf);
    }

    [Fact]
    public void The_countdown_label_counts_whole_seconds_and_stands_still_on_the_result()
    {
        using var run = Timed(1f);
        run.RunFor(10.5f);
        // The start is 1:59, and 59 - 10.5 leaves 48.5, shown as 48.
        Assert.Equal("1:48", LevelRun.Find<TimeDown>()._text!.Value);
        run.ParkInBay();
        run.Frames(5);
        string atFinish = LevelRun.Find<TimeDown>()._text!.Value;
        run.RunFor(5f);
        Assert.Equal(atFinish, LevelRun.Find<TimeDown>()._text!.Value);
        Assert.False(run.Manager.FailedMenu!.ActiveSelf);
    }

    [Fact]
    public void Without_the_time_mode_nothing_counts_down()
    {
        using var run = new LevelRun(VehicleType.Car, 0);
        run.RunFor(70f);
        // 70 s is longer than a whole counted minute, so a running countdown would have changed
        // the minutes too.
        Assert.Equal(59f, run.Manager.seconds);
        Assert.Equal(1f, run.Manager.minutes);
        Assert.False(run.Manager.FailedMenu!.ActiveSelf);
    }

    [Fact]
    public void The_elapsed_clock_shows_minutes_seconds_and_hundredths()
    {
        using var run = new LevelRun(VehicleType.Car, 0);
        var label = LevelRun.FindObject("Elapsed").GetComponent<Text>()!;
        while (!label.Value.StartsWith("00 : 59 : 5", StringComparison.Ordinal)) run.Host.Frame(0.25);
        var shown = new List<string>();
        while (!label.Value.StartsWith("01", StringComparison.Ordinal))
        {
            // Millisecond steps give about ten frames to a hundredth, so no value is skipped and
            // the last two entries are true neighbours.
            run.Host.Frame(0.001);
            if (shown.Count == 0 || shown[^1] != label.Value) shown.Add(label.Value);
        }
        Assert.Equal(["00 : 59 : 99", "01 : 00 : 00"], shown[^2..]);
    }
}
