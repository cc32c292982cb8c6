/*
 * Walks the front end as a player would and checks two things after each step: the path on the
 * screen stack and the object holding the selection. Opening a screen puts it on the stack, and
 * Escape or the gamepad's B takes it off and gives the selection back to the button that opened
 * it. On home, with nothing left to go back to, Escape opens the quit question instead. The path
 * also outlives the scene through the static ScreenStack.LeftAt, filled on leaving for a level and
 * used up on the next visit home.
 */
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
        // The screen underneath is switched off, not merely covered, so its buttons can't take the
        // selection.
        Assert.False(HomeRun.Object("HomePanel").ActiveSelf);

        run.Tap(KeyCode.Escape);
        Assert.Equal(ScreenNames.Home, run.Screens.Current);
        // Back where the player left: the settings button holds the selection again.
        Assert.Equal("SettingsButton", run.Selected);

        run.Tap(KeyCode.Escape);
        Assert.Equal(ScreenNames.Quit, run.Screens.Current);
        // The selection starts on the harmless answer, so a stray Enter doesn't end the game.
        Assert.Equal("No", run.Selected);
        Assert.False(run.Host.Runtime.QuitRequested);

        // Escape on the question means "No": it returns home, and the question has to be asked
        // again before "Yes" can quit.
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
        // Uses the screen's own button instead of the back key, since both ways out must leave the
        // stack the same.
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
        // The overlay hides the home buttons itself, so leaving by key has to undo that just as
        // its own button does; otherwise home would come back empty.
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
        // Tab steps on to the next button, just as the right arrow did.
        run.Tap(KeyCode.Tab);
        Assert.Equal("Truck", run.Selected);
        run.Tap(KeyCode.UpArrow);
        // Only leaving the row matters here, not which button above receives the selection.
        Assert.NotEqual("Truck", run.Selected);
        run.Tap(KeyCode.DownArrow);
        run.Tap(KeyCode.LeftArrow);
        run.Tap(KeyCode.LeftArrow);
        // Down returned to Truck, and two steps left pass Bus and end on Car.
        Assert.Equal("Car", run.Selected);
        run.Tap(KeyCode.Return);
        // The car screen opens on its way on; Enter again picks the car and the level list opens on the newest
        // open level; Enter picks it, the keys go down past the tiles to PLAY, and Enter plays.
        Assert.Equal(ScreenNames.CarSelect, run.Screens.Current);
        Assert.Equal("Select", run.Selected);
        run.Tap(KeyCode.Return);
        Assert.Equal(ScreenNames.CarLevels, run.Screens.Current);
        Assert.Equal("Level1", run.Selected);
        run.Tap(KeyCode.Return);
        Assert.Equal(LevelSelect.Picked, HomeRun.Object("Level1").GetComponent<Image>()!.Color);
        // The limit of ten presses makes broken navigation fail at the "Play" check below instead
        // of looping forever.
        for (int i = 0; i < 10 && run.Selected != "Next"; i++) run.Tap(KeyCode.DownArrow);
        run.Tap(KeyCode.RightArrow);
        Assert.Equal("Play", run.Selected);
        // Just one frame, so the loading panel can be seen before the level scene replaces the
        // menu two frames later.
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
        // Places the selection directly, which keeps this test independent of the home screen's
        // layout.
        EventSystem.Current!.SetSelectedGameObject(HomeRun.Object("SettingsButton"));
        run.Pad(GamepadButton.A);
        Assert.Equal(ScreenNames.Settings, run.Screens.Current);
        Assert.Equal("AmbientSound", run.Selected);
        run.Pad(GamepadButton.DpadDown);
        Assert.Equal("Sea", run.Selected);
        // B does what Escape does, including giving the selection back to the button that opened
        // the screen.
        run.Pad(GamepadButton.B);
        Assert.Equal(ScreenNames.Home, run.Screens.Current);
        Assert.Equal("SettingsButton", run.Selected);
    }

    [Fact]
    public void Cars_pick_the_vehicle_then_the_level()
    {
        using var run = new HomeRun(() =>
        {
            // Marks the first run as done, or the defaults would reset progress 4 to 1 and
            // "Level4" would be locked.
            PlayerPrefs.SetInt(PrefKeys.FirstRun, 3);
            PlayerPrefs.SetInt(PrefKeys.CarLevelNum, 4);
        });
        run.Click("Car");
        Assert.Equal(ScreenNames.CarSelect, run.Screens.Current);
        run.Click("Select");
        Assert.Equal([ScreenNames.Home, ScreenNames.CarSelect, ScreenNames.CarLevels], run.Screens.Path);
        run.Click("Level4");
        run.Click("Play");
        Assert.Equal(SceneNames.MainLevel, run.Scene.Name);
        // The tile number less one: "Level4" is stored as 3.
        Assert.Equal(3, PlayerPrefs.GetInt(PrefKeys.CarLevelID));
    }

    [Fact]
    public void A_registered_class_screen_opens_instead_of_the_level()
    {
        using var run = new HomeRun();
        run.Click("Bus");
        // A bus needs a level and then a vehicle, so the class button must stay in the menu scene
        // and only add the list to the stack.
        Assert.Equal(SceneNames.MainMenu, run.Scene.Name);
        Assert.Equal([ScreenNames.Home, ScreenNames.BusLevels], run.Screens.Path);
        Assert.Equal("Level1", run.Selected);
        run.Tap(KeyCode.Escape);
        Assert.Equal(ScreenNames.Home, run.Screens.Current);
    }

    [Fact]
    public void Coming_back_from_a_level_opens_the_screens_the_player_left()
    {
        using var run = new HomeRun();
        run.Click("Car");
        run.Click("Select");
        // No tile was pressed: on a fresh store Play goes straight into the level.
        run.Click("Play");
        Assert.Equal(SceneNames.MainLevel, run.Scene.Name);
        // The path is recorded as the scene is left, from home down to the screen where Play was
        // pressed.
        Assert.Equal([ScreenNames.Home, ScreenNames.CarSelect, ScreenNames.CarLevels], ScreenStack.LeftAt);

        // As if the player had left from a screen two deep; a screen this scene lacks is passed over.
        ScreenStack.LeftAt = [ScreenNames.Home, "RetiredScreen", ScreenNames.Settings];
        SceneManager.LoadScene(SceneNames.MainMenu);
        run.Frames(2);
        // The unknown name drops out and the screens around it keep their order, so Escape still
        // leads from settings to home.
        Assert.Equal([ScreenNames.Home, ScreenNames.Settings], run.Screens.Path);
        // The path is used once; if it stayed, a later visit would reopen the same screens again.
        Assert.Null(ScreenStack.LeftAt);
        run.Tap(KeyCode.Escape);
        Assert.Equal(ScreenNames.Home, run.Screens.Current);
    }
}
