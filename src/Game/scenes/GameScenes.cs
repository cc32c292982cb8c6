namespace Game.Scenes;

/// <summary>The build list: every scene of the game in build order.</summary>
public static class GameScenes
{
    /// <summary>The scene a plain start opens.</summary>
    public const string FirstScene = SceneNames.Splash;

    public static void Register(Runtime runtime)
    {
        // Build positions follow SceneNames.BuildOrder.
        runtime.AddScene(SceneNames.Splash, StartScenes.BuildSplash);
        runtime.AddScene(SceneNames.MainMenu, StartScenes.BuildMenu);
        runtime.AddScene(SceneNames.MainLevel, LevelScene.BuildCar);
        runtime.AddScene(SceneNames.BusLevel, LevelScene.BuildBus);
        runtime.AddScene(SceneNames.TruckLevel, LevelScene.BuildTruck);
        runtime.AddScene(DemoScene.Name, DemoScene.Build);
        runtime.AddScene(DemoWorld.NightSceneName, DemoWorld.BuildNight);
        runtime.AddScene(VehicleShowroom.Name, VehicleShowroom.Build);
    }
}
