/*
 * Checks how MainUtility's coin balance sits on the preference store. Reads come from the "Coins"
 * entry, writes change that entry at once, and the file on disk changes only when PlayerPrefs.Save
 * runs. Additions clamp at the int limits, both when called directly and when a finished level
 * pays out. Each test creates its host or level run first, because the static MainUtility and
 * PlayerPrefs calls work on that host's store.
 */
using Game.Tests.Support;

namespace Game.Tests.Common;

public class CoinsTests
{
    [Fact]
    public void Coins_read_the_stored_balance_and_a_missing_key_reads_zero()
    {
        using var host = new GameHost();
        Assert.Equal(0, MainUtility.Coins);
        PlayerPrefs.SetInt("Coins", 1000);
        Assert.Equal(1000, MainUtility.Coins);
    }

    [Fact]
    public void Writing_coins_stores_at_once_but_does_not_flush()
    {
        using var host = new GameHost(withDataDir: true);
        PlayerPrefs.SetInt("Coins", 250);
        PlayerPrefs.Save();
        var file = host.Runtime.Prefs.FilePath!;
        var onDisk = File.ReadAllText(file);

        // The compound assignment uses both accessors: it reads 250 and writes 350.
        MainUtility.Coins += 100;

        Assert.Equal(350, PlayerPrefs.GetInt("Coins"));
        Assert.Equal(onDisk, File.ReadAllText(file));
        Assert.True(host.Runtime.Prefs.IsDirty);
        // Saving now must change the file, which proves the equality above came from the missing
        // flush.
        PlayerPrefs.Save();
        Assert.NotEqual(onDisk, File.ReadAllText(file));
    }

    [Theory]
    [InlineData(1000, 100, 1100)]
    [InlineData(1000, -100, 900)]
    [InlineData(int.MaxValue - 50, 100, int.MaxValue)]
    [InlineData(int.MaxValue, 500, int.MaxValue)]
    [InlineData(int.MaxValue, -100, int.MaxValue - 100)]
    [InlineData(int.MinValue + 10, -100, int.MinValue)]
    public void Adding_coins_stops_at_the_ends_of_the_range_instead_of_wrapping(int balance, int amount, int expected)
    {
        using var host = new GameHost();
        MainUtility.Coins = balance;
        // For int.MaxValue - 50 plus 100 the true sum is 50 too high, so both the returned and the
        // stored value must be int.MaxValue.
        Assert.Equal(expected, MainUtility.AddCoins(amount));
        Assert.Equal(expected, PlayerPrefs.GetInt(PrefKeys.Coins));
    }

    [Fact]
    public void A_finish_pays_a_rich_player_up_to_the_most_the_balance_holds()
    {
        // Only 30 coins of room are left, so a larger payout has to be cut to end on exactly
        // int.MaxValue.
        using var run = new Level.LevelRun(VehicleType.Car, 0, () => PlayerPrefs.SetInt(PrefKeys.Coins, int.MaxValue - 30));
        run.ParkInBay();
        run.Frames(30);
        Assert.True(run.Manager.IsFinished);
        Assert.Equal(int.MaxValue, MainUtility.Coins);
    }
}
