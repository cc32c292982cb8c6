/// <summary>The home screen's controller; the coin balance accessor is shared by every screen and level.</summary>
public partial class MainUtility : Behaviour
{
    /// <summary>
    /// The coin balance under "Coins". Writing stores it without flushing; callers that need it on disk
    /// at once call <see cref="PlayerPrefs.Save"/> themselves.
    /// </summary>
    public static int Coins
    {
        get => PlayerPrefs.GetInt(PrefKeys.Coins);
        set => PlayerPrefs.SetInt(PrefKeys.Coins, value);
    }
}
