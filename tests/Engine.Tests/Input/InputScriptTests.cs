using Engine.Tests.Support;

namespace Engine.Tests.Input;

public class InputScriptTests
{
    [Theory]
    [InlineData("1.0 key_down UpArrow\nabc key_up UpArrow", "s:2: 'abc' is not a time")]
    [InlineData("# start\n\n2.0 key_down Up", "s:3: unknown KeyCode 'Up'")]
    [InlineData("1.0 key_down UpArrow\n0.5 key_up UpArrow", "s:2: time 0.5 comes before")]
    [InlineData("1.0 click 10", "s:1: click takes 2 arguments, not 1")]
    [InlineData("1.0 jump", "s:1: unknown event 'jump'")]
    [InlineData("1.0 click ten 20", "s:1: 'ten' is not a number")]
    [InlineData("1.0 key_down 273", "s:1: unknown KeyCode '273'")]
    [InlineData("# nothing\n", "s: no events")]
    // Exact names only: Enum.TryParse would OR a comma list into some third key, and read numbers as codes.
    [InlineData("1.0 key_down UpArrow,DownArrow", "s:1: unknown KeyCode 'UpArrow,DownArrow'")]
    [InlineData("1.0 key_down +273", "s:1: unknown KeyCode '+273'")]
    [InlineData("1.0 key_down uparrow", "s:1: unknown KeyCode 'uparrow'")]
    [InlineData("1.0 pad_button_down A,B", "s:1: unknown GamepadButton 'A,B'")]
    [InlineData("1e300 end", "s:1: time 1e300 is past the latest")]
    [InlineData("1.0 jump\u001b[2J", "s:1: unknown event 'jump?[2J'")]
    public void BadLinesAreNamed(string text, string message)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "s"));
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void AHugeBadWordIsQuotedShort()
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(new string('7', 100_000) + "x end", "s"));
        Assert.StartsWith("s:1: '7777", e.Message);
        Assert.InRange(e.Message.Length, 20, 120);
    }

    [Fact]
    public void ReplayPressesAndReleasesAtTheirTimes()
    {
        var script = InputScript.Parse("""
            # comments and blank lines are fine

            0.50 key_down UpArrow   # hold the accelerator
            1.00 key_up UpArrow
            1.00 click 100 200
            1.50 end
            """);
        Assert.Equal(1.5, script.Duration);
        using var host = new EngineHost().WithScene(_ => { });
        var player = new InputScriptPlayer(script);
        var held = new List<int>();
        var clicks = new List<(int, Vector2)>();
        for (int frame = 0; frame < 120 && !(player.Finished && host.Runtime.Input.Virtual.Pending == 0); frame++)
        {
            player.Update(Time.UnscaledTime, host.Runtime.Input.Virtual);
            host.Frame();
            if (Engine.Input.GetKey(KeyCode.UpArrow)) held.Add(frame);
            if (Engine.Input.GetMouseButtonDown(0)) clicks.Add((frame, Engine.Input.MousePosition.AsVector2()));
        }
        // Queued in the frame whose time has reached the event (frame 30 starts at 0.5 s).
        Assert.Equal(30, held[0]);
        Assert.Equal(60, held[^1] + 1);
        Assert.Single(clicks);
        Assert.Equal(new Vector2(100, 200), clicks[0].Item2);
        Assert.True(player.Finished);
    }
}
