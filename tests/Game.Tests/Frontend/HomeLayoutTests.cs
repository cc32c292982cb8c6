using static Game.Tests.Ui.Geometry;

namespace Game.Tests.Frontend;

/// <summary>The home screen's bottom edge at every window shape: the class buttons never run under the corner buttons.</summary>
public class HomeLayoutTests
{
    [Theory]
    [InlineData(1920, 1080, true)]
    [InlineData(1280, 720, true)]
    [InlineData(1024, 768, false)]
    [InlineData(800, 600, false)]
    [InlineData(640, 480, false)]
    public void The_class_buttons_keep_clear_of_the_corner_buttons(int width, int height, bool fullSize)
    {
        using var run = new HomeRun();
        Engine.Screen.SetResolution(width, height, false);
        run.Frames(3);
        string[] names = ["ExitButton", "Car", "Bus", "Truck", "WatchAd"];
        var buttons = names.Select(n => (Component)HomeRun.Object(n).GetComponent<RectTransform>()!).ToList();
        AssertApart(buttons);
        AssertInside(buttons, new Rect(0, 0, width, height), "the window");
        // A wide window keeps them at their full size; a narrow one shrinks only the middle group.
        float scale = HomeRun.Object("Bottom").GetComponent<RectTransform>()!.LocalScale.X;
        Assert.True(fullSize == (scale == 1f), $"scale {scale}");
    }
}
