namespace Game.Tests.Frontend;

/// <summary>The front end's screens with keys, a gamepad and the mouse: the back stack, the quit question, focus moves.</summary>
public class NavigationTests
{
    [Fact]
    public void Back_goes_one_screen_back_and_on_home_asks_before_quitting()
    {
        using var run = new HomeRun();
        run.Click("SettingsButton");
        Assert.Equal([ScreenNames.Home, ScreenNames.Settings], run.Screens.Path);
        Assert.False(HomeRun.Object("HomePanel").ActiveSelf);

        run.Tap(KeyCode.Escape);
        Assert.Equal(ScreenNames.Home, run.Screens.Current);
        // Back where the player left: the settings button holds the selection again.
        Assert.Equal("SettingsButton", run.Selected);

        run.Tap(KeyCode.Escape);
        Assert.Equal(ScreenNames.Quit, run.Screens.Current);
        Assert.Equal("No", run.Selected);
        Assert.False(run.Host.Runtime.QuitRequested);

        run.Tap(KeyCode.Escape);
        Assert.Equal(ScreenNames.Home, run.Screens.Current);
        run.Tap(KeyCode.Escape);
        run.Click("Yes");
        Assert.True(run.Host.Runtime.QuitRequested);
    }

    [Theory]
    [InlineData("AboutButton", ScreenNames.About, "Close")]
    [InlineData("HelpButton", ScreenNames.Help, "GotIt")]
    [InlineData("GetCoinsButton", ScreenNames.GetCoins, "Back")]
    [InlineData("ExitButton", ScreenNames.Quit, "No")]
    public void Each_screen_opens_from_home_and_its_own_way_out_returns_there(string button, string screen, string way)
    {
        using var run = new HomeRun();
        run.Click(button);
        Assert.Equal(screen, run.Screens.Current);
        run.Click(way);
        Assert.Equal(ScreenNames.Home, run.Screens.Current);
        // The help overlay hid the home buttons; closing it brings them back.
        Assert.True(HomeRun.Object("AllButtons").ActiveInHierarchy);
    }

    [Fact]
    public void Escape_on_the_help_overlay_brings_the_home_buttons_back()
    {
        using var run = new HomeRun();
        run.Click("HelpButton");
        Assert.False(HomeRun.Object("AllButtons").ActiveSelf);
        run.Tap(KeyCode.Escape);
        Assert.Equal(ScreenNames.Home, run.Screens.Current);
        Assert.True(HomeRun.Object("AllButtons").ActiveInHierarchy);
    }

    [Fact]
    public void Keys_move_the_selection_over_the_home_screen_and_enter_presses()
    {
        using var run = new HomeRun();
        Assert.Equal("Car", run.Selected);
        run.Tap(KeyCode.RightArrow);
        Assert.Equal("Bus", run.Selected);
        run.Tap(KeyCode.Tab);
        Assert.Equal("Truck", run.Selected);
        run.Tap(KeyCode.UpArrow);
        Assert.NotEqual("Truck", run.Selected);
        run.Tap(KeyCode.DownArrow);
        run.Tap(KeyCode.LeftArrow);
        run.Tap(KeyCode.LeftArrow);
        Assert.Equal("Car", run.Selected);
        run.Tap(KeyCode.Return);
        // The car screen opens on its way on; Enter again picks the car and, with no level list, plays.
        Assert.Equal(ScreenNames.CarSelect, run.Screens.Current);
        Assert.Equal("Select", run.Selected);
        run.Tap(KeyCode.Return, frames: 1);
        Assert.True(HomeRun.Object("LoadingPanel").ActiveSelf);
        run.Frames(2);
        Assert.Equal(SceneNames.MainLevel, run.Scene.Name);
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.CarLevelID));
    }

    [Fact]
    public void A_gamepad_moves_presses_and_goes_back()
    {
        using var run = new HomeRun();
        run.Input.ConnectGamepad();
        run.Pad(GamepadButton.DpadRight);
        Assert.Equal("Bus", run.Selected);
        EventSystem.Current!.SetSelectedGameObject(HomeRun.Object("SettingsButton"));
        run.Pad(GamepadButton.A);
        Assert.Equal(ScreenNames.Settings, run.Screens.Current);
        Assert.Equal("AmbientSound", run.Selected);
        run.Pad(GamepadButton.DpadDown);
        Assert.Equal("Sea", run.Selected);
        run.Pad(GamepadButton.B);
        Assert.Equal(ScreenNames.Home, run.Screens.Current);
        Assert.Equal("SettingsButton", run.Selected);
    }

    [Theory]
    [InlineData(VehicleType.Car, 0, SceneNames.MainLevel, 0)]
    [InlineData(VehicleType.Bus, 4, SceneNames.BusLevel, 3)]
    [InlineData(VehicleType.Truck, 99, SceneNames.TruckLevel, 39)]
    public void A_class_button_plays_the_newest_open_level_of_its_class(VehicleType type, int levelNum, string scene, int level)
    {
        using var run = new HomeRun(() =>
        {
            PlayerPrefs.SetInt(PrefKeys.FirstRun, 3);
            PlayerPrefs.SetInt(PrefKeys.LevelNum(type), levelNum);
            PlayerPrefs.SetInt(PrefKeys.Owned(type, 0), 3);
        });
        // With no level list in the scene, the class's vehicle screen comes next and its way on plays that level.
        run.Click(type.ToString());
        Assert.Equal(ScreenNames.VehicleSelect(type), run.Screens.Current);
        run.Click(type == VehicleType.Car ? "Select" : "Play");
        Assert.Equal(scene, run.Scene.Name);
        Assert.Equal(level, PlayerPrefs.GetInt(PrefKeys.LevelID(type)));
    }

    [Fact]
    public void A_registered_class_screen_opens_instead_of_the_level()
    {
        using var run = new HomeRun();
        var panel = RectTransform.Create("BusLevelList", HomeRun.Object("MenuCanvas").Transform);
        var back = panel.GameObject.AddComponent<Image>().GameObject.AddComponent<Button>();
        run.Screens.Register(ScreenNames.BusLevels, panel.GameObject, back);
        run.Click("Bus");
        Assert.Equal(SceneNames.MainMenu, run.Scene.Name);
        Assert.Equal([ScreenNames.Home, ScreenNames.BusLevels], run.Screens.Path);
        Assert.Equal("BusLevelList", run.Selected);
        run.Tap(KeyCode.Escape);
        Assert.Equal(ScreenNames.Home, run.Screens.Current);
    }

    [Fact]
    public void Coming_back_from_a_level_opens_the_screens_the_player_left()
    {
        using var run = new HomeRun();
        run.Click("Car");
        run.Click("Select");
        Assert.Equal(SceneNames.MainLevel, run.Scene.Name);
        Assert.Equal([ScreenNames.Home, ScreenNames.CarSelect], ScreenStack.LeftAt);

        // As if the player had left from a screen two deep; a screen this scene lacks is passed over.
        ScreenStack.LeftAt = [ScreenNames.Home, ScreenNames.CarLevels, ScreenNames.Settings];
        SceneManager.LoadScene(SceneNames.MainMenu);
        run.Frames(2);
        Assert.Equal([ScreenNames.Home, ScreenNames.Settings], run.Screens.Path);
        Assert.Null(ScreenStack.LeftAt);
        run.Tap(KeyCode.Escape);
        Assert.Equal(ScreenNames.Home, run.Screens.Current);
    }
}
