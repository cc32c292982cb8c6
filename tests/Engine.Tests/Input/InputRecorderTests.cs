using System.Numerics;
using Engine.Tests.Support;

namespace Engine.Tests.Input;

public class InputRecorderTests
{
    private static readonly KeyCode[] Watched = [KeyCode.UpArrow, KeyCode.LeftArrow, KeyCode.Space, KeyCode.Return, KeyCode.R, KeyCode.JoystickButton0];

    /// <summary>What the game saw in one frame, as far as a script can carry it.</summary>
    private static string Seen()
    {
        var i = Runtime.Current.Input;
        var keys = string.Join("", Watched.Select(k => i.GetKeyDown(k) ? "D" : i.GetKeyUp(k) ? "U" : i.GetKey(k) ? "h" : "."));
        return FormattableString.Invariant(
            $"{keys} m{(i.GetMouseButton(0) ? 1 : 0)} {i.MousePosition.X},{i.MousePosition.Y} s{i.MouseScrollDelta.Y} a{i.GetGamepadAxis(GamepadAxis.LeftX):R} pad{(i.GetGamepadButton(GamepadButton.A) ? 1 : 0)}");
    }

    // Frame times that vary as a window's do, so the script's times are not all on a 1/60 grid.
    private static double Dt(int frame) => frame % 3 == 0 ? 1.0 / 45 : 1.0 / 70;

    [Fact]
    public void A_recording_replayed_gives_the_game_the_same_input_in_the_same_frames()
    {
        var original = new List<string>();
        string script;
        using (var host = new EngineHost().WithScene(_ => { }))
        {
            host.Frames(5);
            var dev = host.Runtime.Input.Device;
            // Between frames: its times count from the next frame's start, as a replay's from its first.
            var rec = host.Runtime.Input.StartRecording(64 * 1024, Time.UnscaledTimeAsDouble);
            for (int f = 0; f < 90; f++)
            {
                switch (f)
                {
                    case 2: dev.SetKey(KeyCode.UpArrow, true); break;
                    case 6: dev.TapKey(KeyCode.Space); dev.SetKey(KeyCode.LeftArrow, true); break;   // a tap within one poll
                    case 9: dev.PointerPosition = new Vector2(100.5f, 200); dev.SetMouseButton(0, true); break;
                    case 10: dev.PointerPosition = new Vector2(130, 210); break;
                    case 12: dev.SetMouseButton(0, false); dev.SetKey(KeyCode.UpArrow, false); break;
                    case 20: dev.Gamepads[0].Connected = true; dev.Gamepads[0].Axes[(int)GamepadAxis.LeftX] = 0.37f; break;
                    case 21: dev.Gamepads[0].Buttons[(int)GamepadButton.A] = true; break;
                    case 30: dev.Gamepads[0].Buttons[(int)GamepadButton.A] = false; dev.Gamepads[0].Axes[(int)GamepadAxis.LeftX] = -1; break;
                    case 40: dev.SetKey(KeyCode.R, true); dev.SetKey(KeyCode.LeftArrow, false); break;
                    case 41: dev.SetKey(KeyCode.R, false); break;
                }
                host.Frame(Dt(f));
                original.Add(Seen());
            }
            script = host.Runtime.Input.StopRecording(rec).Text;
            Assert.False(rec.Overflowed);
        }
        // The recording saw something of every kind (else the comparison below proves little).
        foreach (var kind in new[] { "key_down Space", "pointer_down 100.5 200", "pointer_move 130 210", "pad_axis LeftX 0.37", "pad_button_down A", "key_up R" })
            Assert.Contains(kind, script);

        var replayed = new List<string>();
        using (var host = new EngineHost().WithScene(_ => { }))
        {
            var player = new InputScriptPlayer(InputScript.Parse(script, "recorded"));
            for (int f = 0; f < 90; f++)
            {
                player.Update(Time.UnscaledTimeAsDouble, host.Runtime.Input.Virtual);
                host.Frame(Dt(f));
                replayed.Add(Seen());
            }
        }
        // Joystick slots follow the pad's buttons, so the pad's A shows in both views alike.
        Assert.Equal(original, replayed);
    }

    [Fact]
    public void A_full_recording_stops_at_its_cap_and_still_closes()
    {
        using var host = new EngineHost().WithScene(_ => { });
        var rec = host.Runtime.Input.StartRecording(400);
        for (int f = 0; f < 200; f++)
        {
            host.Runtime.Input.Device.SetKey(KeyCode.Space, f % 2 == 0);
            host.Frame();
        }
        host.Runtime.Input.StopRecording(rec);
        Assert.True(rec.Overflowed);
        Assert.InRange(rec.Bytes, 300, 400);
        var script = InputScript.Parse(rec.Text, "full");
        Assert.Equal(InputScript.EventKind.End, script.Events[^1].Kind);
        // Stopped, the input system records no more.
        Assert.Null(host.Runtime.Input.Recorder);
    }
}
