/*
 * Runs the real advert player over a host screen and checks what it does to the game below: time
 * scale, volume, input capture and visible controls. Tests wait for a rewarded advert, show it,
 * advance 60 frames per second of advert, then act through virtual keys or clicks. The advert
 * lasts ten seconds, with Skip offered before the end and Close after it. A listener or network
 * event then tells whether it was watched.
 */
using Platform.Ads;

namespace Game.Tests.Ads;

/// <summary>The game's advert player over a screen, driven by the keys and clicks a player would use.</summary>
public class AdvertPlayerTests
{
    /// <summary>A behaviour of the screen below: counts what it hears of the keys.</summary>
    private sealed class KeyProbe : Behaviour
    {
        public int Downs;
        protected override void Update()
        {
            // Includes Mouse0, so a click that leaks through to the screen below is counted like a
            // key.
            foreach (var k in new[] { KeyCode.Escape, KeyCode.Backspace, KeyCode.Return, KeyCode.JoystickButton1, KeyCode.Mouse0 })
                if (Input.GetKeyDown(k)) Downs++;
        }
    }

    /// <summary>
    /// Performs one input, either a key by its KeyCode name or "click " plus a control name, and
    /// runs a few frames so that the press is handled before the caller asserts.
    /// </summary>
    private static void Press(AdsHost h, string how)
    {
        var v = h.Host.Runtime.Input.Virtual;
        if (how.StartsWith("click ", StringComparison.Ordinal))
        {
            // Skips the six characters of "click ", so "click Skip" looks for "Skip". A control
            // that is not on screen fails the test here instead of clicking nothing.
            var at = InputScriptPlayer.FindControl(how[6..]) ?? throw new InvalidOperationException($"no {how[6..]} on screen");
            v.Click(at);
        }
        else v.TapKey(Enum.Parse<KeyCode>(how));
        h.Frames(4);
    }

    /// <summary>
    /// The same key gives either outcome: Return at 3.0 skips, at 10.5 it closes a watched advert.
    /// Only the time reached decides.
    /// </summary>
    [Theory]
    // what the player does, after how many seconds of a 10-second advert → watched to the end
    [InlineData("Escape", 3.0, false)]
    [InlineData("Backspace", 3.0, false)]
    [InlineData("JoystickButton1", 3.0, false)]
    [InlineData("Return", 3.0, false)]
    [InlineData("click Skip", 9.5, false)]
    [InlineData("click Close", 10.5, true)]
    [InlineData("Return", 10.5, true)]
    [InlineData("Escape", 10.5, true)]
    public void The_advert_pauses_the_game_below_until_skipped_or_closed(string how, double after, bool watched)
    {
        using var h = new AdsHost(AdsHost.Networks(), realPlayer: true);
        var probe = new GameObject("Probe").AddComponent<KeyProbe>();
        var listener = new RecordingListener();
        // A volume other than 1 shows that closing restores the earlier value and does not just
        // reset to full.
        AudioListener.Volume = 0.8f;
        h.UntilRewardedReady();

        h.Ads.ShowRewardedAd(listener);
        var player = AdvertPlayer.Instance!;
        Assert.NotNull(player.Showing);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(0.8f * AdvertPlayer.DuckedVolume, AudioListener.Volume, 4);
        Assert.True(player.Layer!.ActiveInHierarchy);
        Assert.Equal("10", player.Countdown!.Value);
        Assert.Equal("AD  ·  NETWORK A", player.NetworkLabel!.Value);

        h.Frames((int)Math.Round(after * 60));
        Assert.Equal(after < 10, player.Skip!.GameObject.ActiveInHierarchy);
        Assert.Equal(after >= 10, player.Close!.GameObject.ActiveInHierarchy);
        Assert.Equal(after < 10, player.Countdown.GameObject.ActiveInHierarchy);
        // Remaining seconds are rounded up: after 3.0 the figure is 7, after 9.5 the last half
        // second still reads 1.
        if (after < 10) Assert.Equal(((int)Math.Ceiling(10 - after)).ToString(System.Globalization.CultureInfo.InvariantCulture), player.Countdown.Value);
        // Reaching the end reports nothing by itself; even at 10.5 seconds the outcome waits for
        // the player to close the advert.
        Assert.Empty(listener.Calls);
        Press(h, how);

        Assert.Equal([watched ? "complete" : "skipped"], listener.Calls);
        Assert.Null(player.Showing);
        Assert.False(player.Layer.ActiveInHierarchy);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0.8f, AudioListener.Volume, 4);
        Assert.Null(h.Host.Runtime.Input.Capture);
        // Nothing below heard the keys or the click, not even the one that closed the advert.
        Assert.Equal(0, probe.Downs);
        // Further frames catch a press handed on late, once the input capture has been released.
        h.Frames(5);
        Assert.Equal(0, probe.Downs);
    }

    [Fact]
    public void The_card_moves_while_the_advert_plays_on_real_time()
    {
        using var h = new AdsHost(AdsHost.Networks(), realPlayer: true);
        h.UntilRewardedReady();
        h.Ads.ShowRewardedAd(new RecordingListener());
        var card = AdvertPlayer.Instance!.Card!;
        string firstLine = card.Line!.Value;

        h.Frames(300);

        // Time.TimeScale is 0 while an advert shows, so 300 frames can add up to 5 seconds only on
        // unscaled time.
        Assert.Equal(5.0, AdvertPlayer.Instance.Elapsed, 2);
        Assert.NotEqual(firstLine, card.Line.Value);
        // Five of ten seconds fill half the bar, compared to the nearest whole unit.
        Assert.Equal(card.BarWidth / 2, card.Bar!.SizeDelta.X, 0);
        Assert.Equal("5", AdvertPlayer.Instance.Countdown!.Value);
    }

    [Fact]
    public void A_second_advert_while_one_plays_closes_unwatched()
    {
        using var h = new AdsHost(AdsHost.Networks(), realPlayer: true);
        h.UntilRewardedReady();
        h.Ads.ShowRewardedAd(new RecordingListener());
        var first = AdvertPlayer.Instance!.Showing;
        var b = h.Client(AdNetwork.NetworkB);
        bool? second = null;
        b.RewardedAdSkipped += (_, _) => second = false;
        b.RewardedAdCompleted += (_, _) => second = true;

        // Returns true because the network had an advert to give up, even though the busy player
        // turns it away and it ends as skipped.
        Assert.True(b.ShowRewardedAd(AdPlacement.Default));
        h.Frames(1);

        Assert.False(second);
        Assert.Same(first, AdvertPlayer.Instance.Showing);
    }
}
