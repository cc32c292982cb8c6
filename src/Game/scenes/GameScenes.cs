namespace Game.Scenes;

/// <summary>The build list: every scene of the game in build order.</summary>
public static class GameScenes
{
    /// <summary>The scene a plain start opens.</summary>
    public const string FirstScene = DemoScene.Name;

    public static void Register(Runtime runtime)
    {
        runtime.AddScene(DemoScene.Name, DemoScene.Build);
        runtime.AddScene(DemoWorld.NightSceneName, DemoWorld.BuildNight);
        runtime.AddScene(VehicleShowroom.Name, VehicleShowroom.Build);
    }
}
