using Game.Tests.Support;
using Platform.Analytics;
using Tesk;
using Tesk.Analytics;
using Tesk.Core.Modules;

namespace Game.Tests.Services;

/// <summary>
/// The analytics module on the real service (a run without a data folder keeps the lines in memory): what it sends
/// for each kind of parameter list, which key it starts with, and that it starts once.
/// </summary>
public sealed class AnalyticsManagerTests : IDisposable
{
    private readonly GameHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A manager template on <paramref name="platform"/>, and the analytics asset loaded as the game loads it.</summary>
    private AnalyticsManager Start(CoreConfig.Platform platform = CoreConfig.Platform.Google_PlayStore)
    {
        var analytics = new AnalyticsManager { Analytics_Key_Android_GP = "key-gp", Analytics_Key_Android_AMAZON = "key-amazon", Analytics_Key_iOS = "key-ios" };
        var config = new CoreConfig { platform = platform };
        Resources.RegisterTemplate(TeskManager.TemplateName, () =>
        {
            var go = new GameObject(TeskManager.TemplateName);
            var m = go.AddComponent<TeskManager>();
            m.CoreConfig = config;
            m.Analytics = analytics;
            return go;
        });
        _host.WithScene(_ => { });
        // Loading the asset starts the service; it asks for the manager, which the template then creates.
        Module.Load(analytics);
        return analytics;
    }

    private static List<LoggedEvent> Sent(string name)
    {
        Assert.True(AnalyticsService.Flush(TimeSpan.FromSeconds(30)));
        return LoggedEvents.Parse(AnalyticsService.MemoryLines).Where(e => e.Name == name).ToList();
    }

    [Theory]
    [InlineData(CoreConfig.Platform.Google_PlayStore, "key-gp")]
    [InlineData(CoreConfig.Platform.Amazon_AppStore, "key-amazon")]
    [InlineData(CoreConfig.Platform.Apple_AppStore, "key-ios")]
    [InlineData((CoreConfig.Platform)7, null)]
    public void The_service_starts_with_the_key_of_the_store_platform(CoreConfig.Platform platform, string? key)
    {
        var analytics = Start(platform);
        Assert.Equal(key, AnalyticsService.Session?.ApiKey);
        Assert.NotNull(TeskManager.Instance);

        // Outside the three stores the module still counts as started, and its events go nowhere without a word.
        Assert.True(analytics.IsInitialized);
        analytics.LogEvent("probe", ["level", "3"]);
        Assert.Equal(key == null ? 0 : 1, Sent("probe").Count);
        Assert.Empty(_host.Errors);
    }

    public static TheoryData<string, string[]?, string?, bool> ParameterLists
    {
        get
        {
            var cases = new (string Case, string[]? Parameters, string? Error)[]
            {
                ("one pair", ["level", "3"], null),
                ("no parameters", [], null),
                ("two pairs", ["location", "HomeScene", "promoted_game", "com.example.game"], null),
                ("text JSON must escape", ["note", "say \"hi\"\n\tthen \\ go ünïcödé ✓"], null),
                ("a name without its value", ["level"], "its last name 'level' has no value"),
                ("three entries", ["level", "3", "stars"], "its last name 'stars' has no value"),
                ("a name twice", ["level", "3", "level", "4"], "same key"),
                ("no array", null, "Value cannot be null"),
            };
            var data = new TheoryData<string, string[]?, string?, bool>();
            foreach (var c in cases)
                foreach (bool timed in new[] { false, true }) data.Add(c.Case, c.Parameters, c.Error, timed);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(ParameterLists))]
    public void A_parameter_list_is_sent_as_its_map_or_the_whole_event_is_dropped_with_one_error(string @case, string[]? parameters, string? error, bool timed)
    {
        if (error != null) _host.ExpectError("AnalyticsManager >> event 'probe' not sent");
        var analytics = Start();
        if (timed) analytics.LogTimedEvent("probe", parameters!);
        else analytics.LogEvent("probe", parameters!);

        var sent = Sent("probe");
        if (error != null)
        {
            Assert.True(sent.Count == 0, @case);
            Assert.Contains(error, Assert.Single(_host.Errors).Message);
            return;
        }
        var e = Assert.Single(sent);
        Assert.True(e.Has(parameters!), @case);
        Assert.Equal(timed ? "start" : null, e.Timed);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void A_timed_event_ends_with_the_real_time_it_ran_and_an_unknown_one_ends_nothing()
    {
        var analytics = Start();
        analytics.LogTimedEvent("probe", []);
        _host.Frames(90);
        analytics.EndTimedEvent("probe");
        analytics.EndTimedEvent("probe");
        analytics.EndTimedEvent("never started");

        var sent = Sent("probe");
        Assert.Equal(["start", "end"], sent.Select(e => e.Timed));
        Assert.Equal(1.5, sent[1].Duration);
        Assert.Empty(Sent("never started"));
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void A_second_Init_or_a_second_asset_does_not_start_the_service_again()
    {
        var analytics = Start();
        string session = AnalyticsService.Session!.SessionId;
        analytics.Init();
        Module.Load(analytics);
        var other = Module.Load(new AnalyticsManager { Analytics_Key_Android_GP = "other-key" });

        Assert.Same(session, AnalyticsService.Session!.SessionId);
        Assert.Equal("key-gp", AnalyticsService.Session.ApiKey);
        Assert.Single(_host.Lines, l => l.Message.StartsWith("Analytics: ", StringComparison.Ordinal));
        // The asset that came second never started: the log operations go by the started one, so its calls still arrive.
        Assert.False(other.IsInitialized);
        other.LogEvent("probe");
        Assert.Equal(session, Assert.Single(Sent("probe")).Session);
    }

    [Fact]
    public void Events_before_the_service_started_are_ignored()
    {
        var analytics = new AnalyticsManager { Analytics_Key_Android_GP = "key-gp" };
        _host.WithScene(_ => { });
        analytics.LogEvent("probe", ["level", "1"]);
        analytics.LogTimedEvent("probe", []);
        analytics.EndTimedEvent("probe");
        Assert.False(AnalyticsService.IsStarted);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void Logging_costs_the_calling_thread_nothing_beyond_the_events_own_data()
    {
        var analytics = Start();
        string[] parameters = ["level", "3"];
        void Round(int n)
        {
            for (int i = 0; i < n; i++)
            {
                analytics.LogEvent("FirstLaunch");
                analytics.LogEvent("level_start", parameters);
            }
            Assert.True(AnalyticsService.Flush(TimeSpan.FromSeconds(30)));
        }
        for (int i = 0; i < 3; i++) Round(1000);

        const int n = 1000;
        long PerCall(Action call)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < n; i++) call();
            return (GC.GetAllocatedBytesForCurrentThread() - before) / n;
        }
        // The map the parameter list becomes is the event's own data; so is the service's record of the event
        // (56 bytes). The margin is a share of the queue's growth should the writer fall behind; a string, a
        // closure or a boxed value made per call would go past it.
        long map = PerCall(() => new Dictionary<string, string>(1, StringComparer.Ordinal).Add(parameters[0], parameters[1]));
        long plain = PerCall(() => analytics.LogEvent("FirstLaunch"));
        long withParameters = PerCall(() => analytics.LogEvent("level_start", parameters));
        Assert.True(plain <= 96, $"{plain} bytes per event without parameters");
        Assert.True(withParameters - map <= 96, $"{withParameters} bytes per event with parameters, {map} of them its map");
    }
}
