namespace Game.Scenes;

/// <summary>What a level scene builder hands to the parts that the vehicle, its controls and its cameras add.</summary>
public sealed class LevelSceneContext
{
    public required Scene Scene { get; init; }
    public required VehicleType VehicleType { get; init; }
    public required bool Night { get; init; }
    /// <summary>The level screens' canvas.</summary>
    public required RectTransform Canvas { get; init; }
    /// <summary>The on-screen driving controls panel (the manager's <c>Controller</c>).</summary>
    public required GameObject ControllerPanel { get; init; }
    /// <summary>Where the vehicle is placed (the vehicle loader's object).</summary>
    public required Transform VehicleSpawn { get; init; }
}

/// <summary>The vehicle side of a level scene: driving controls, engine-start buttons and the camera rig.</summary>
public static class VehicleSceneParts
{
    /// <summary>Adds the driving controls, the engine-start screen and the level cameras to a level scene.</summary>
    public static void AddTo(LevelSceneContext context) { }
}
