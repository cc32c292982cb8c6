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
        // Build positions follow SceneNames.BuildOrder.
        runtime.AddScene(SceneNames.Splash, StartScenes.BuildSplash);
        runtime.AddScene(SceneNames.MainMenu, HomeScene.Build);
        runtime.AddScene(SceneNames.MainLevel, LevelScene.BuildCar);
        runtime.AddScene(SceneNames.BusLevel, LevelScene.BuildBus);
        runtime.AddScene(SceneNames.TruckLevel, LevelScene.BuildTruck);
        runtime.AddScene(DemoScene.Name, DemoScene.Build);
        runtime.AddScene(DemoWorld.NightSceneName, DemoWorld.BuildNight);
        runtime.AddScene(VehicleShowroom.Name, VehicleShowroom.Build);
    }
}
