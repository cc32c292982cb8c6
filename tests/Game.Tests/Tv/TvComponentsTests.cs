/*
 * Puts components on a bare canvas, steps the host frame by frame, and checks what they leave
 * behind: object state, stored preferences, time scale, volume or log lines. Scene builds the host
 * and runs the first frame, and On attaches a component to a new child object. Tests catch their
 * components in locals that the build callback fills, so those locals are usable only once Scene
 * has returned. The back key test runs in a real level instead, because it needs a live pause
 * menu.
 */
using Game.Tests.Support;

namespace Game.Tests.Tv;

/// <summary>The television's small components, each in a small scene of its own.</summary>
public class TvComponentsTests
{
    /// <summary>
    /// Runs one frame after building, so callers see the components after their first update. The
    /// caller owns the returned host and must dispose it.
    /// </summary>
    private static GameHost Scene(bool tv, Action<RectTransform> build)
    {
        var host = new GameHost(tv: tv);
        host.WithScene(_ =>
        {
            build(Canvas.Create("Canvas").RectTransform);
            EventSystem.Create();
        });
        host.Frame();
        return host;
    }

    /// <summary>
    /// The object is created with a RectTransform, which is why tests can cast a component's
    /// Transform to one and nest further children under it.
    /// </summary>
    private static T On<T>(RectTransform root, string name) where T : Component, new() =>
        RectTransform.Create(name, root).GameObject.AddComponent<T>();

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void The_input_mode_is_the_remote_on_a_television_and_touch_elsewhere(bool tv, int mode)
    {
        DuelPortCode code = null!;
        using var host = Scene(tv, root => code = On<DuelPortCode>(root, "DuelPortCode"));
        Assert.Same(code, DuelPortCode.instance);
        Assert.Equal(mode, code.inputmode);
        // The unlocked level count goes to the preferences, so it is read back from there; 40 is
        // expected in both input modes.
        code.unlockall();
        Assert.Equal(40, PlayerPrefs.GetInt(PrefKeys.CarLevelNum));
    }

    [Fact]
    public void The_ok_notice_stops_the_game_hides_the_pause_button_and_takes_the_focus()
    {
        revereseokHighligter notice = null!;
        GameObject pause = null!, ok = null!;
        using var host = Scene(true, root =>
        {
            pause = On<Button>(root, "PauseButton").GameObject;
            notice = On<revereseokHighligter>(root, "ReverseNotice");
            ok = On<Button>((RectTransform)notice.Transform, "Ok").GameObject;
            // Both references are set inside the build callback, before the first frame runs.
            notice.pause = pause;
            notice.ok = ok;
        });
        Assert.False(pause.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Same(ok, EventSystem.Current!.CurrentSelectedGameObject);
        notice.GameObject.SetActive(false);
        Assert.True(pause.ActiveSelf);
    }

    [Fact]
    public void The_mute_object_silences_the_game_while_it_shows()
    {
        dasdsa mute = null!;
        using var host = Scene(true, root => mute = On<dasdsa>(root, "Mute"));
        Assert.Equal(0f, AudioListener.Volume);
        mute.GameObject.SetActive(false);
        Assert.Equal(1f, AudioListener.Volume);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_button_selector_folds_away_instead_of_hiding(bool hideTheObject)
    {
        ButtonSelector selector = null!;
        using var host = Scene(true, root => selector = On<ButtonSelector>(root, "Selector"));
        host.Frame();
        Assert.Equal(Vector3.One, selector.Transform.LocalScale);
        // Both ways of switching the selector off must end alike. When the object itself is
        // deactivated, it has to be active again at once, as no frame runs before the check.
        if (hideTheObject) selector.GameObject.SetActive(false);
        else selector.Enabled = false;
        // Shown still, only folded to nothing.
        Assert.True(selector.GameObject.ActiveSelf, "the selector's object was left hidden");
        Assert.Equal(Vector3.Zero, selector.Transform.LocalScale);
        Assert.Contains(host.Lines, l => l.Message == "Disabling Button Selector");
    }

    [Fact]
    public void The_car_readout_shows_the_stored_car()
    {
        Text label = null!;
        using var host = Scene(true, root =>
        {
            label = On<Text>(root, "CarId");
            root.GameObject.AddComponent<Showtxt>().carId = label;
        });
        // Stored after the label's first frame, so this passes only if the readout is refreshed on
        // later frames too.
        PlayerPrefs.SetInt(PrefKeys.CarID, 3);
        host.Frame();
        Assert.Equal("3", label.Value);
    }

    [Fact]
    public void The_hidden_switch_turns_the_start_button_green_from_the_second_press_within_five_seconds()
    {
        FocusOnMeScript script = null!;
        Image start = null!;
        using var host = Scene(true, root =>
        {
            start = On<Image>(root, "Start");
            script = On<FocusOnMeScript>(root, "Logo");
            script.startbtn = start.GameObject;
        });
        var white = start.Color;
        script.ddo();
        Assert.Equal(white, start.Color);
        script.ddo();
        Assert.Equal(new Color(0f, 1f, 0f), start.Color);
        Assert.Contains(host.Lines, l => l.Message == "changed!");
        // The count starts again 5 s after the first press.
        host.Frames(5 * 60 + 2);
        // 302 frames at 60 a second last about 5.03 s, just past the limit.
        Assert.Equal(0, script.click);
    }

    [Theory]
    // Seconds between two clicks, whether the first lands on the object; the single and double clicks logged.
    [InlineData(0.1, true, 1, 1)]
    [InlineData(0.5, true, 2, 0)]
    [InlineData(0.1, false, 1, 0)]
    public void A_second_click_on_the_object_within_the_delay_is_a_double_click(double gap, bool firstOnObject, int singles, int doubles)
    {
        FocusOnMeScript script = null!;
        using var host = Scene(true, root =>
        {
            var logo = RectTransform.Create("Logo", root);
            logo.SizeDelta = new Vector2(200, 200);
            logo.GameObject.AddComponent<Image>();
            script = logo.GameObject.AddComponent<FocusOnMeScript>();
        });
        var input = host.Runtime.Input.Virtual;
        var on = ((RectTransform)script.Transform).ScreenBounds();
        // A miss lands 100 pixels right of the object's edge, and must not count as the first half
        // of a double click.
        input.Click(firstOnObject ? on.Center : new Vector2(on.XMax + 100, on.Center.Y));
        // At 60 frames a second, 0.1 s is 6 frames and 0.5 s is 30; rounding keeps a
        // floating-point product from losing a frame.
        host.Frames((int)Math.Round(gap * 60));
        input.Click(on.Center);
        // 40 frames are about 0.67 s, longer than the 0.5 s gap that already counts as two single
        // clicks.
        host.Frames(40);
        Assert.Equal(singles, host.Lines.Count(l => l.Message == "Mouse clicked once"));
        Assert.Equal(doubles, host.Lines.Count(l => l.Message == "ISWORKING!!!!"));
        // The mark has run out: the next click starts afresh.
        Assert.False(script.isDoubleClick);
    }

    [Fact]
    public void The_back_key_component_pauses_the_level_on_back()
    {
        using var run = new Game.Tests.Level.LevelRun(VehicleType.Car, 0);
        var menu = PauseMen.pauseMenref!;
        menu.GameObject.AddComponent<backKey>();
        run.Frames(2);
        // Checked before the key press, so that the press alone accounts for the menu opening.
        Assert.False(menu.PauseMenu!.ActiveSelf);
        Assert.Contains(run.Host.Lines, l => l.Message == "back Key Update");
        run.Host.Runtime.Input.Virtual.TapKey(KeyCode.Backspace);
        run.Frames(1);
        Assert.True(menu.PauseMenu.ActiveSelf);
    }
}
