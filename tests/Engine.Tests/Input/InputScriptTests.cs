/*
 * Tests the text scripts that stand in for a player: InputScript.Parse turns lines of time, event
 * and arguments into a script, and InputScriptPlayer feeds it to the virtual input device. The
 * replay tests call the player's Update before host.Frame, so an event that has come due is queued
 * in time for that same frame. Expected frames follow from the host's default step of 1/60 s,
 * which puts 0.5 s at frame 30. The click_button tests share TwoPanels, a scene with two buttons
 * of the same name.
 */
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
    [InlineData("1.0 click_button", "s:1: click_button takes 1 argument, not 0")]
    [InlineData("1.0 from_scene", "s:1: from_scene takes 1 argument, not 0")]
    [InlineData("2.0 from_scene Level\n1.0 key_down UpArrow\n0.5 key_up UpArrow", "s:3: time 0.5 comes before")]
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
        // The word is 100,001 characters long while the whole message may have at most 120, so
        // only an excerpt of it can be quoted.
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
        // Finished alone is not enough to stop on: the player may have handed over its last event
        // while the virtual device still has changes waiting. The cap of 120 frames ends the loop
        // if either never settles.
        for (int frame = 0; frame < 120 && !(player.Finished && host.Runtime.Input.Virtual.Pending == 0); frame++)
        {
            player.Update(Time.UnscaledTime, host.Runtime.Input.Virtual);
            host.Frame();
            if (Engine.Input.GetKey(KeyCode.UpArrow)) held.Add(frame);
            if (Engine.Input.GetMouseButtonDown(0)) clicks.Add((frame, Engine.Input.MousePosition.AsVector2()));
        }
        // Queued in the frame whose time has reached the event (frame 30 starts at 0.5 s).
        Assert.Equal(30, held[0]);
        // The release at 1.00 s lands in frame 60, so the last frame that reads as held is 59.
        Assert.Equal(60, held[^1] + 1);
        Assert.Single(clicks);
        Assert.Equal(new Vector2(100, 200), clicks[0].Item2);
        Assert.True(player.Finished);
    }

    [Theory]
    // frames at which scene "Level" is asked for (each load starts the next frame); frame the key goes down in
    [InlineData("40", 55)]
    [InlineData("47", 62)]
    // Loaded before the tap that precedes the marker: that start does not count, the next one does.
    [InlineData("10 50", 65)]
    public void Times_after_a_scene_marker_count_from_that_scenes_first_frame(string loads, int down)
    {
        // Without the marker, 0.25 after 0.50 would be refused as out of order.
        var script = InputScript.Parse("""
            0.50 key_tap Space
            0.50 from_scene Level    # earlier than the tap's time once the scene has started
            0.25 key_down UpArrow
            0.50 end
            """);
        var at = loads.Split(' ').Select(int.Parse).ToHashSet();
        using var host = new EngineHost().WithScene(_ => { });
        host.Runtime.AddScene("Level", _ => { });
        var player = new InputScriptPlayer(script);
        // Both stay at -1 until seen. If the key never goes down, the loop gives up after 200
        // frames and the comparison with the expected frame fails.
        int first = -1, levelStart = -1;
        for (int frame = 0; frame < 200 && first < 0; frame++)
        {
            // Asked for before the frame runs, so the scene starts within this same frame and
            // levelStart can take its number.
            if (at.Contains(frame)) SceneManager.LoadScene("Level");
            player.Update(Time.UnscaledTime, host.Runtime.Input.Virtual);
            host.Frame();
            if (at.Contains(frame)) levelStart = frame;
            if (Engine.Input.GetKey(KeyCode.UpArrow)) first = frame;
        }
        // With "10 50" the marker is reached at frame 30, when the start at frame 10 is already
        // past. The count therefore runs from frame 50, and 50 + 15 gives 65.
        Assert.Equal(down, first);
        // A quarter of a second (15 frames) into the scene, as in a run that started in it.
        Assert.Equal(levelStart + 15, first);
        // The end event lies 0.50 s into the scene, 15 frames after the key, so the player still
        // has work when the loop stops.
        Assert.False(player.Finished);
    }

    // Two buttons called OK, one on each panel: the panel's name picks one.
    private static (Button Left, Button Right) TwoPanels(EngineHost host)
    {
        Button? left = null, right = null;
        host.WithScene(_ =>
        {
            var c = Engine.Canvas.Create("Canvas", 0, 0.5f);
            foreach (var (panel, x) in new[] { ("Quit", -400f), ("Pause", 400f) })
            {
                var p = RectTransform.Create(panel, c.Transform);
                p.Stretch();
                var rt = RectTransform.Create("OK", p);
                // The centres are 800 units apart and each button is 200 wide, so a click at the
                // centre of one can't land on the other.
                rt.Place(new Vector2(0.5f), new Vector2(x, 0), new Vector2(200, 100));
                rt.GameObject.AddComponent<Image>();
                var b = rt.GameObject.AddComponent<Button>();
                if (x < 0) left = b; else right = b;
            }
            EventSystem.Create();
        });
        host.Frame();
        return (left!, right!);
    }

    [Theory]
    [InlineData("Pause/OK", "Pause")]
    [InlineData("Canvas/Quit/OK", "Quit")]
    [InlineData("OK", "Quit")]          // the first of its name
    public void Click_button_clicks_the_named_control_at_its_centre(string path, string clicked)
    {
        using var host = new EngineHost(width: 1280, height: 720);
        var (left, right) = TwoPanels(host);
        var hits = new List<string>();
        left.OnClick.AddListener(() => hits.Add("Quit"));
        right.OnClick.AddListener(() => hits.Add("Pause"));
        var player = new InputScriptPlayer(InputScript.Parse($"0 click_button {path}"));
        player.Update(Time.UnscaledTime, host.Runtime.Input.Virtual);
        // A click's press and release show in separate frames, so one frame would be too few for
        // the button to report it.
        host.Frames(3);
        Assert.Equal([clicked], hits);
    }

    [Fact]
    public void Click_button_skips_hidden_and_disabled_controls_and_names_a_missing_one()
    {
        // The missing control is logged as an error, which the host has to be told to expect.
        using var host = new EngineHost(width: 1280, height: 720).ExpectError("no control named 'OK'");
        var (left, right) = TwoPanels(host);
        // With the Quit button hidden, the search passes over the first OK and finds the one under
        // Pause.
        left.GameObject.SetActive(false);
        Assert.Equal(((RectTransform)right.Transform).ScreenBounds().Center, InputScriptPlayer.FindControl("OK"));
        // Now one button is hidden and the other can't be used, so the name matches nothing and
        // the result is null.
        right.Interactable = false;
        Assert.Null(InputScriptPlayer.FindControl("OK"));
        var player = new InputScriptPlayer(InputScript.Parse("0 click_button OK"));
        player.Update(Time.UnscaledTime, host.Runtime.Input.Virtual);
        host.Frame();
        Assert.Contains(host.Watch.Errors, e => e.Message.Contains("input script line 1: no control named 'OK' on screen", StringComparison.Ordinal));
    }
}
