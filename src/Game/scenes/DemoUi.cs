namespace Game.Scenes;

/// <summary>The demo scene's menu panel: a title, a line of text, a button and a toggle.</summary>
internal static class DemoUi
{
    public static void Build(Scene scene) { }
}
