using static Game.Scenes.Theme;
using static Game.Scenes.UiKit;

namespace Game.Scenes;

/// <summary>The splash scene: the game's title on the house blue while the splash controller opens the home scene.</summary>
internal static class StartScenes
{
    public static void BuildSplash(Scene scene)
    {
        var canvas = Engine.Canvas.Create("SplashCanvas", matchWidthOrHeight: 0.5f);
        var bg = Img(canvas.RectTransform, "Background", Blue.Bottom);
        bg.GradientBottom = SplashFoot;
        bg.RectTransform.Stretch();
        var title = Label(canvas.RectTransform, "Title", GameInfo.Title.ToUpperInvariant(), FontSize.Display, OnColour, Font.InterExtraBold);
        title.RectTransform.Stretch();
        canvas.GameObject.AddComponent<SplashScreen>();
    }
}
