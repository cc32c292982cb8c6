using Game.Tests.Level;

namespace Game.Tests.Tv;

/// <summary>The remote's Back and Menu in a level, on a television and on a desktop.</summary>
public class RemoteKeysInLevelTests
{
    private static LevelRun Level(bool tv)
    {
        var run = new LevelRun(VehicleType.Car, 0, () => Platform.DesktopDevice.RegisterAndroidBridge(tv));
        // Past the camera rig's start, when it has found its views.
        run.Frames(30);
        return run;
    }

    private static void Press(LevelRun run, string keys)
    {
        var v = run.Host.Runtime.Input.Virtual;
        var pads = new List<GamepadButton>();
        var held = new List<KeyCode>();
        foreach (var k in keys.Split('+'))
        {
            if (k.StartsWith("Pad", StringComparison.Ordinal)) pads.Add(k == "PadB" ? GamepadButton.B : GamepadButton.Back);
            else held.Add(Enum.Parse<KeyCode>(k));
        }
        // All in one frame.
        foreach (var k in held) v.PressKey(k);
        foreach (var p in pads) v.PressGamepadButton(p);
        run.Frames(1);
        foreach (var k in held) v.ReleaseKey(k);
        foreach (var p in pads) v.ReleaseGamepadButton(p);
        run.Frames(2);
    }

    [Theory]
    [InlineData(true, "Escape", null, true, 0)]
    [InlineData(true, "Backspace", null, true, 0)]
    [InlineData(true, "PadB", null, true, 0)]
    [InlineData(true, "Menu", null, false, 1)]
    [InlineData(true, "M", null, false, 1)]
    [InlineData(true, "PadSelect", null, false, 1)]
    // Back wins over Menu in the same frame.
    [InlineData(true, "Escape+Menu", null, true, 0)]
    // A panel with its own buttons takes both keys.
    [InlineData(true, "Escape", "saveme", false, 0)]
    [InlineData(true, "Menu", "saveme", false, 0)]
    [InlineData(true, "Menu", "pause", true, 0)]
    // A desktop pauses on Back through its pause key and switches the view on Menu too.
    [InlineData(false, "Escape", null, true, 0)]
    [InlineData(false, "Backspace", null, true, 0)]
    [InlineData(false, "M", null, false, 1)]
    public void Back_pauses_and_menu_switches_the_view_unless_a_panel_has_the_keys(bool tv, string keys, string? panel, bool paused, int views)
    {
        using var run = Level(tv);
        var cameras = LevelRun.Find<CameraManager>();
        var menu = PauseMen.pauseMenref!;
        if (panel != null)
        {
            Game.Launch.LevelPreview.Show(panel);
            run.Frames(2);
        }
        int before = cameras.CameraID;
        bool pausedBefore = menu.PauseMenu!.ActiveSelf;
        Assert.Equal(panel == "pause", pausedBefore);

        Press(run, keys);

        Assert.Equal(paused, menu.PauseMenu.ActiveSelf);
        Assert.Equal(paused ? 0f : 1f, Time.TimeScale);
        Assert.Equal((before + views) % cameras.Cams.Length, cameras.CameraID);
    }

    [Fact]
    public void On_a_television_the_pause_button_is_hidden_from_the_start_and_back_pauses_and_resumes_without_it()
    {
        using var run = Level(tv: true);
        var menu = PauseMen.pauseMenref!;
        Assert.False(menu.GamePause!.ActiveSelf);
        Assert.Single(run.Host.Lines, l => l.Message == "Disabling go for ftv PauseButton");

        Press(run, "Escape");
        Assert.True(menu.PauseMenu!.ActiveSelf);
        Assert.Equal("Resume", EventSystem.Current!.CurrentSelectedGameObject!.Name);
        // Back again resumes (it does not pause again in the same frame), and the button stays hidden.
        Press(run, "Escape");
        Assert.False(menu.PauseMenu.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(run.Body.IsKinematic);
        Assert.False(menu.GamePause.ActiveSelf);
        // So after a continue.
        menu.pauseroff();
        Assert.False(menu.GamePause.ActiveSelf);
    }

    [Fact]
    public void On_a_desktop_the_pause_button_stays_and_comes_back_after_a_pause()
    {
        using var run = Level(tv: false);
        var menu = PauseMen.pauseMenref!;
        Assert.True(menu.GamePause!.ActiveSelf);
        Press(run, "Escape");
        Assert.False(menu.GamePause.ActiveSelf);
        Press(run, "Escape");
        Assert.True(menu.GamePause.ActiveSelf);
        Assert.False(menu.PauseMenu!.ActiveSelf);
    }
}
