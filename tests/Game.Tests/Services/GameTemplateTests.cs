/*
 * Makes the service manager from the registered template in an empty scene, checks the types of
 * its modules, then shuts the run down and searches the log and the data folder for the analytics
 * key.
 */
using Game.Tests.Support;
using Tesk;
using Tesk.Core.Modules;

namespace Game.Tests.Services;

/// <summary>The service manager's template as the game registers it.</summary>
public sealed class GameTemplateTests
{
    [Fact]
    public void The_games_template_makes_one_manager_with_its_four_modules_and_keeps_the_analytics_key_out_of_every_file()
    {
        using var host = new GameHost(withDataDir: true);
        // Registration comes before the first read of Instance, which is what makes the manager
        // here, because the scene itself is empty.
        TeskTemplate.Register();
        host.WithScene(_ => { });
        var manager = TeskManager.Instance;
        host.Frame();

        // Loading the analytics asset asked for the manager while the first copy was being built: one copy is left.
        Assert.Same(manager, TeskManager.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<TeskManager>(), m => m.IsAlive());
        Assert.Equal(TeskTemplate.BuildPlatform, manager!.CoreConfig!.platform);
        Assert.IsType<Tesk.CrossPromotions.CrossPromotions>(manager.CrossPromotions);
        Assert.True(Assert.IsType<Tesk.Analytics.AnalyticsManager>(manager.Analytics).IsInitialized);
        Assert.IsType<Tesk.Ads.AdManager>(manager.Ads);

        // Taken from the live session, so the searches below look for the key in use.
        string key = Platform.Analytics.AnalyticsService.Session!.ApiKey;
        Assert.False(string.IsNullOrWhiteSpace(key));
        TeskManager.LogEvent("level_start", ["level", "2"]);
        // Shutdown closes the timed GameSessionTime event, so its name comes twice: the start line
        // before level_start and the end line last.
        host.Runtime.Shutdown();
        Assert.Equal(["FirstLaunch", "GameSessionTime", "level_start", "GameSessionTime"], LoggedEvents.InFolder(host.DataDir!).Select(e => e.Name));
        Assert.DoesNotContain(host.Lines, l => l.Message.Contains(key, StringComparison.Ordinal));
        foreach (var file in Directory.GetFiles(host.DataDir!, "*", SearchOption.AllDirectories))
            Assert.DoesNotContain(key, File.ReadAllText(file), StringComparison.Ordinal);
    }
}
