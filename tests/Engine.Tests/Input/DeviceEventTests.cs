using Engine.Tests.Support;
using static Engine.Tests.UI.UiFixture;

namespace Engine.Tests.Input;

/// <summary>A real device's presses and releases, however close together, each count in a frame.</summary>
public class DeviceEventTests
{
    private static string Frame(InputSystem i, KeyCode k) =>
        i.GetKeyDown(k) ? "down" : i.GetKeyUp(k) ? "up" : i.GetKey(k) ? "held" : "-";

    /// <summary>
    /// Each case is what the device reports between two polls, as "key+" (down) and "key-" (up), poll by poll
    /// separated by '|', and what the following frames show for key A and key B.
    /// </summary>
    [Theory]
    [InlineData("A+A-", "down up -", "- - -")]                 // a tap shorter than a frame
    [InlineData("A+|A-B+B-", "down up -", "- down up")]        // a tap of B as A comes up
    [InlineData("A+|A-A+", "down up down", "- - -")]            // a held key let go and pressed again
    [InlineData("A+A-A+A-", "down up down up", "- - - -")]      // a double tap within one frame
    [InlineData("A+B+", "down held", "down held")]               // two keys at once go down together
    public void Queued_changes_show_one_change_of_a_key_per_frame(string polls, string expectA, string expectB)
    {
        using var host = new EngineHost();
        var input = host.Runtime.Input;
        var seenA = new List<string>();
        var seenB = new List<string>();
        var batches = polls.Split('|');
        int frames = expectA.Split(' ').Length;
        for (int f = 0; f < frames; f++)
        {
            if (f < batches.Length)
                for (int c = 0; c < batches[f].Length; c += 2)
                    input.Device.SetKey(batches[f][c] == 'A' ? KeyCode.A : KeyCode.B, batches[f][c + 1] == '+');
            host.Frame();
            seenA.Add(Frame(input, KeyCode.A));
            seenB.Add(Frame(input, KeyCode.B));
        }
        Assert.Equal(expectA, string.Join(' ', seenA));
        Assert.Equal(expectB, string.Join(' ', seenB.Take(expectB.Split(' ').Length)));
        Assert.Equal(0, input.Device.PendingChanges);
    }

    [Fact]
    public void A_click_shorter_than_a_frame_presses_a_button()
    {
        using var host = new EngineHost(width: 1920, height: 1080);
        Button? b = null;
        host.WithScene(_ => { b = ButtonAt(NewCanvas().Transform, "Ok", Vector2.Zero); EventSystem.Create(); });
        host.Frame();
        int clicks = 0;
        b!.OnClick.AddListener(() => clicks++);
        var device = host.Runtime.Input.Device;
        device.PointerPosition = Centre(b);
        host.Frame();
        device.TapMouseButton(0);
        host.Frames(2);
        Assert.Equal(1, clicks);
        Assert.False(host.Runtime.Input.GetMouseButton(0));
    }
}
