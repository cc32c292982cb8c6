/*
 * Plays car levels headless and taps virtual keys to check that pausing and switching the camera
 * follow the key bindings. Each rebinding is handed over as a setup callback, so the level starts
 * with it. The tests then tap the old key, which must change nothing, and the new one, which must
 * act.
 */
using Game.Tests.Vehicle;

namespace Game.Tests.Level;

/// <summary>The player's pause and camera keys in a level, beside the remote's Back and Menu.</summary>
public class PlayerKeysInLevelTests
{
    /// <summary>
    /// Two frames follow the tap, so callers read the panel and time scale after the level has had
    /// time to respond.
    /// </summary>
    private static void Tap(LevelRun run, KeyCode key)
    {
        run.Host.Runtime.Input.Virtual.TapKey(key);
        run.Frames(2);
    }

    [Theory]
    [InlineData(false, KeyCode.None)]   // the standard pause key, P
    [InlineData(true, KeyCode.None)]    // on a television too, where Back is the remote utility's
    [InlineData(false, KeyCode.Z)]      // moved to Z: Z pauses and P no longer does
    public void The_pause_key_pauses_and_resumes_and_its_hint_names_it(bool tv, KeyCode moved)
    {
        // LevelRun invokes this callback before it loads the scene, which puts the platform choice
        // and the binding in place when the level starts.
        using var run = new LevelRun(VehicleType.Car, 0, () =>
        {
            Platform.DesktopDevice.RegisterAndroidBridge(tv);
            if (moved != KeyCode.None) DrivingBindings.Bind(DrivingAction.Pause, 0, moved);
        });
        run.Frames(30);
        var menu = PauseMen.pauseMenref!;
        var key = moved == KeyCode.None ? KeyCode.P : moved;
        // P goes first, while the game runs: had it still paused, the tap on the moved key would
        // resume and the checks below would fail.
        if (moved != KeyCode.None)
        {
            Tap(run, KeyCode.P);
            Assert.False(menu.PauseMenu!.ActiveSelf);
        }

        Tap(run, key);
        Assert.True(menu.PauseMenu!.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        // Single also fails when no text, or more than one, ends in "resume".
        var hint = menu.PauseMenu.GetComponentsInChildren<Text>(includeInactive: true).Single(t => t.Value.EndsWith("resume", StringComparison.Ordinal));
        Assert.Contains(DrivingBindings.KeyLabel(key), hint.Value, StringComparison.Ordinal);
        Tap(run, key);
        Assert.False(menu.PauseMenu.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_moved_camera_key_switches_the_view_and_the_old_one_does_not()
    {
        using var f = new LevelPartsFixture(before: () => DrivingBindings.Bind(DrivingAction.Camera, 0, KeyCode.V));
        f.Run(0.5f);
        var v = f.Host.Runtime.Input.Virtual;
        v.TapKey(KeyCode.Return);
        f.Run(0.2f);
        v.TapKey(KeyCode.Return);
        f.Run(0.2f);
        // Taken after both Return taps, so whatever they change is already part of the baseline.
        int before = f.Cameras.CameraID;
        v.TapKey(KeyCode.C);
        f.Run(0.1f);
        Assert.Equal(before, f.Cameras.CameraID);
        v.TapKey(KeyCode.V);
        f.Run(0.1f);
        // The modulo covers the wrap: with three cameras and index 2 before the tap, 0 is
        // expected.
        Assert.Equal((before + 1) % f.Cameras.Cams.Length, f.Cameras.CameraID);
    }
}
