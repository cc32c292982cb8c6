using Game.Tests.Support;
using Tesk;
using Tesk.Core.Modules;

namespace Game.Tests.Services;

/// <summary>
/// The service manager with modules that write what happens to them into one trace: the start sequence's order,
/// failures contained, one live manager across scenes, the session event closed by the quit.
/// </summary>
public sealed class ServiceManagerTests : IDisposable
{
    private readonly GameHost _host = new();
    /// <summary>
    /// Shared by the modules of every manager a test builds, so a second manager that started its
    /// modules would show up as repeated lines.
    /// </summary>
    private readonly List<string> _trace = [];
    /// <summary>
    /// Counts the managers built, so a test can tell that none was created even by code that
    /// destroyed it again.
    /// </summary>
    private int _built;

    public void Dispose() => _host.Dispose();

    private sealed class TracedConfig(List<string> trace, bool fail) : CoreConfig
    {
        public override void Init(TeskManager manager) => Traced(trace, "CoreConfig", fail);
    }

    /// <summary>
    /// Also records scene locations, which the manager passes on to this module.
    /// </summary>
    private sealed class TracedPromotions(List<string> trace, bool fail) : CrossPromotions_Core
    {
        public override void Init(TeskManager manager) => Traced(trace, "CrossPromotions", fail);
        public override void RegisterSceneLocation(string location) => trace.Add("location " + location);
    }

    private sealed class TracedAds(List<string> trace, bool fail) : Ads_Core
    {
        public override void Init(TeskManager manager) => Traced(trace, "Ads", fail);
    }

    /// <summary>
    /// The overloads leave different marks: a plain event is its bare name, one with parameters
    /// adds them in brackets, and a timed start with an empty array reads "start []".
    /// </summary>
    private sealed class TracedAnalytics(List<string> trace, bool fail) : Analytics_Core
    {
        public override void Init(TeskManager manager) => Traced(trace, "Analytics", fail);
        public override void LogEvent(string name) => trace.Add(name);
        public override void LogEvent(string name, string[] parameters) => trace.Add($"{name} [{string.Join(",", parameters)}]");
        public override void LogTimedEvent(string name, string[] parameters) => trace.Add($"{name} start [{string.Join(",", parameters)}]");
        public override void EndTimedEvent(string name) => trace.Add(name + " end");
    }

    // The launch count as the module sees it: the launch is recorded before any module starts.
    private static void Traced(List<string> trace, string module, bool fail)
    {
        // The line is written before the throw, so a failing module leaves the same trace as a
        // working one and every row of the theory can expect the same list.
        trace.Add($"{module}.Init after launch {Tesk.Core.PlayerInfo.LaunchCount}");
        if (fail) throw new InvalidOperationException($"{module} is broken");
    }

    /// <summary>
    /// Null makes every module work; otherwise the name given must match one of the four compared
    /// below, and that module throws from Init.
    /// </summary>
    private GameObject BuildManager(string? failing = null)
    {
        _built++;
        var go = new GameObject(TeskManager.TemplateName);
        var m = go.AddComponent<TeskManager>();
        m.CoreConfig = new TracedConfig(_trace, failing == "CoreConfig");
        m.CrossPromotions = new TracedPromotions(_trace, failing == "CrossPromotions");
        m.Analytics = new TracedAnalytics(_trace, failing == "Analytics");
        m.Ads = new TracedAds(_trace, failing == "Ads");
        return go;
    }

    private void Template(string? failing = null) => Resources.RegisterTemplate(TeskManager.TemplateName, () => BuildManager(failing));

    /// <summary>
    /// Filters on IsAlive so that a manager already destroyed is not counted.
    /// </summary>
    private static int LiveManagers() => EngineObject.FindObjectsOfType<TeskManager>().Count(m => m.IsAlive());

    [Theory]
    [InlineData(null)]
    [InlineData("CoreConfig")]
    [InlineData("CrossPromotions")]
    [InlineData("Analytics")]
    [InlineData("Ads")]
    public void The_first_frame_records_the_launch_then_starts_every_module_in_order_whichever_fails(string? failing)
    {
        // The failure has to be announced to the host before the frame that logs it.
        if (failing != null) _host.ExpectError(failing + " is broken");
        Template(failing);
        _host.WithScene(_ => { });
        var manager = TeskManager.Instance;
        Assert.NotNull(manager);
        // Reading Instance has created the manager, but no module may start before the first
        // frame.
        Assert.Empty(_trace);

        _host.Frame();
        // FirstLaunch and the session start are expected even when Analytics itself failed: a
        // module whose Init threw stays in place and still gets later calls.
        Assert.Equal(
            ["CoreConfig.Init after launch 1", "CrossPromotions.Init after launch 1", "Analytics.Init after launch 1", "Ads.Init after launch 1",
             "FirstLaunch", "GameSessionTime start []"],
            _trace);
        if (failing == null) Assert.Empty(_host.Errors);
        else
        {
            // The full description: what failed, the exception's own text and where it was thrown.
            var error = Assert.Single(_host.Errors).Message;
            // The message names the module's class, not the label used here: "CoreConfig" is
            // looked for as TracedConfig and "CrossPromotions" as TracedPromotions, while the
            // other two only gain the prefix.
            Assert.Contains($"TeskManager >> Traced{(failing == "CoreConfig" ? "Config" : failing == "CrossPromotions" ? "Promotions" : failing)}.Init failed", error);
            Assert.Contains($"System.InvalidOperationException: {failing} is broken", error);
            Assert.Contains(" at ", error);
        }

        // Later frames start nothing again; the quit closes the session.
        _host.Frames(3);
        _host.Runtime.Shutdown();
        // Four Init lines, FirstLaunch and the session start make six; the seventh is the session
        // end written by the shutdown.
        Assert.Equal(7, _trace.Count);
        Assert.Equal("GameSessionTime end", _trace[^1]);
    }

    [Fact]
    public void One_manager_lives_across_scene_changes_and_a_later_scenes_own_manager_destroys_itself()
    {
        Template();
        // This scene builds a manager directly, without going through Instance, so two managers
        // meet when it loads.
        _host.Runtime.AddScene("Second", _ => BuildManager());
        _host.WithScene(_ => { });
        var first = TeskManager.Instance;
        _host.Frame();

        _host.Runtime.LoadSceneImmediately("Second");
        // Gives the newcomer frames in which it would run its start sequence, if it had one,
        // before the checks.
        _host.Frames(2);
        Assert.Same(first, TeskManager.Instance);
        Assert.True(first.IsAlive());
        Assert.Equal(1, LiveManagers());
        // The second one never ran a start sequence of its own.
        Assert.Equal(1, _trace.Count(t => t.StartsWith("Ads.Init", StringComparison.Ordinal)));
        Assert.Equal(1, _trace.Count(t => t.StartsWith("GameSessionTime start", StringComparison.Ordinal)));

        TeskManager.Instance!.RegisterSceneLocation(Constants.Placement_HomeScene);
        Assert.Equal("location HomeScene", _trace[^1]);
        _host.Runtime.Shutdown();
        // One end for one start: neither the scene change nor the second manager's destruction may
        // close the session.
        Assert.Equal(1, _trace.Count(t => t == "GameSessionTime end"));
    }

    [Fact]
    public void The_static_shortcuts_before_any_manager_do_nothing_and_create_none()
    {
        // The template is registered so that a shortcut could create a manager; a build count of
        // zero then shows that none did.
        Template();
        _host.WithScene(_ => { });
        TeskManager.LogEvent("early");
        TeskManager.LogEvent("early", ["level", "1"]);
        TeskManager.LogTimedEvent("early", []);
        TeskManager.EndTimedEvent("early");
        _host.Frame();
        Assert.Equal(0, _built);
        Assert.Equal(0, LiveManagers());
        Assert.Empty(_trace);

        // Once a manager is there they reach its analytics module.
        _ = TeskManager.Instance;
        TeskManager.LogEvent("later", ["level", "1"]);
        Assert.Equal(1, _built);
        // The early events were dropped, not queued. There are no Init lines either, since no
        // frame has run since the manager was created.
        Assert.Equal(["later [level,1]"], _trace);
    }

    [Fact]
    public void A_manager_without_modules_still_records_the_launch()
    {
        // The module fields are left unset, so the start and the shutdown both have to cope with
        // having nothing to call.
        Resources.RegisterTemplate(TeskManager.TemplateName, () =>
        {
            var go = new GameObject(TeskManager.TemplateName);
            go.AddComponent<TeskManager>();
            return go;
        });
        _host.WithScene(_ => { });
        Assert.NotNull(TeskManager.Instance);
        _host.Frame();
        _host.Runtime.Shutdown();
        Assert.Equal(1, Tesk.Core.PlayerInfo.LaunchCount);
    }
}
