using Engine.Tests.Support;
using Game.Tests.Support;

namespace Game.Tests.Ads;

/// <summary>An advert over the home screen allocates nothing from frame to frame: the player, the card, the caching loop and the screen below reuse what they have.</summary>
public class AdvertAllocationTests
{
    [Fact]
    public void An_advert_on_screen_allocates_nothing_per_frame()
    {
        using var h = new GameHost();
        using var ads = FrontEndAdvertTests.Home(h);
        ads.UntilRewardedReady();
        ads.Ads.ShowRewardedAd(new RecordingListener());
        var player = AdvertPlayer.Instance!;
        h.Frames(60);
        string line = player.Card!.Line!.Value;

        long fewest = AllocatedBytes.Fewest(() => h.Frames(60));

        // The state the test claims: the advert still playing, its card moving and its figure counting down.
        Assert.NotNull(player.Showing);
        Assert.NotEqual(line, player.Card.Line.Value);
        Assert.Equal("6", player.Countdown!.Value);
        Assert.Equal(0, fewest);
    }
}
