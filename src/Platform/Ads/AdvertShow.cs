namespace Platform.Ads;

/// <summary>
/// One advert on screen: which network and placement it came from, whether it pays a reward, how long it
/// plays. Whoever presents it calls <see cref="Finish"/> once, when it closes.
/// </summary>
public sealed class AdvertShow
{
    internal DesktopAdClient Client { get; }
    public AdNetwork Network => Client.Network;
    public AdPlacement Placement { get; }
    public bool Rewarded { get; }
    public double Seconds { get; }

    /// <summary>Set once the advert has closed; null while it plays.</summary>
    public bool? Completed { get; private set; }

    internal AdvertShow(DesktopAdClient client, AdPlacement placement, bool rewarded, double seconds)
    {
        Client = client;
        Placement = placement;
        Rewarded = rewarded;
        Seconds = seconds;
    }

    /// <summary>
    /// Closes the advert: <paramref name="completed"/> when it was watched to the end (the reward is earned). The
    /// network hears of it in the next frame, never inside this call. Later calls are ignored.
    /// </summary>
    public void Finish(bool completed)
    {
        if (Completed != null) return;
        Completed = completed;
        Advertising.QueueClose(this, completed);
    }
}

/// <summary>What puts an advert on screen: on the desktop the game's advert player.</summary>
public interface IAdvertPresenter
{
    void Present(AdvertShow show);
}
