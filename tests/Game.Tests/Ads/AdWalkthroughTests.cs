using Game.Launch;
using Game.Tests.Services;

namespace Game.Tests.Ads;

/// <summary>
/// The advert walkthroughs as the executable runs them, headless from a fresh store: the service manager starts
/// its advert module on its own first frame, the networks fetch, the scripts click through the advert player.
/// </summary>
public class AdWalkthroughTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "ad-walk-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter _out = new(), _err = new();

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private string[] Run(string script)
    {
        int exit = GameLauncher.Main(
            ["--headless", "--print-prefs", "--data-dir", _data, "--input-script", Path.Combine(AppContext.BaseDirectory, "walkthroughs", script)],
            cl => new HeadlessBackend(cl.Width, cl.Height), _out, _err);
        Assert.True(exit == GameLauncher.ExitOk, _err.ToString());
        return _out.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    private string Log => File.ReadAllText(Path.Combine(_data, "logs", "game.log"));

    [Theory]
    [InlineData("ad-watch.input", "Coins\tint\t1500", "MainUtility >> OnRewardedAdComplete()")]
    [InlineData("ad-skip.input", "Coins\tint\t1000", "MainUtility >> OnRewardedAdSkipped()")]
    public void The_home_advert_pays_only_when_watched_to_the_end(string script, string coins, string heard)
    {
        var prefs = Run(script);
        Assert.Contains(coins, prefs);
        Assert.Contains(heard, Log);
        Assert.Contains("AdvertPlayer: rewarded advert of NetworkA for 10 s", Log);
        // Shown either way, and told to analytics once.
        var shown = Assert.Single(LoggedEvents.InFolder(_data), e => e.Name.EndsWith(" Shown", StringComparison.Ordinal));
        Assert.Equal("Rewarded Shown", shown.Name);
        Assert.True(shown.Has("AdNetwork", "NetworkA"));
    }

    [Fact]
    public void A_level_continued_by_advert_after_three_bumps_is_won()
    {
        var prefs = Run("ad-continue.input");
        string log = Log;
        Assert.Contains("MidAd >> OnRewardedAdComplete", log);
        Assert.DoesNotContain("MidAd >> OnRewardedAdSkipped", log);
        // The win: 100 coins on the first run's 1,000, the next car level open.
        Assert.Contains("Coins\tint\t1100", prefs);
        Assert.Contains("CarLevelNum\tint\t2", prefs);
        var events = LoggedEvents.InFolder(_data).Select(e => e.Name).Where(n => n is "level_start" or "Rewarded Shown" or "level_finished");
        // The level starts (its scene loads once more for the chase camera), the advert plays in it, then the win.
        Assert.Equal("level_start", events.First());
        Assert.Equal(["Rewarded Shown", "level_finished"], events.SkipWhile(n => n == "level_start"));
    }
}

/// <summary>The watched advert once more in the built executable's own process.</summary>
public class AdWalkthroughProcessTests
{
    [Fact]
    public async Task The_built_game_pays_for_a_watched_advert()
    {
        string data = Path.Combine(Path.GetTempPath(), "ad-walk-proc-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var game = new Game.Tests.Executable.GameProcess(["--headless", "--print-prefs", "--data-dir", data,
                "--input-script", Path.Combine(AppContext.BaseDirectory, "walkthroughs", "ad-watch.input")]);
            var (code, output, err) = await game.Exit();
            Assert.True(code == 0, string.Join('\n', err));
            Assert.Contains("Coins\tint\t1500", output.Split('\n'));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
