/*
 * Covers scene loading, objects kept across loads, templates, lookups and the fixed-step rhythm
 * after a load. TwoScenes registers two scenes and starts in the first; a test then asks
 * SceneManager for another and runs a frame, because the switch happens only there. Component
 * callbacks are read back from Probe.Journal, a static list. SceneFixedStepTests compares step
 * counts frame by frame between a scene loaded at the start and one loaded later.
 */
using Engine.Tests.Support;

namespace Engine.Tests.Core;

public class SceneAndTemplateTests : IDisposable
{
    /// <summary>
    /// The journal is static and outlives a test, so it is emptied before and after each one.
    /// </summary>
    public SceneAndTemplateTests() => Probe.Journal.Clear();
    public void Dispose() => Probe.Journal.Clear();

    private static EngineHost TwoScenes(out List<string> built)
    {
        var log = built = new List<string>();
        var host = new EngineHost();
        // The order of registration gives the build index: Splash is 0 and MainMenu is 1.
        host.Runtime.AddScene("Splash", _ => { log.Add("Splash"); new GameObject("splashThing"); });
        host.Runtime.AddScene("MainMenu", _ => { log.Add("MainMenu"); new GameObject("menuThing").Tag = "Menu"; });
        host.Runtime.LoadSceneImmediately("Splash");
        return host;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Load_by_index_or_name_takes_effect_at_the_start_of_the_next_frame(bool byIndex)
    {
        using var host = TwoScenes(out var built);
        var splashThing = GameObject.Find("splashThing");
        if (byIndex) SceneManager.LoadScene(1); else SceneManager.LoadScene("MainMenu");
        // Nothing has changed right after the request: the old scene is active and its objects
        // live, so code that runs later in the same frame can still use them.
        Assert.Equal("Splash", SceneManager.GetActiveScene().Name);
        Assert.True(splashThing.IsAlive());

        host.Frame();
        Assert.Equal("MainMenu", SceneManager.GetActiveScene().Name);
        Assert.Equal(1, SceneManager.GetActiveScene().BuildIndex);
        Assert.False(splashThing.IsAlive());
        Assert.NotNull(GameObject.FindWithTag("Menu"));
        // Each builder ran once, so the request itself didn't build the scene a second time.
        Assert.Equal(new[] { "Splash", "MainMenu" }, built);
    }

    [Fact]
    public void Kept_objects_and_their_children_survive_loads_and_are_not_duplicated()
    {
        using var host = TwoScenes(out _);
        var keeper = new GameObject("manager");
        var child = new GameObject("child");
        child.Transform.SetParent(keeper.Transform);
        keeper.AddComponent<Probe>().Id = "m";
        // Only the parent is marked; the child must survive by belonging to it.
        EngineObject.DontDestroyOnLoad(keeper);

        SceneManager.LoadScene("MainMenu");
        host.Frame();
        // Going back to Splash makes two loads in all, so the keeper must outlast more than one
        // unload.
        SceneManager.LoadScene("Splash");
        host.Frame();
        Assert.True(keeper.IsAlive() && child.IsAlive());
        Assert.Single(EngineObject.FindObjectsOfType<Probe>());
        Assert.DoesNotContain("m.OnDestroy", Probe.Journal);
    }

    [Fact]
    public void Unknown_scene_is_reported_and_the_current_scene_stays()
    {
        // The expected error is declared before the bad loads are asked for.
        using var host = TwoScenes(out _).ExpectError("couldn't be loaded");
        SceneManager.LoadScene("Nowhere");
        // Index 7 lies past the two registered scenes. Both requests fall before the same frame,
        // and both must be reported.
        SceneManager.LoadScene(7);
        host.Frame();
        Assert.Equal("Splash", SceneManager.GetActiveScene().Name);
        Assert.True(host.Logged("'Nowhere'"));
        Assert.True(host.Logged("build index 7"));
        Assert.Equal("MainMenu", SceneManager.GetSceneNameByBuildIndex(1));
        Assert.Equal(2, SceneManager.SceneCountInBuildSettings);
    }

    [Fact]
    public void Unloading_destroys_scene_objects_with_their_callbacks()
    {
        using var host = TwoScenes(out _);
        new GameObject("p").AddComponent<Probe>().Id = "p";
        host.Frame();
        SceneManager.LoadScene("MainMenu");
        host.Frame();
        Assert.Contains("p.OnDisable", Probe.Journal);
        Assert.Contains("p.OnDestroy", Probe.Journal);
        // Inactive objects are included, so a probe that was only switched off and not destroyed
        // would be found.
        Assert.Empty(EngineObject.FindObjectsOfType<Probe>(includeInactive: true));
    }

    [Fact]
    public void Template_builds_a_fresh_tree_at_the_pose_under_the_parent_and_wakes_it_once_built()
    {
        using var host = new EngineHost().WithScene(_ => new GameObject("holder").Transform.Position = new Vector3(10, 0, 0));
        Resources.RegisterTemplate("props/Cone", () =>
        {
            var root = new GameObject("Cone");
            var p = root.AddComponent<Probe>();
            p.Id = "cone";
            // Awake sees the finished tree, even parts added after the component.
            p.OnAwakeDo = self => Probe.Journal.Add("tip found: " + (self.Transform.Find("Tip") != null));
            new GameObject("Tip").Transform.SetParent(root.Transform);
            return root;
        });
        var template = Resources.Load<Template>("props/Cone")!;
        var holder = GameObject.Find("holder")!.Transform;

        var a = EngineObject.Instantiate(template, new Vector3(1, 2, 3), Quat.Euler(0, 90, 0), holder);
        var b = EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);

        Assert.NotSame(a, b);
        Assert.Same(holder, a.Transform.Parent);
        // The pose given to Instantiate is in world space: under a holder at x = 10 the object
        // still stands at x = 1, not 11.
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
        Assert.Equal(90f, a.Transform.EulerAngles.Y, 3);
        // Two instances, so two lines: the builder ran anew for both, and both woke with their tip
        // in place.
        Assert.Equal(2, Probe.Journal.Count(l => l == "tip found: True"));
        Assert.Null(Resources.Load<Template>("props/Missing"));
    }

    [Fact]
    public void Finds_by_name_path_tag_and_type_skip_inactive_and_destroyed_objects()
    {
        using var host = new EngineHost().WithScene(_ =>
        {
            var car = new GameObject("Car") { Tag = "Player" };
            var wheel = new GameObject("Wheel");
            wheel.Transform.SetParent(car.Transform);
            new GameObject("Cone") { Tag = "Obstacle" };
            new GameObject("Cone") { Tag = "Obstacle" }.SetActive(false);
            new GameObject("Cone") { Tag = "Obstacle" };
        });
        Assert.NotNull(GameObject.Find("Car/Wheel"));
        Assert.Equal("Car", GameObject.FindWithTag("Player")!.Name);
        // Three cones carry the tag but one is inactive, which leaves two; destroying another
        // leaves one after the next frame.
        Assert.Equal(2, GameObject.FindGameObjectsWithTag("Obstacle").Length);
        var first = GameObject.Find("Cone")!;
        EngineObject.Destroy(first);
        host.Frame();
        Assert.Single(GameObject.FindGameObjectsWithTag("Obstacle"));
        Assert.Null(GameObject.FindWithTag("Nothing"));
        Assert.True(GameObject.Find("Car")!.CompareTag("Player"));
    }
}

/// <summary>A scene loaded during a run steps its fixed updates as one loaded before the first frame does.</summary>
public class SceneFixedStepTests
{
    /// <summary>Fixed steps in each of the first frames of scene "Next", loaded after <paramref name="framesBefore"/> frames of another.</summary>
    private static int[] StepsAfterLoad(int? framesBefore)
    {
        using var host = new EngineHost();
        var counts = new List<int>();
        Engine.Tests.Physics.FixedDriver? driver = null;
        host.Runtime.AddScene("Next", _ => driver = new GameObject("Driver").AddComponent<Engine.Tests.Physics.FixedDriver>());
        // Null loads the scene before any frame has run, which gives the reference pattern. A
        // number plays that many frames of an empty scene first.
        if (framesBefore is int n)
        {
            host.WithScene(_ => { });
            host.Frames(n);
            SceneManager.LoadScene("Next");
        }
        else host.Runtime.LoadSceneImmediately("Next");
        int steps = 0;
        // A requested scene is built during this frame, so the driver exists only after it.
        // Counting therefore starts with the following frame in both variants.
        host.Frame();
        driver!.OnFixed = () => steps++;
        for (int i = 0; i < 12; i++)
        {
            // Reset for every frame, so the array holds the rhythm and not a running total. Twelve
            // frames of 1/60 s span 0.2 s, or ten steps of 0.02 s, so some frames have none.
            steps = 0;
            host.Frame();
            counts.Add(steps);
        }
        return counts.ToArray();
    }

    /// <summary>
    /// One, two and four frames leave different remainders of a 0.02 s step. If the remainder
    /// carried over into the new scene, the steps would fall in other frames than in the reference.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(7)]
    public void Whatever_ran_before_a_scene_its_fixed_steps_fall_in_the_same_frames(int framesBefore) =>
        Assert.Equal(StepsAfterLoad(null), StepsAfterLoad(framesBefore));
}
