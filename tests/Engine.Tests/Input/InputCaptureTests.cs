using Engine.Tests.Support;

namespace Engine.Tests.Input;

/// <summary>A modal layer's capture: the game reads nothing while it holds the input, and the key that ends it does not leak below.</summary>
public class InputCaptureTests
{
    private static string Seen(bool down, bool up, bool held) => down ? "down" : up ? "up" : held ? "held" : "-";

    /// <summary>
    /// Frame by frame: what the virtual keyboard does to Escape ("+" press, "-" release, "." nothing, "c" the
    /// capture begins before the frame, "e" it ends after the frame), what the game sees and what the capture sees.
    /// </summary>
    [Theory]
    [InlineData("c+ . -", "- - -", "down held up")]
    [InlineData("c+ e. . -", "- - - -", "down held - -")]   // ended on a held key: hidden until let go
    [InlineData("c+ -e +", "- - down", "down up -")]        // let go before the end: the next press counts
    [InlineData("+ c. -", "down up -", "- held up")]        // held into the capture: let go for the game, not pressed anew for the capture
    public void The_game_hears_nothing_while_captured(string script, string game, string captured)
    {
        using var host = new EngineHost();
        var input = host.Runtime.Input;
        InputCapture? capture = null;
        var seenGame = new List<string>();
        var seenCapture = new List<string>();
        foreach (var step in script.Split(' '))
        {
            if (step.Contains('c')) capture = input.BeginCapture();
            if (step.Contains('+')) input.Virtual.PressKey(KeyCode.Escape);
            if (step.Contains('-')) input.Virtual.ReleaseKey(KeyCode.Escape);
            host.Frame();
            seenGame.Add(Seen(input.GetKeyDown(KeyCode.Escape), input.GetKeyUp(KeyCode.Escape), input.GetKey(KeyCode.Escape)));
            seenCapture.Add(capture is { IsActive: true } || step.Contains('e')
                ? Seen(capture!.GetKeyDown(KeyCode.Escape), capture.GetKeyUp(KeyCode.Escape), capture.GetKey(KeyCode.Escape))
                : "-");
            if (step.Contains('e')) capture!.End();
        }
        Assert.Equal(game, string.Join(' ', seenGame));
        Assert.Equal(captured, string.Join(' ', seenCapture));
    }

    [Fact]
    public void Pads_clicks_axes_and_the_wheel_go_quiet_under_a_capture()
    {
        using var host = new EngineHost();
        var input = host.Runtime.Input;
        var v = input.Virtual;
        v.ConnectGamepad();
        host.Frame();
        var capture = input.BeginCapture();
        v.PressGamepadButton(GamepadButton.B);
        v.SetGamepadAxis(GamepadAxis.LeftX, 1f);
        v.PressKey(KeyCode.RightArrow);
        v.MovePointer(200, 100);
        v.PressMouseButton();
        v.ScrollWheel(2);
        host.Frames(3);

        Assert.False(input.GetGamepadButton(GamepadButton.B));
        Assert.Equal(0f, input.GetGamepadAxis(GamepadAxis.LeftX));
        Assert.Equal(0f, input.GetAxis("Horizontal"));
        Assert.False(input.GetMouseButton(0));
        Assert.Equal(0, input.TouchCount);
        Assert.Equal(Vector2.Zero, input.MouseScrollDelta);
        Assert.True(capture.GetKey(KeyCode.JoystickButton1));
        Assert.True(capture.GetKey(KeyCode.Mouse0));
        Assert.Equal(new Vector2(200, 100), capture.MousePosition);

        capture.End();
        v.ReleaseMouseButton();
        v.ReleaseKey(KeyCode.RightArrow);
        v.SetGamepadAxis(GamepadAxis.LeftX, 0f);
        host.Frame();
        Assert.True(input.GetGamepadButton(GamepadButton.B)); // held pad buttons read as held again
        Assert.False(input.GetMouseButtonUp(0)); // the release of a press the game never saw is no release
        Assert.Throws<InvalidOperationException>(() => { input.BeginCapture(); input.BeginCapture(); });
    }
}
