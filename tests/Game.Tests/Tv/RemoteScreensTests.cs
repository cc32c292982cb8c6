using Game.Tests.Support;
using Game.Launch;
using Game.Tests.Frontend;
using Game.Tests.Level;

namespace Game.Tests.Tv;

/// <summary>
/// Every screen of the home scene and every panel of a level, driven by the remote alone on a television: each
/// opens with a button selected, the direction keys from every button reached land only on controls shown on that
/// screen, every control of the screen can be reached, and the pulsing frame sits on the selected button.
/// </summary>
public class RemoteScreensTests
{
    private static readonly MoveDirection[] Directions = [MoveDirection.Up, MoveDirection.Down, MoveDirection.Left, MoveDirection.Right];

    private static GameObject? Selected => EventSystem.Current?.CurrentSelectedGameObject;

    /// <summary>
    /// Walks the screen under <paramref name="screen"/> from its first selection by every direction from every
    /// control reached; returns the controls reached. Fails on a move that lands outside the screen or on a
    /// control not shown, and on a control with no way out when the screen has more than one.
    /// </summary>
    private static HashSet<GameObject> Walk(GameHost host, GameObject screen)
    {
        var first = Selected;
        Assert.True(first.IsAlive(), $"{screen.Name} opens with nothing selected");
        Assert.True(first.ActiveInHierarchy && first.Transform.IsChildOf(screen.Transform), $"{screen.Name} opens on {first.Name}, which is not shown on it");
        var events = EventSystem.Current!;
        var seen = new HashSet<GameObject> { first };
        var queue = new Queue<GameObject>([first]);
        while (queue.Count > 0)
        {
            var from = queue.Dequeue();
            int ways = 0;
            foreach (var dir in Directions)
            {
                events.SetSelectedGameObject(from);
                events.Move(dir);
                host.Frame();
                var to = Selected;
                Assert.True(to.IsAlive(), $"{screen.Name}: {dir} from {from.Name} lost the selection");
                Assert.True(to.ActiveInHierarchy && to.Transform.IsChildOf(screen.Transform),
                    $"{screen.Name}: {dir} from {from.Name} went to {to.Name}, which is not shown on this screen");
                Assert.True(to.GetComponent<Selectable>()!.IsNavigable, $"{screen.Name}: {dir} from {from.Name} went to {to.Name}, which takes no input");
                if (to != from) ways++;
                if (seen.Add(to)) queue.Enqueue(to);
            }
            if (Navigable(screen).Count > 1) Assert.True(ways > 0, $"{screen.Name}: {from.Name} is a dead end");
        }
        var missed = Navigable(screen).Where(s => !seen.Contains(s)).Select(s => s.Name).ToList();
        Assert.True(missed.Count == 0, $"{screen.Name}: the keys never reach {string.Join(", ", missed)}");
        return seen;
    }

    private static List<GameObject> Navigable(GameObject screen) =>
        screen.GetComponentsInChildren<Selectable>().Where(s => s.IsNavigable).Select(s => s.GameObject).ToList();

    /// <summary>The frame of the screen's highlighter sits centred on the selected button, at the button's size.</summary>
    private static void AssertFramed(GameObject screen)
    {
        var selected = Selected!;
        if (selected.GetComponent<Button>() is not { } button) return;
        var highlighter = screen.GetComponent<ButtonHighlighter>()!;
        var frame = highlighter._rectTransform;
        Assert.True(frame.IsAlive(), $"{screen.Name} has no frame");
        FrameGeometry.AssertOver(frame, button.RectTransform);
    }

    public static TheoryData<string> HomeScreens => new()
    {
        ScreenNames.Home, ScreenNames.Settings, ScreenNames.Controls, Game.Replays.ReplaySettingsScreen.ScreenName, ScreenNames.GetCoins, ScreenNames.About, ScreenNames.Help, ScreenNames.RateUs,
        ScreenNames.Quit, ScreenNames.CarSelect, ScreenNames.BusSelect, ScreenNames.TruckSelect, ScreenNames.CarLevels,
        ScreenNames.BusLevels, ScreenNames.TruckLevels, ScreenNames.Garage,
    };

    [Theory]
    [MemberData(nameof(HomeScreens))]
    public void Every_home_screen_is_driven_by_the_remote_alone(string name)
    {
        // A player some way in, so the level lists have open and locked tiles both and open on the newest.
        using var run = new HomeRun(() =>
        {
            PlayerPrefs.SetInt(PrefKeys.FirstRun, PrefValues.On);
            PlayerPrefs.SetInt(PrefKeys.CarLevelNum, 12);
            PlayerPrefs.SetInt(PrefKeys.BusLevelNum, 3);
            PlayerPrefs.SetInt(PrefKeys.TruckLevelNum, 1);
        }, tv: true);
        if (name != ScreenNames.Home) run.Screens.Show(name);
        run.Frames(3);
        var screen = run.Screens.Get(name)!.GameObject;
        Assert.Equal(name, run.Screens.Current);
        var opensOn = name switch { ScreenNames.CarLevels => "Level12", ScreenNames.BusLevels => "Level3", ScreenNames.TruckLevels => "Level1", _ => null };
        if (opensOn != null) Assert.Equal(opensOn, run.Selected);
        AssertFramed(screen);
        var reached = Walk(run.Host, screen);
        Assert.NotEmpty(reached);
        // Moving the focus keeps the frame on it.
        run.Frames(2);
        AssertFramed(screen);
    }

    [Theory]
    [InlineData("pause", "PausePanel", "Resume")]
    [InlineData("saveme", "SaveMePanel", "ContinueCoins")]
    [InlineData("result", "ResultPanel", "Next")]
    [InlineData("failed", "FailedPanel", "Retry")]
    public void Every_level_panel_opens_on_its_main_button_and_keeps_the_remote_on_it(string panel, string name, string first)
    {
        using var run = new LevelRun(VehicleType.Car, 0, () => Platform.DesktopDevice.RegisterAndroidBridge(true));
        run.Frames(LevelPreview.AtFrame);
        LevelPreview.Show(panel);
        run.Frames(30);
        var screen = run.Panel(name);
        Assert.True(screen.ActiveInHierarchy);
        Assert.Equal(first, Selected?.Name);
        AssertFramed(screen);
        Walk(run.Host, screen);
    }

    [Fact]
    public void A_selected_switch_is_the_only_mark_and_the_frame_comes_back_with_a_button()
    {
        using var run = new LevelRun(VehicleType.Car, 0, tv: true);
        run.Frames(LevelPreview.AtFrame);
        LevelPreview.Show("result");
        run.Frames(30);
        var screen = run.Panel("ResultPanel");
        var frame = screen.GetComponent<ButtonHighlighter>()!._rectTransform!;
        Assert.Equal("Next", Selected?.Name);
        AssertFramed(screen);
        var keys = run.Host.Runtime.Input.Virtual;
        keys.TapKey(KeyCode.DownArrow);
        run.Frames(2);
        // The switch draws its own ring; a frame left on NEXT would say NEXT is still selected.
        Assert.NotNull(Selected?.GetComponent<Toggle>());
        Assert.True(frame.ScreenBounds().Width == 0, $"the frame stayed on {frame.Parent?.GameObject.Name} while {Selected?.Name} is selected");
        run.Frames(30);
        Assert.True(frame.ScreenBounds().Width == 0, "the pulse showed the frame again");
        keys.TapKey(KeyCode.UpArrow);
        run.Frames(2);
        Assert.Equal("Next", Selected?.Name);
        AssertFramed(screen);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_television_offers_no_advert_on_the_get_coins_panel_or_the_save_me_panel(bool tv)
    {
        using (var run = new HomeRun(tv: tv))
        {
            run.Screens.Show(ScreenNames.GetCoins);
            run.Frames(2);
            Assert.Equal(!tv, HomeRun.Object("WatchVideo").ActiveInHierarchy);
            Assert.Equal(!tv, HomeRun.Object("GetCoinsPanel/Reward").ActiveInHierarchy);
        }
        using var level = new LevelRun(VehicleType.Car, 0, () => Platform.DesktopDevice.RegisterAndroidBridge(tv));
        LevelPreview.Show("saveme");
        level.Frames(2);
        Assert.True(level.Panel("SaveMePanel").ActiveInHierarchy);
        Assert.Equal(!tv, level.Panel("WatchAd").ActiveInHierarchy);
    }

    [Fact]
    public void Closing_a_screen_gives_the_focus_back_to_the_button_that_opened_it_and_the_frame_follows()
    {
        using var run = new HomeRun(tv: true);
        var home = run.Screens.Get(ScreenNames.Home)!.GameObject;
        EventSystem.Current!.SetSelectedGameObject(HomeRun.Object("SettingsButton"));
        run.Frames(1);
        run.Tap(KeyCode.Return);
        Assert.Equal(ScreenNames.Settings, run.Screens.Current);
        run.Tap(KeyCode.Backspace);
        Assert.Equal(ScreenNames.Home, run.Screens.Current);
        Assert.Equal("SettingsButton", run.Selected);
        run.Frames(1);
        AssertFramed(home);
        // The hidden screen's frame shrank with it.
        Assert.Equal(Vector3.Zero, run.Screens.Get(ScreenNames.Settings)!.GameObject.GetComponent<ButtonHighlighter>()!._rectTransform!.LocalScale);
    }

    [Fact]
    public void The_help_overlay_opens_on_its_button_and_closing_it_gives_the_focus_to_the_first_class()
    {
        using var run = new HomeRun(tv: true);
        EventSystem.Current!.SetSelectedGameObject(HomeRun.Object("HelpButton"));
        run.Frames(1);
        run.Tap(KeyCode.Return);
        Assert.Equal((ScreenNames.Help, "GotIt"), (run.Screens.Current, run.Selected));
        Assert.Same(run.Screens.Get(ScreenNames.Help)!.GameObject.GetComponent<ButtonHighlighter>(), ButtonHighlighter.buttonhighref);
        run.Tap(KeyCode.Escape);
        Assert.Equal((ScreenNames.Home, "Car"), (run.Screens.Current, run.Selected));
        Assert.True(HomeRun.Object("AllButtons").ActiveInHierarchy);
    }
}

/// <summary>Where a focus frame stands against its button, on screen.</summary>
internal static class FrameGeometry
{
    /// <summary>The frame's centre on the button's and its size the button's, times the pulse the frame is at.</summary>
    public static void AssertOver(RectTransform frame, RectTransform button)
    {
        var f = frame.ScreenBounds();
        var b = button.ScreenBounds();
        Assert.True(f.Width > 0, $"the frame over {button.GameObject.Name} is folded away");
        Assert.Equal(b.Center.X, f.Center.X, 0.5f);
        Assert.Equal(b.Center.Y, f.Center.Y, 0.5f);
        float pulse = frame.LocalScale.X / MathF.Max(button.LocalScale.X, 1e-6f);
        Assert.InRange(pulse, 0.99f, 1.07f);
        Assert.Equal(b.Width * pulse, f.Width, 0.5f);
        Assert.Equal(b.Height * pulse, f.Height, 0.5f);
    }
}
