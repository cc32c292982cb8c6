/// <summary>The home screen's controller; the coin balance accessor is shared by every screen and level.</summary>
public partial class MainUtility : Behaviour
{
    /// <summary>
    /// The coin balance under "Coins". Writing stores it without flushing; callers that need it on disk
    /// at once call <see cref="PlayerPrefs.Save"/> themselves. Change it through <see cref="AddCoins"/>.
    /// </summary>
    public static int Coins
    {
        get => PlayerPrefs.GetInt(PrefKeys.Coins);
        set => PlayerPrefs.SetInt(PrefKeys.Coins, value);
    }

    /// <summary>
    /// Adds <paramref name="amount"/> to the balance (a negative amount pays) and returns the new balance. It
    /// stops at the ends of the int range instead of wrapping: a rich player's next reward must not make them broke.
    /// </summary>
    public static int AddCoins(int amount) => Coins = (int)Math.Clamp((long)Coins + amount, int.MinValue, int.MaxValue);
}
