using System.Numerics;
using Game.Replays;
using Game.Tests.Level;

namespace Game.Tests.Replays;

[Collection(ReplayRun.Collection)]
public class PlaybackTests
{
    /// <summary>The recorded poses by their time in the file (a ten-thousandth of a second).</summary>
    private static Dictionary<double, Vector2> ByTime(ReplayFile run) =>
        run.Poses.GroupBy(p => Math.Round(p.Time, 4)).ToDictionary(g => g.Key, g => new Vector2(g.First().X, g.First().Z));

    [Fact]
    public void A_watched_replay_drives_the_recorded_run_deaf_to_the_viewer_and_leaves_the_store_as_it_was()
    {
        using var run = new ReplayRun(VehicleType.Car, 1, ReplayRun.Solution("car-01.input"));
        var recorded = run.PlayToKept();
        Assert.Equal(RunOutcome.Finished, recorded.Outcome);
        Assert.True(run.ScriptFinished);
        var before = run.Stored();

        LevelRun.Find<ReplayOffers>().WatchReplay();
        Assert.True(Runtime.Current.Prefs.InScratch);
        run.Loop();
        var poses = ByTime(recorded);
        var device = run.Level.Host.Runtime.Input.Device;
        int matched = 0;
        run.LoopUntil(() => ReplayRun.Recorder.LevelTime > recorded.Duration + 0.2, 60 * 60, () =>
        {
            // The viewer leans on the driving keys and the stick: none of it may reach the replayed run.
            device.SetKey(KeyCode.W, true);
            device.SetKey(KeyCode.D, true);
            device.Gamepads[0].Connected = true;
            device.Gamepads[0].Axes[(int)GamepadAxis.LeftX] = -1;
            var r = RunRecorder.Current;
            if (r?.Poses.Count > 0 && r.Poses[^1].Time == r.LevelTime && poses.TryGetValue(Math.Round(r.LevelTime, 4), out var want))
            {
                Assert.Equal(want, ReplayRun.Ground(run.Level.Player.Transform.Position));
                matched++;
            }
        });
        Assert.True(matched > 100, $"{matched} poses compared");
        Assert.True(run.Level.Manager.IsFinished);
        // Nothing is recorded while watching.
        Assert.Null(ReplayRun.Recorder.Kept);
        // It ends on the run's own card, whose buttons the muted input could never press: none shows, and the card
        // names the replay's keys instead.
        run.LoopUntil(() => LevelRun.FindObject("ResultPanel").ActiveInHierarchy, 600);
        var card = LevelRun.FindObject("ResultPanel").Transform.Find("Card")!;
        Assert.DoesNotContain(card.GameObject.GetComponentsInChildren<Selectable>(), c => c.GameObject.ActiveInHierarchy);
        Assert.True(LevelRun.FindObject("ReplayOver").ActiveInHierarchy);

        ReplayPlayback.Leave();
        Assert.False(Runtime.Current.Prefs.InScratch);
        // The replayed finish paid nothing and stored nothing.
        Assert.Equal(before, run.Stored());
    }

    [Fact]
    public void The_viewer_turns_the_orbit_view_by_dragging_while_the_run_plays_on_as_recorded()
    {
        using var run = new ReplayRun(VehicleType.Car, 1, ReplayRun.Solution("car-01.input"));
        var recorded = run.PlayToKept();
        LevelRun.Find<ReplayOffers>().WatchReplay();
        // The camera manager takes its views a moment after the level opens.
        for (int i = 0; i < 40; i++) run.Loop();
        var device = run.Level.Host.Runtime.Input.Device;
        // The watched level is a fresh scene: its orbit view is looked up in it.
        static CameraMove Orbit() => GameObject.FindWithTag(Tags.Camera4)!.GetComponent<CameraMove>()!;
        // C, pressed and released, moves on a view at a time until the orbit view is the one shown.
        for (int i = 0; i < 20 && Orbit().GetComponent<Camera>() is not { Enabled: true }; i++)
        {
            device.SetKey(KeyCode.C, i % 2 == 0);
            run.Loop();
        }
        device.SetKey(KeyCode.C, false);
        var orbit = Orbit();
        Assert.True(orbit.GetComponent<Camera>()!.Enabled, "the orbit view never came");
        run.Loop();

        float x0 = orbit.x;
        var facing = orbit.Transform.Forward;
        device.PointerPosition = new Vector2(600, 400);
        device.SetMouseButton(0, true);
        run.Loop();
        for (int i = 1; i <= 10; i++)
        {
            device.PointerPosition = new Vector2(600 + 4 * i, 400);
            run.Loop();
        }
        device.SetMouseButton(0, false);
        run.Loop();

        // 40 pixels turn it as a finger's 40 would, and the view follows.
        Assert.Equal(x0 + 40 * orbit.xSpeed * 0.02f, orbit.x, 3);
        Assert.True(Mathf.Angle(facing, orbit.Transform.Forward) > 5f, "the view did not turn");
        // The drag reached the viewer's camera only: the run still finishes as it was recorded.
        run.LoopUntil(() => ReplayRun.Recorder.LevelTime > recorded.Duration + 0.2, 60 * 60);
        Assert.True(run.Level.Manager.IsFinished);
        Assert.Equal(recorded.Hits, run.Level.Manager.CollisionCount);
        ReplayPlayback.Leave();
    }

    [Theory]
    // (speed index, frames a loop runs: 0.5× runs one every other loop)
    [InlineData(0, 0.5)]
    [InlineData(1, 1.0)]
    [InlineData(2, 2.0)]
    [InlineData(3, 4.0)]
    public void Each_speed_runs_its_frames_a_loop_and_a_jump_back_lands_on_the_recorded_pose(int speed, double framesPerLoop)
    {
        using var run = new ReplayRun(VehicleType.Car, 1, ReplayRun.Solution("car-01.input"));
        var recorded = run.PlayToKept();
        LevelRun.Find<ReplayOffers>().WatchReplay();
        var playback = ReplayPlayback.Active!;
        // The level loads at the next frame.
        run.Loop();
        run.LoopUntil(() => ReplayRun.Recorder.LevelTime > 8, 60 * 30);

        playback.SetSpeed(speed);
        double from = ReplayRun.Recorder.LevelTime;
        for (int i = 0; i < 40; i++) run.Loop();
        Assert.Equal(40 * framesPerLoop / 60.0, ReplayRun.Recorder.LevelTime - from, 4);

        // Back to a moment on the pose grid, paused so it stays there: the level loads again and runs undrawn to it.
        playback.TogglePause();
        double target = 4.0;
        playback.JumpTo(target, ReplayRun.Recorder.LevelTime);
        run.LoopUntil(() => playback.Target == null, 10);
        var r = ReplayRun.Recorder;
        Assert.InRange(r.LevelTime, target, target + 5 / 60.0);
        Assert.Equal(r.LevelTime, r.Poses[^1].Time);
        var at = ByTime(recorded)[Math.Round(r.Poses[^1].Time, 4)];
        Assert.Equal(at, ReplayRun.Ground(run.Level.Player.Transform.Position));
        ReplayPlayback.Leave();
    }

    [Fact]
    public void A_gamepad_alone_pauses_steps_the_speed_jumps_and_goes_back_to_the_start_and_its_buttons_are_in_the_hint()
    {
        using var run = new ReplayRun(VehicleType.Car, 1, ReplayRun.Solution("car-01.input"));
        run.PlayToKept();
        LevelRun.Find<ReplayOffers>().WatchReplay();
        var playback = ReplayPlayback.Active!;
        run.Loop();
        run.LoopUntil(() => ReplayRun.Recorder.LevelTime > 8, 60 * 30);
        var device = run.Level.Host.Runtime.Input.Device;
        var pad = device.Gamepads[0];
        var hint = LevelRun.FindObject("ReplayPadKeys");
        Assert.False(hint.ActiveSelf);
        pad.Connected = true;
        run.Loop();
        Assert.True(hint.ActiveSelf);
        Assert.Equal(ReplayDriver.PadHint, hint.GetComponent<Text>()!.Value);

        void Press(GamepadButton b)
        {
            pad.Buttons[(int)b] = true;
            run.Loop();
            pad.Buttons[(int)b] = false;
            run.Loop();
        }
        // A held button is one press: A twice pauses and plays again.
        Press(GamepadButton.A);
        Assert.True(playback.Paused);
        double at = ReplayRun.Recorder.LevelTime;
        for (int i = 0; i < 10; i++) run.Loop();
        Assert.Equal(at, ReplayRun.Recorder.LevelTime);

        // The d-pad steps the speed, and stops at either end.
        // (button, speed index after the press)
        foreach (var (button, speed) in new[] { (GamepadButton.DpadUp, 2), (GamepadButton.DpadUp, 3), (GamepadButton.DpadUp, 3), (GamepadButton.DpadDown, 2), (GamepadButton.DpadDown, 1), (GamepadButton.DpadDown, 0), (GamepadButton.DpadDown, 0) })
        {
            Press(button);
            Assert.Equal(speed, playback.SpeedIndex);
        }

        // The d-pad's sides jump five seconds (run undrawn while paused), X goes back to the start.
        // (button, where the replay is after it)
        foreach (var (button, want) in new[] { (GamepadButton.DpadRight, at + 5), (GamepadButton.DpadLeft, at), (GamepadButton.X, 0.0) })
        {
            pad.Buttons[(int)button] = true;
            run.Loop();
            pad.Buttons[(int)button] = false;
            run.LoopUntil(() => playback.Target == null, 10);
            Assert.InRange(ReplayRun.Recorder.LevelTime, want - 1e-6, want + 5 / 60.0);
        }
        Press(GamepadButton.A);
        Assert.False(playback.Paused);

        // B leaves (once past the start, where the level's load guard reloads it: a button held then is no press), and
        // the store and the devices are the player's again.
        run.LoopUntil(() => ReplayRun.Recorder.LevelTime > 1, 60 * 5);
        Press(GamepadButton.B);
        Assert.Null(ReplayPlayback.Active);
        Assert.False(Runtime.Current.Prefs.InScratch);
    }

    [Fact]
    public void A_click_on_the_timeline_seeks_back_and_a_drag_along_it_seeks_on_to_where_it_is_let_go()
    {
        using var run = new ReplayRun(VehicleType.Car, 1, ReplayRun.Solution("car-01.input"));
        var recorded = run.PlayToKept();
        LevelRun.Find<ReplayOffers>().WatchReplay();
        var playback = ReplayPlayback.Active!;
        run.Loop();
        run.LoopUntil(() => ReplayRun.Recorder.LevelTime > 8, 60 * 30);
        var device = run.Level.Host.Runtime.Input.Device;
        static ReplayDriver Driver() => LevelRun.Find<ReplayDriver>();
        // A screen point on the track, a fraction of the way along it, and the fraction the bar shows.
        static Vector2 On(float fraction)
        {
            var r = Driver().Track!.ScreenBounds();
            return new Vector2(r.XMin + fraction * r.Width, (r.YMin + r.YMax) / 2);
        }
        static float Shown() => Driver().Fill!.AnchorMax.X;
        Assert.Equal(ReplayRun.Recorder.LevelTime / recorded.Duration, Shown(), 2);

        // A click a quarter of the way along goes back there: the level loads again and runs to it.
        device.PointerPosition = On(0.25f);
        device.SetMouseButton(0, true);
        run.Loop();
        device.SetMouseButton(0, false);
        run.Loop();
        run.LoopUntil(() => playback.Target == null, 10);
        double want = 0.25 * recorded.Duration;
        Assert.InRange(ReplayRun.Recorder.LevelTime, want - 1e-6, want + 3 / 60.0);
        Assert.Equal(ReplayRun.Recorder.LevelTime / recorded.Duration, Shown(), 2);

        // A drag: the thumb follows the pointer while the replay plays on where it was; letting go seeks ahead.
        device.PointerPosition = On(0.3f);
        device.SetMouseButton(0, true);
        run.Loop();
        double before = ReplayRun.Recorder.LevelTime;
        foreach (float f in new[] { 0.4f, 0.6f, 0.8f })
        {
            device.PointerPosition = On(f);
            run.Loop();
            Assert.Equal(f, Shown(), 2);
            Assert.Null(playback.Target);
        }
        Assert.InRange(ReplayRun.Recorder.LevelTime, before, before + 4 / 60.0);
        device.SetMouseButton(0, false);
        run.Loop();
        run.LoopUntil(() => playback.Target == null, 10);
        want = 0.8 * recorded.Duration;
        Assert.InRange(ReplayRun.Recorder.LevelTime, want - 1e-6, want + 3 / 60.0);
        // Where the seek lands is where the run was then.
        var r = ReplayRun.Recorder;
        run.LoopUntil(() => r.Poses.Count > 0 && r.Poses[^1].Time == r.LevelTime, 10);
        Assert.Equal(ByTime(recorded)[Math.Round(r.LevelTime, 4)], ReplayRun.Ground(run.Level.Player.Transform.Position));
        ReplayPlayback.Leave();
    }
}
