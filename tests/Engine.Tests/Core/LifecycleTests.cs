/*
 * Checks when and in what order behaviours get their callbacks: probes write "id.callback" entries
 * into a journal, which the tests compare with an expected sequence. A test builds its scene
 * through EngineHost, which already wakes the active objects, then steps frames or shuts the
 * runtime down and reads the journal. Tests often clear it in between, so that an assertion covers
 * one phase. The journal belongs to a thread, so frames have to run on the thread that reads it.
 * Hooks on a probe let a test act from inside a callback.
 */
using Engine.Tests.Support;

namespace Engine.Tests.Core;

/// <summary>Records every callback it receives into a journal shared by the probes of one test.</summary>
public class Probe : Behaviour
{
    // Per thread: tests run in parallel, each on its own thread with its own runtime.
    [ThreadStatic] private static List<string>? t_journal;
    /// <summary>
    /// Has no initializer because one on a thread-static field runs for a single thread only; the
    /// NextId getter supplies "?" instead.
    /// </summary>
    [ThreadStatic] private static string? t_nextId;

    /// <summary>
    /// Created on first use by each thread, for the same reason that a field initializer would not
    /// do.
    /// </summary>
    public static List<string> Journal => t_journal ??= new();
    /// <summary>Id given to the next probe created, so Awake (which runs inside AddComponent at run time) logs it.</summary>
    public static string NextId { get => t_nextId ?? "?"; set => t_nextId = value; }
    /// <summary>
    /// Read while the component is being constructed, so the id is in place before Awake logs.
    /// </summary>
    public string Id = NextId;
    /// <summary>
    /// Hooks run after the entry is logged and the counter raised, so a hook that throws still
    /// leaves both behind.
    /// </summary>
    public Action<Probe>? OnAwakeDo, OnStartDo, OnUpdateDo;
    public int Updates, LateUpdates, FixedUpdates;

    private void Log(string what) => Journal.Add($"{Id}.{what}");

    protected internal override void Awake() { Log("Awake"); OnAwakeDo?.Invoke(this); }
    protected internal override void OnEnable() => Log("OnEnable");
    protected internal override void Start() { Log("Start"); OnStartDo?.Invoke(this); }
    protected internal override void Update() { Updates++; Log("Update"); OnUpdateDo?.Invoke(this); }
    protected internal override void LateUpdate() { LateUpdates++; Log("LateUpdate"); }
    protected internal override void FixedUpdate() { FixedUpdates++; Log("FixedUpdate"); }
    protected internal override void OnDisable() => Log("OnDisable");
    protected internal override void OnDestroy() => Log("OnDestroy");
    protected internal override void OnApplicationQuit() => Log("OnApplicationQuit");
}

public class LifecycleTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so a test starts empty even when its thread
    /// has already run another.
    /// </summary>
    public LifecycleTests() => Probe.Journal.Clear();
    public void Dispose() => Probe.Journal.Clear();

    /// <summary>
    /// Sets NextId before AddComponent, since Awake may log during that call, and puts "?" back so
    /// that a probe added by other means does not inherit this id.
    /// </summary>
    private static Probe AddProbe(GameObject go, string id)
    {
        Probe.NextId = id;
        var p = go.AddComponent<Probe>();
        Probe.NextId = "?";
        p.Id = id;
        return p;
    }

    [Fact]
    public void Scene_objects_wake_together_then_start_before_their_first_update()
    {
        using var host = new EngineHost().WithScene(_ =>
        {
            var a = new GameObject("a");
            AddProbe(a, "a");
            var b = new GameObject("b");
            b.Transform.SetParent(a.Transform);
            // The hook is attached after AddProbe returns and still fires, because Awake waits
            // until the whole scene has been built.
            AddProbe(b, "b").OnAwakeDo = _ => Probe.Journal.Add("b sees a: " + (GameObject.Find("a") != null));
        });
        // Awake and OnEnable run when the scene is built, once every object exists.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b sees a: True", "b.OnEnable" }, Probe.Journal);

        Probe.Journal.Clear();
        host.Frame(0.01); // shorter than a fixed step: no FixedUpdate this frame
        Assert.Equal(new[] { "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, Probe.Journal);
    }

    [ExecutionOrder(-1)]
    private sealed class EarlyProbe : Probe;

    [Fact]
    public void An_earlier_execution_order_runs_first_however_late_it_was_enabled()
    {
        Probe early = null!;
        using var host = new EngineHost().WithScene(_ =>
        {
            AddProbe(new GameObject("a"), "a");
            // AddProbe creates a plain Probe, so the id for the EarlyProbe is handed over by hand
            // here.
            Probe.NextId = "e";
            early = new GameObject("e").AddComponent<EarlyProbe>();
            AddProbe(new GameObject("b"), "b");
        });
        host.Frame(0.01);
        // Switched off and on again, it rejoins the lists at the back of its own order, still ahead of the rest.
        early.Enabled = false;
        early.Enabled = true;
        // Cleared after the toggle, which leaves its OnDisable and OnEnable entries out of the
        // comparison.
        Probe.Journal.Clear();
        host.Frame(0.01);

        // The leading dot in ".Update" keeps out "a.FixedUpdate", which two frames of 0.01 s may
        // produce by reaching a 0.02 s step.
        Assert.Equal(["e.Update", "a.Update", "b.Update", "e.LateUpdate", "a.LateUpdate", "b.LateUpdate"],
            Probe.Journal.Where(l => l.EndsWith(".Update", StringComparison.Ordinal) || l.EndsWith(".LateUpdate", StringComparison.Ordinal)));
    }

    [Fact]
    public void Component_added_during_update_starts_before_its_own_first_update_in_the_same_frame()
    {
        Probe? late = null;
        using var host = new EngineHost().WithScene(_ =>
        {
            var spawner = AddProbe(new GameObject("spawner"), "s");
            spawner.OnUpdateDo = s =>
            {
                // Update runs every frame; the null check limits the spawner to one object.
                if (late == null) late = AddProbe(new GameObject("late"), "late");
            };
        });
        host.Frame(0.01);
        var j = Probe.Journal;
        // IndexOf gives -1 for a missing entry. Requiring awake to be at least 0 and each later
        // index to be larger also proves that all three entries exist.
        int awake = j.IndexOf("late.Awake"), start = j.IndexOf("late.Start"), lateUpdate = j.IndexOf("late.LateUpdate");
        Assert.True(awake >= 0 && start > awake, string.Join(", ", j));
        // Created mid-Update: it missed this frame's Update but starts before LateUpdate.
        Assert.True(lateUpdate > start, string.Join(", ", j));
        Assert.Equal(0, late!.Updates);
        host.Frame(0.01);
        Assert.Equal(1, late.Updates);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_calls_disable_then_destroy()
    {
        Probe? victim = null;
        bool aliveAfterCall = false;
        using var host = new EngineHost().WithScene(_ =>
        {
            // Added before the killer, so the victim has had its Update by the time the killer
            // destroys it.
            victim = AddProbe(new GameObject("victim"), "v");
            var killer = AddProbe(new GameObject("killer"), "k");
            killer.OnUpdateDo = k =>
            {
                if (victim!.GameObject.IsDestroyed || victim.GameObject.IsDestroyPending) return;
                EngineObject.Destroy(victim.GameObject);
                // Sampled straight after Destroy, inside the same Update, to show that the object
                // is still alive and findable then.
                aliveAfterCall = victim.GameObject.IsAlive() && GameObject.Find("victim") != null;
            };
        });
        host.Frame(0.01);
        Assert.True(aliveAfterCall);
        Assert.False(victim!.GameObject.IsAlive());
        Assert.Null(GameObject.Find("victim"));
        var order = Probe.Journal.Where(l => l.StartsWith("v.", StringComparison.Ordinal)).ToList();
        // The victim still gets this frame's LateUpdate: destruction happens after the frame.
        Assert.Equal(new[] { "v.Awake", "v.OnEnable", "v.Start", "v.Update", "v.LateUpdate", "v.OnDisable", "v.OnDestroy" }, order);
    }

    [Fact]
    public void Delayed_destroy_waits_for_game_time()
    {
        GameObject? go = null;
        using var host = new EngineHost().WithScene(_ => { go = new GameObject("x"); EngineObject.Destroy(go, 0.5f); });
        // The delay is 0.5 s: after 0.45 s the object must still live, and after 0.55 s in total
        // it must be gone.
        host.RunFor(0.45);
        Assert.True(go.IsAlive());
        host.RunFor(0.1);
        Assert.False(go.IsAlive());
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_subtree_and_reactivation_enables_without_a_second_awake()
    {
        GameObject? parent = null, child = null;
        Probe? cp = null;
        using var host = new EngineHost().WithScene(_ =>
        {
            parent = new GameObject("parent");
            child = new GameObject("child");
            child.Transform.SetParent(parent.Transform);
            // The probe sits on the child, so its callbacks show that switching the parent reaches
            // down the hierarchy.
            cp = AddProbe(child, "c");
        });
        host.Frame();
        Probe.Journal.Clear();

        parent!.SetActive(false);
        Assert.False(child!.ActiveInHierarchy);
        // The child's own flag stays true; it is inactive through its parent alone, which is why
        // reactivating the parent is enough to bring it back.
        Assert.True(child.ActiveSelf);
        Assert.Null(GameObject.Find("child"));
        int updates = cp!.Updates;
        host.Frames(3);
        Assert.Equal(updates, cp.Updates);

        parent.SetActive(true);
        host.Frame();
        // The exact list also proves that the three inactive frames logged nothing and that
        // neither Awake nor Start ran again. FixedUpdate is filtered out because its count depends
        // on frame length.
        Assert.Equal(new[] { "c.OnDisable", "c.OnEnable", "c.Update", "c.LateUpdate" }, Probe.Journal.Where(l => !l.EndsWith("FixedUpdate", StringComparison.Ordinal)));
    }

    [Fact]
    public void Object_created_inactive_wakes_only_when_first_activated()
    {
        GameObject? panel = null;
        using var host = new EngineHost().WithScene(_ =>
        {
            panel = new GameObject("panel");
            // Switched off before the probe is added, so building the scene does not wake it.
            panel.SetActive(false);
            AddProbe(panel, "p");
        });
        host.Frames(2);
        Assert.Empty(Probe.Journal);
        panel!.SetActive(true);
        // No frame has run since SetActive, so Awake and OnEnable must happen inside that call,
        // while Start waits for the next frame.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, Probe.Journal);
        host.Frame(0.01);
        Assert.Equal("p.Start", Probe.Journal[2]);
    }

    [Fact]
    public void Disabled_behaviour_gets_no_frame_callbacks_but_stays_findable_only_when_inactive_ones_are_asked()
    {
        Probe? p = null;
        using var host = new EngineHost().WithScene(_ => p = AddProbe(new GameObject("x"), "x"));
        host.Frame();
        p!.Enabled = false;
        int u = p.Updates;
        host.Frames(2);
        Assert.Equal(u, p.Updates);
        Assert.Null(EngineObject.FindObjectOfType<Probe>());
        Assert.Same(p, EngineObject.FindObjectOfType<Probe>(includeInactive: true));
        p.Enabled = true;
        host.Frame();
        Assert.Equal(u + 1, p.Updates);
        // Exactly one Start entry: enabling the behaviour again does not start it a second time.
        Assert.Single(Probe.Journal, "x.Start");
    }

    /// <summary>
    /// Every row covers 1 s of game time, hence 50 steps. Time left over must carry to the next
    /// frame: 0.25 s is 12.5 steps, so four frames give 50 with the carry but 48 without it, which
    /// the range rejects.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60, 60, 50)]   // 1 s of 60 Hz frames: 50 steps of 0.02 s
    [InlineData(0.05, 20, 50)]       // slow frames run several steps each
    [InlineData(0.25, 4, 50)]        // a 0.25 s hitch still catches up
    public void FixedUpdate_runs_at_fifty_hertz_of_scaled_time(double dt, int frames, int expectedSteps)
    {
        Probe? p = null;
        using var host = new EngineHost().WithScene(_ => p = AddProbe(new GameObject("x"), "x"));
        host.Frames(frames, dt);
        // One step fewer is accepted, since rounding in the summed frame times can leave the last
        // step just short.
        Assert.InRange(p!.FixedUpdates, expectedSteps - 1, expectedSteps);
        Assert.Equal(frames, p.Updates);
    }

    [Fact]
    public void Exceptions_in_a_callback_are_logged_and_other_behaviours_keep_running()
    {
        Probe? good = null;
        using var host = new EngineHost(expectErrors: ["boom"]).WithScene(_ =>
        {
            // Added ahead of the good probe, so in each frame the exception comes before the
            // update that has to survive it.
            AddProbe(new GameObject("bad"), "bad").OnUpdateDo = _ => throw new InvalidOperationException("boom");
            good = AddProbe(new GameObject("good"), "good");
        });
        host.Frames(3);
        Assert.Equal(3, good!.Updates);
        Assert.True(host.Logged("boom"));
    }

    [Fact]
    public void Application_quit_reaches_every_awake_behaviour()
    {
        using var host = new EngineHost().WithScene(_ => { AddProbe(new GameObject("a"), "a"); AddProbe(new GameObject("b"), "b"); });
        host.Frame();
        host.Runtime.Shutdown();
        Assert.Contains("a.OnApplicationQuit", Probe.Journal);
        Assert.Contains("b.OnApplicationQuit", Probe.Journal);
    }

    [Fact]
    public void Shutdown_steps_run_once_after_every_quit_callback_and_before_the_store_is_written()
    {
        using var host = new EngineHost(withDataDir: true, expectErrors: ["step two broke"]).WithScene(_ => AddProbe(new GameObject("a"), "a"));
        host.Frame();
        host.Runtime.AddShutdownStep(() => { Probe.Journal.Add("step one"); PlayerPrefs.SetInt("k", 2); });
        // Throws between two working steps, to show that the step after it still runs.
        host.Runtime.AddShutdownStep(() => throw new InvalidOperationException("step two broke"));
        host.Runtime.AddShutdownStep(() => Probe.Journal.Add("step three"));
        host.Runtime.Shutdown();
        // The second call must add nothing; a repeated callback or step would lengthen the list
        // compared below.
        host.Runtime.Shutdown();

        // Skips the entries from waking and the first frame, then compares everything from the
        // quit callback onward.
        Assert.Equal(["a.OnApplicationQuit", "step one", "step three"], Probe.Journal.SkipWhile(j => j != "a.OnApplicationQuit"));
        Assert.True(host.Logged("step two broke"));
        // What a step stores is in the file the shutdown writes after it.
        Assert.Equal(2, new PrefsStore(host.DataDir, new LogHub { WriteToConsole = false }).GetInt("k"));
    }
}
