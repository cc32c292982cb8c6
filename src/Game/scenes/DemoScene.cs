namespace Game.Scenes;

/// <summary>
/// A showcase of the engine: a lit car park with a few shaded objects and a menu panel. It stays the
/// default scene until the game's own scenes exist, and the benchmarks grow it to measure drawing.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static void Build(Scene scene) => Build(scene, extraProps: 0);

    /// <summary>Builds the scene with <paramref name="extraProps"/> more mesh renderers scattered around.</summary>
    public static void Build(Scene scene, int extraProps)
    {
        DemoWorld.Build(scene, extraProps);
        DemoUi.Build(scene);
    }
}
