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

        MainUtility.Coins += 100;

        Assert.Equal(350, PlayerPrefs.GetInt("Coins"));
        Assert.Equal(onDisk, File.ReadAllText(file));
        Assert.True(host.Runtime.Prefs.IsDirty);
        PlayerPrefs.Save();
        Assert.NotEqual(onDisk, File.ReadAllText(file));
    }
}
