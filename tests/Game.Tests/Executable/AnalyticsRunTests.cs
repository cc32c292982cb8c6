using System.Reflection;
using Game.Tests.Services;

namespace Game.Tests.Executable;

/// <summary>The game's analytics events as the built executable writes them while a level's solution plays headless.</summary>
public sealed class AnalyticsRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("analytics-run-").FullName;
    private string Data => Path.Combine(_dir, "data");

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public async Task A_level_played_through_the_executable_leaves_its_events_in_the_file()
    {
        using var game = new GameProcess(["--level", "car", "0", "--headless", "--data-dir", Data,
            "--input-script", Path.Combine(AppContext.BaseDirectory, "solutions", "car-00.input")]);
        var (code, _, err) = await game.Exit();
        Assert.True(code == 0, $"exit code {code}: {string.Join(" | ", err)}");

        var events = LoggedEvents.InFolder(Data);
        Assert.Contains(events, e => e.Name == "level_start" && e.Has("level", "0"));
        Assert.Single(events, e => e.Name == "level_finished" && e.Has("level", "0"));
        Assert.Single(events, e => e.Name == "FirstLaunch" && e.Has());
        var session = events.Where(e => e.Name == "GameSessionTime").ToList();
        Assert.Equal(["start", "end"], session.Select(e => e.Timed));
        // The solution's script runs 12 s of game time, and the session lasts as long.
        Assert.InRange(session[1].Duration!.Value, 11.5, 12.5);
        Assert.Single(events.Select(e => e.Session).Distinct());

        // The version written is the one stamped on the executable's assembly.
        var identity = GameInfo.IdentityOf(Assembly.LoadFrom(GameProcess.Dll));
        Assert.NotNull(identity);
        Assert.All(events, e => Assert.Equal(identity.Value.Version, e.Version));
    }
}
