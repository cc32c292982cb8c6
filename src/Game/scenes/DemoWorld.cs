namespace Game.Scenes;

/// <summary>The demo scene's 3D part: ground, sun, camera and shaded props.</summary>
internal static class DemoWorld
{
    public static void Build(Scene scene, int extraProps) { }
}
