/*
 * Drives ButtonHighlighter in two settings: a small hand-built panel, and the real home screens
 * through HomeRun. Build makes the panel, runs it for two frames and returns a Fixture, whose
 * Select changes the EventSystem selection and steps a frame so the highlighter can react. The
 * tests then read the frame's transform, the buttons' scales, the log lines and the current
 * selection. EventSystem.Current and ButtonHighlighter.buttonhighref are shared state, so both are
 * read only after a host or HomeRun has been set up.
 */
using Game.Scenes;
using Game.Tests.Frontend;
using Game.Tests.Support;

namespace Game.Tests.Tv;

/// <summary>The focus highlighter: where its frame goes, when it shows, what it selects, and its pulse.</summary>
public class ButtonHighlighterTests
{
    private sealed class Fixture : IDisposable
    {
        public required GameHost Host { get; init; }
        public required ButtonHighlighter Highlighter { get; init; }
        public required Dictionary<string, Button> Buttons { get; init; }
        public void Dispose() => Host.Dispose();
        /// <summary>
        /// The frame step is part of selecting: assertions made before it would see the
        /// highlighter's previous state.
        /// </summary>
        public void Select(string name) { EventSystem.Current!.SetSelectedGameObject(Buttons[name].GameObject); Host.Frame(); }
        /// <summary>
        /// Usable only when built for a television with the frame template registered; otherwise
        /// _rectTransform is null.
        /// </summary>
        public RectTransform Frame => Highlighter._rectTransform!;
    }

    /// <summary>
    /// A panel with a highlighter and buttons: "A" (pivot 1, 0 at 100, 50, 80 × 40, the default), "B" beside it,
    /// "PauseButton" and "Video". <paramref name="frame"/> false leaves the frame template out.
    /// </summary>
    private static Fixture Build(bool tv, bool frame = true)
    {
        var host = new GameHost(tv: tv);
        ButtonHighlighter highlighter = null!;
        var buttons = new Dictionary<string, Button>();
        // Must come before the scene is built, since the highlighter gets no _rectTransform when
        // the template is absent.
        if (frame) ButtonFrame.Register();
        host.WithScene(_ =>
        {
            var root = Canvas.Create("Canvas", matchWidthOrHeight: 0.5f).RectTransform;
            var panel = RectTransform.Create("Panel", root);
            panel.Stretch();
            // Both anchors sit at the panel's middle, so positions count from there and do not
            // depend on the panel's size.
            Button Make(string name, Vector2 pivot, Vector2 at, Vector2 size)
            {
                var rt = RectTransform.Create(name, panel);
                rt.Set(new Vector2(0.5f), new Vector2(0.5f), pivot, at, size);
                rt.GameObject.AddComponent<Image>();
                return buttons[name] = rt.GameObject.AddComponent<Button>();
            }
            Make("A", new Vector2(1, 0), new Vector2(100, 50), new Vector2(80, 40));
            Make("B", new Vector2(0.5f), new Vector2(400, 50), new Vector2(120, 60));
            Make("PauseButton", new Vector2(0, 1), new Vector2(-400, 300), new Vector2(90, 90));
            Make("Video", new Vector2(0.5f), new Vector2(0, -300), new Vector2(300, 160));
            highlighter = panel.GameObject.AddComponent<ButtonHighlighter>();
            highlighter.defaultButton = buttons["A"].GameObject;
            EventSystem.Create();
        });
        host.Frames(2);
        return new Fixture { Host = host, Highlighter = highlighter, Buttons = buttons };
    }

    [Theory]
    // Pivot, local position, size → the frame's local position: half the size back past the middle, forward before it.
    [InlineData(1f, 0f, 100f, 50f, 80f, 40f, 60f, 70f)]
    [InlineData(0.5f, 0.5f, 100f, 50f, 80f, 40f, 100f, 50f)]
    [InlineData(0f, 1f, -20f, 10f, 80f, 40f, 20f, -10f)]
    [InlineData(0.75f, 0.25f, 0f, 0f, 100f, 100f, -50f, 50f)]
    public void The_frame_is_placed_from_the_pivot_local_position_and_size(float px, float py, float lx, float ly, float sx, float sy, float x, float y)
    {
        // The pivot picks the direction on each axis, not the distance. In the first row, x has
        // pivot 1, so 100 - 80/2 = 60, and y has pivot 0, so 50 + 40/2 = 70. A pivot of exactly
        // 0.5 shifts nothing, and 0.75 shifts as far as 1 does: 0 - 100/2 = -50.
        Assert.Equal(new Vector2(x, y), ButtonHighlighter.FramePosition(new Vector2(px, py), new Vector2(lx, ly), new Vector2(sx, sy)));
    }

    [Fact]
    public void On_a_television_the_frame_covers_the_default_button_and_follows_the_selection()
    {
        using var f = Build(tv: true);
        Assert.Equal("A", EventSystem.Current!.CurrentSelectedGameObject!.Name);
        // Button "A" has the numbers of the first FramePosition row, hence 60, 70.
        Assert.Equal(new Vector3(60, 70, 0), f.Frame.LocalPosition);
        Assert.Contains(f.Host.Lines, l => l.Message == "Button now New Position(60.0, 70.0)");
        Assert.Contains(f.Host.Lines, l => l.Message == "Button now A (Button)");
        FrameGeometry.AssertOver(f.Frame, f.Buttons["A"].RectTransform);
        // The frame is drawn over the buttons beside it.
        Assert.Equal(f.Frame.Parent!.ChildCount - 1, f.Frame.GetSiblingIndex());

        f.Select("B");
        FrameGeometry.AssertOver(f.Frame, f.Buttons["B"].RectTransform);
        // A layout moving the button later takes the frame along.
        f.Buttons["B"].RectTransform.AnchoredPosition = new Vector2(-300, -100);
        // The selection has not changed here, so only per-frame tracking can move the frame.
        f.Host.Frame();
        FrameGeometry.AssertOver(f.Frame, f.Buttons["B"].RectTransform);
    }

    [Fact]
    public void Selecting_the_pause_button_leaves_the_frame_where_it_was()
    {
        using var f = Build(tv: true);
        f.Select("B");
        // Taken over "B" at x 400; the pause button lies at x -400, so a frame that followed it
        // would show a clear difference.
        var at = f.Frame.LocalPosition;
        f.Select("PauseButton");
        Assert.Equal(at, f.Frame.LocalPosition);
        Assert.Equal(Vector3.One, f.Buttons["PauseButton"].Transform.LocalScale);
    }

    [Fact]
    public void A_video_button_grows_instead_and_shrinks_back_when_the_focus_leaves_it()
    {
        using var f = Build(tv: true);
        f.Select("Video");
        Assert.Equal(new Vector3(1.1f), f.Buttons["Video"].Transform.LocalScale);
        // Gives the pulse several frames in which it could wrongly scale the frame up again.
        f.Host.Frames(5);
        // Folded away, and the pulse keeps it so.
        Assert.Equal(Vector3.Zero, f.Frame.LocalScale);
        f.Select("B");
        Assert.Equal(Vector3.One, f.Buttons["Video"].Transform.LocalScale);
        FrameGeometry.AssertOver(f.Frame, f.Buttons["B"].RectTransform);
    }

    [Fact]
    public void Off_a_television_nothing_is_framed_or_grown_yet_the_default_is_selected_at_start_and_on_enable()
    {
        using var f = Build(tv: false);
        Assert.Null(f.Highlighter._rectTransform);
        Assert.True(f.Highlighter._isDisabled);
        Assert.Equal("A", EventSystem.Current!.CurrentSelectedGameObject!.Name);
        f.Select("Video");
        Assert.All(f.Buttons.Values, b => Assert.Equal(Vector3.One, b.Transform.LocalScale));
        Assert.DoesNotContain(f.Host.Lines, l => l.Message.StartsWith("Button now", StringComparison.Ordinal));

        // "Video" is selected at this point, so finding "A" afterwards shows that enabling selects
        // the default anew.
        f.Highlighter.GameObject.SetActive(false);
        f.Highlighter.GameObject.SetActive(true);
        Assert.Equal("A", EventSystem.Current!.CurrentSelectedGameObject!.Name);
        Assert.Same(f.Highlighter, ButtonHighlighter.buttonhighref);
        Assert.Contains(f.Host.Lines, l => l.Message == "DDEFAULT RAN ON ENABLE Panel");
    }

    [Fact]
    public void Without_the_frame_template_the_selected_button_grows()
    {
        using var f = Build(tv: true, frame: false);
        Assert.Null(f.Highlighter._rectTransform);
        // "A" has grown without a Select call because it is the default button and so already has
        // the focus.
        Assert.Equal(new Vector3(1.1f), f.Buttons["A"].Transform.LocalScale);
    }

    [Fact]
    public void The_frame_pulses_on_real_time_while_the_game_is_paused_and_folds_away_with_its_screen()
    {
        using var f = Build(tv: true);
        // Stops scaled game time, so a pulse driven by it would repeat one scale in the samples
        // below.
        Time.TimeScale = 0;
        var scales = new List<float>();
        // At 1/60 s a frame, 40 frames span about 0.67 s, enough for the samples to come near both
        // ends of the pulse, about 1 and 1.06.
        for (int i = 0; i < 40; i++)
        {
            f.Host.Frame();
            scales.Add(f.Frame.LocalScale.X);
        }
        Assert.InRange(scales.Min(), 0.999f, 1.01f);
        Assert.InRange(scales.Max(), 1.05f, 1.0601f);
        Assert.True(scales.Distinct().Count() > 20, "the frame stood still while paused");

        f.Highlighter.GameObject.SetActive(false);
        // Moves the frame out of the switched-off panel to the panel's parent, so it has to fold
        // to zero scale by itself and cannot rely on being hidden with the panel.
        f.Frame.SetParent(f.Highlighter.Transform.Parent!, false);
        f.Host.Frames(5);
        Assert.Equal(Vector3.Zero, f.Frame.LocalScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Back_from_a_level_change_gives_level_ten_the_focus_a_second_later_while_the_car_list_shows(bool listShown)
    {
        using var run = new HomeRun(tv: true);
        if (listShown) run.Screens.Show(ScreenNames.CarLevels);
        run.Frames(2);
        var highlighter = ButtonHighlighter.buttonhighref!;
        // level10 is not assigned yet, so this call only logs "no lvl 10".
        highlighter.onpressback();
        Assert.Contains(run.Host.Lines, l => l.Message == "no lvl 10");
        highlighter.level10 = HomeRun.Object("CarLevelsPanel/Level10");
        var before = run.Selected;
        highlighter.onpressback();
        // With frames of 1/60 s, 50 of them are 0.83 s, before the delay ends; the 15 below bring
        // it to 1.08 s, just past it.
        run.Frames(50);
        Assert.Equal(before, run.Selected);
        run.Frames(15);
        // With the car list hidden, the delay runs out without touching the selection.
        Assert.Equal(listShown ? "Level10" : before, run.Selected);
    }

    /// <summary>
    /// Starting width and height, then the size changed to. The last row also changes the shape,
    /// from 16:9 to 4:3, so the canvas scales differently on each axis.
    /// </summary>
    public static TheoryData<int, int, int, int> WindowSizes => new() { { 1280, 720, 1920, 1080 }, { 1920, 1080, 1280, 720 }, { 1920, 1080, 1024, 768 } };

    /// <summary>The real screens: the frame over each button the keys reach, at one window size and after a change to another.</summary>
    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void On_the_real_screens_the_frame_sits_on_the_selected_button_at_every_window_size(int w, int h, int w2, int h2)
    {
        using var run = new HomeRun(tv: true);
        Screen.SetResolution(w, h, false);
        run.Frames(2);
        // Makes sure the size was really taken, or the checks below would prove nothing about it.
        Assert.Equal((w, h), (Screen.Width, Screen.Height));
        foreach (var (screen, keys) in new (string, KeyCode[])[]
        {
            (ScreenNames.Home, [KeyCode.RightArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.LeftArrow]),
            (ScreenNames.BusLevels, [KeyCode.RightArrow, KeyCode.DownArrow, KeyCode.DownArrow, KeyCode.UpArrow]),
            (ScreenNames.BusSelect, [KeyCode.LeftArrow, KeyCode.UpArrow]),
            (ScreenNames.Quit, [KeyCode.RightArrow]),
        })
        {
            // Home is already showing when the run starts.
            if (screen != ScreenNames.Home) run.Screens.Show(screen);
            run.Frames(40);
            var panel = run.Screens.Get(screen)!.GameObject;
            var highlighter = panel.GetComponent<ButtonHighlighter>()!;
            // Reads the selection afresh at each call but uses the highlighter of the screen under
            // test, so a frame left with another screen's highlighter fails.
            void Check(string when)
            {
                var button = EventSystem.Current!.CurrentSelectedGameObject!.GetComponent<Button>();
                Assert.True(button != null, $"{screen} {when}: the selection is no button");
                FrameGeometry.AssertOver(highlighter._rectTransform!, button.RectTransform);
            }
            Check("at first");
            foreach (var key in keys)
            {
                run.Tap(key, frames: 40);
                Check("after " + key);
            }
            Screen.SetResolution(w2, h2, false);
            run.Frames(3);
            Check($"at {w2}x{h2}");
            // Restores the starting size so the next screen in the loop is also opened at it.
            Screen.SetResolution(w, h, false);
            run.Frames(3);
        }
    }
}
