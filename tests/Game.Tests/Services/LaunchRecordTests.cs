using Game.Tests.Support;
using Tesk;
using Tesk.Core;
using Tesk.Core.Utils;

namespace Game.Tests.Services;

/// <summary>Launch statistics kept by the service manager's first frame, and the 64-bit values they are stored as.</summary>
public sealed class LaunchRecordTests
{
    private const string Count = "tesk_LaunchCount", First = "tesk_FirstLaunchTime", Last = "tesk_LastLaunchTime", Current = "tesk_CurrentLaunchTime";

    /// <summary>The game's own manager template in an empty scene, through its first frame.</summary>
    private static void Launch(GameHost host, Action? storedBefore = null)
    {
        TeskTemplate.Register();
        host.WithScene(_ => { });
        storedBefore?.Invoke();
        Assert.NotNull(TeskManager.Instance);
        host.Frame();
    }

    private static long Now(GameHost host) => host.RealClock.GetLocalNow().DateTime.Ticks;

    private static bool Stored(string key) => PlayerPrefs.HasKey(key + "_lowBits") || PlayerPrefs.HasKey(key + "_highBits");

    public static TheoryData<string, int, long?, int, bool> StoredStates => new()
    {
        // what the store held, count, current-launch time, then: count after, FirstLaunch logged
        { "never launched", 0, null, 1, true },
        { "launched once", 1, 630_000_000_000_000_000, 2, false },
        { "a count without its times", 5, null, 6, false },
    };

    [Theory]
    [MemberData(nameof(StoredStates))]
    public void A_launch_counts_itself_and_moves_the_previous_launch_time_to_last(string state, int storedCount, long? storedCurrent, int countAfter, bool firstLaunch)
    {
        using var host = new GameHost();
        Launch(host, () =>
        {
            if (storedCount > 0) PlayerPrefs.SetInt(Count, storedCount);
            if (storedCurrent is long t) PrefsX.SetLong(Current, t);
        });
        long now = Now(host);

        Assert.True(PlayerInfo.LaunchCount == countAfter, state);
        Assert.Equal(now, PlayerInfo.CurrentLaunch.Ticks);
        Assert.Equal(storedCurrent ?? now, PlayerInfo.LastLaunch.Ticks);
        // The first launch's time is written on the first launch only: never again, even when a count came without it.
        Assert.Equal(storedCount == 0, Stored(First));
        if (storedCount == 0) Assert.Equal(now, PlayerInfo.FirstLaunch.Ticks);
        Assert.Equal(firstLaunch ? 1 : 0, LoggedEvents.Parse(Platform.Analytics.AnalyticsService.MemoryLines).Count(e => e.Name == "FirstLaunch"));
    }

    [Fact]
    public void A_second_start_on_the_same_data_folder_is_the_second_launch()
    {
        string dir = Directory.CreateTempSubdirectory("launch-test-").FullName;
        try
        {
            long firstNow;
            using (var host = new GameHost(dataDir: dir))
            {
                Launch(host);
                firstNow = Now(host);
                host.Runtime.Shutdown();
            }
            using (var host = new GameHost(dataDir: dir))
            {
                host.RealClock.Advance(3 * 3600);
                Launch(host);
                Assert.Equal(2, PlayerInfo.LaunchCount);
                Assert.Equal(firstNow, PlayerInfo.FirstLaunch.Ticks);
                Assert.Equal(firstNow, PlayerInfo.LastLaunch.Ticks);
                Assert.Equal(Now(host), PlayerInfo.CurrentLaunch.Ticks);
                Assert.NotEqual(firstNow, Now(host));
                host.Runtime.Shutdown();
            }

            // The events file keeps both runs: one first launch, and a session of each run opened and closed.
            var events = LoggedEvents.InFolder(dir);
            Assert.Single(events, e => e.Name == "FirstLaunch");
            var sessions = events.Where(e => e.Name == "GameSessionTime").ToList();
            Assert.Equal(["start", "end", "start", "end"], sessions.Select(e => e.Timed));
            Assert.Equal(2, sessions.Select(e => e.Session).Distinct().Count());
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(-1L, -1, -1)]
    [InlineData(0L, 0, 0)]
    [InlineData(0xFFFF_FFFFL, -1, 0)]
    [InlineData(0x1_0000_0000L, 0, 1)]
    [InlineData(long.MaxValue, -1, int.MaxValue)]
    [InlineData(long.MinValue, 0, int.MinValue)]
    [InlineData(638_000_000_000_000_123L, -1_498_218_373, 148_545_950)]
    public void A_long_is_kept_as_two_signed_halves_and_read_back_whole(long value, int low, int high)
    {
        using var host = new GameHost();
        PrefsX.SetLong("k", value);
        Assert.Equal(low, PlayerPrefs.GetInt("k_lowBits"));
        Assert.Equal(high, PlayerPrefs.GetInt("k_highBits"));
        Assert.Equal(value, PrefsX.GetLong("k"));
        Assert.Equal(value, PrefsX.GetLong("k", 12345));
    }

    [Fact]
    public void Each_missing_half_reads_its_half_of_the_default()
    {
        using var host = new GameHost();
        PlayerPrefs.SetInt("k_lowBits", 7);
        Assert.Equal(0x5_0000_0007L, PrefsX.GetLong("k", 0x5_0000_0009L));
        Assert.Equal(7L, PrefsX.GetLong("k"));
        // A stored count that is no date-time (-1 ticks) reads the default instead of failing the launch record.
        PrefsX.SetLong("t", -1);
        Assert.Equal(new DateTime(2024, 5, 6), PrefsX.GetDateTime("t", new DateTime(2024, 5, 6)));
    }
}
