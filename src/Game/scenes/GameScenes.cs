namespace Game.Scenes;

/// <summary>The build list: every scene of the game in build order.</summary>
public static class GameScenes
{
    /// <summary>The scene a plain start opens.</summary>
    public const string FirstScene = SceneNames.Splash;

    /// <summary>Registers the build list and puts the player's stored settings in force (this is the game's start).</summary>
    public static void Register(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.MakeCurrent();
        GameSettings.ApplyStored();
        Tesk.TeskTemplate.Register();
        // The remote's focus frame, loaded by name by every screen's highlighter.
        ButtonFrame.Register();
        // Adverts play in the game's own player, over whichever screen asked for one.
        Platform.Ads.Advertising.Presenter = new AdvertPresenter();
        // Build positions follow SceneNames.BuildOrder.
        runtime.AddScene(SceneNames.Splash, WithSaveNotices(StartScenes.BuildSplash));
        runtime.AddScene(SceneNames.MainMenu, WithSaveNotices(HomeScene.Build));
        runtime.AddScene(SceneNames.MainLevel, WithSaveNotices(LevelScene.BuildCar));
        runtime.AddScene(SceneNames.BusLevel, WithSaveNotices(LevelScene.BuildBus));
        runtime.AddScene(SceneNames.TruckLevel, WithSaveNotices(LevelScene.BuildTruck));
        runtime.AddScene(DemoScene.Name, WithSaveNotices(DemoScene.Build));
        runtime.AddScene(DemoWorld.NightSceneName, WithSaveNotices(DemoWorld.BuildNight));
        runtime.AddScene(VehicleShowroom.Name, WithSaveNotices(VehicleShowroom.Build));
    }

    // Whichever scene a run starts in builds the save notices' overlay, which then stays for the whole run.
    private static Action<Scene> WithSaveNotices(Action<Scene> build) => scene =>
    {
        build(scene);
        SaveNoticeOverlay.Ensure();
        ScreenshotOverlay.Ensure();
    };
}
