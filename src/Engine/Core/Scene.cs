/*
 * Holds the scenes a game can build and swaps the active one for another. A request through
 * SceneManager reaches the current runtime's SceneSystem, which only notes the definition;
 * RunFrame applies it at the start of a frame, before fixed steps and Update. LoadNow does the
 * swap: it destroys the old objects, runs the builder, then raises SceneLoaded.
 * Runtime.LoadSceneImmediately goes straight to it without waiting. SceneManager keeps no state of
 * its own, so its calls throw on a thread with no runtime.
 */
namespace Engine;

/// <summary>A loaded scene: the objects its builder created.</summary>
public sealed class Scene
{
    internal Scene(string name, int buildIndex) { Name = name; BuildIndex = buildIndex; }
    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; }

    /// <summary>
    /// Filters the runtime's whole object registry into a new list, so the cost grows with the
    /// objects of the whole runtime.
    /// </summary>
    public List<GameObject> GetRootGameObjects()
    {
        var list = new List<GameObject>();
        foreach (var go in Runtime.Current.Objects.All)
            if (!go.IsDestroyed && go.OwnerScene == this && go.Transform.Parent == null) list.Add(go);
        return list;
    }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}

/// <summary>One entry of the build list: a name and the code that builds the scene's objects.</summary>
public sealed record SceneDefinition(string Name, Action<Scene> Build);

internal sealed class SceneSystem
{
    private readonly Runtime _rt;
    private readonly List<SceneDefinition> _buildList = new();
    private SceneDefinition? _pending;
    private Scene _active;
    /// <summary>
    /// Set only while a builder runs; otherwise new objects go to _active.
    /// </summary>
    private Scene? _loading;

    public event Action<Scene>? SceneLoaded;

    public SceneSystem(Runtime rt)
    {
        _rt = rt;
        _active = new Scene("Untitled", -1) { IsLoaded = true };
    }

    public Scene Active => _active;
    public Scene SceneForNewObjects => _loading ?? _active;
    public IReadOnlyList<SceneDefinition> BuildList => _buildList;
    public bool HasPendingLoad => _pending != null;

    /// <summary>
    /// Returns the position that RequestLoad(int) takes. Names must be unique because lookups by
    /// name stop at the first match.
    /// </summary>
    public int Add(SceneDefinition def)
    {
        if (_buildList.Exists(d => d.Name == def.Name)) throw new ArgumentException($"Scene '{def.Name}' is already in the build list");
        _buildList.Add(def);
        return _buildList.Count - 1;
    }

    public void RequestLoad(int index)
    {
        if (index < 0 || index >= _buildList.Count)
        {
            Debug.LogError($"Scene with build index {index} couldn't be loaded: the build list has {_buildList.Count} scenes");
            return;
        }
        _pending = _buildList[index];
    }

    public void RequestLoad(string name)
    {
        var def = _buildList.Find(d => d.Name == name);
        if (def == null)
        {
            Debug.LogError($"Scene '{name}' couldn't be loaded because it is not in the build list");
            return;
        }
        // The last valid request wins: asking for A and then B in one frame loads only B, and an
        // unknown name leaves an earlier request standing.
        _pending = def;
    }

    /// <summary>Applies a load requested during the previous frame: unload, build, wake.</summary>
    public void ApplyPendingLoad()
    {
        if (_pending == null) return;
        var def = _pending;
        // Cleared before loading, so a request made by the builder or a SceneLoaded handler
        // survives and is applied next frame.
        _pending = null;
        LoadNow(def);
    }

    public void LoadNow(SceneDefinition def)
    {
        _rt.Prefs.FlushIfDirty();
        var old = _active;
        _rt.Objects.DestroySceneObjects(null);
        old.IsLoaded = false;
        var scene = new Scene(def.Name, _buildList.IndexOf(def));
        _active = scene;
        _loading = scene;
        try
        {
            using (_rt.Objects.Construct())
            {
                // When a builder throws, the error is logged and the scene goes on with whatever
                // was created so far.
                try { def.Build(scene); }
                catch (Exception e) { Debug.LogException(e); }
                _loading = null;
            }
        }
        finally { _loading = null; }
        scene.IsLoaded = true;
        SceneLoaded?.Invoke(scene);
    }
}

/// <summary>Loads scenes by build position or name; a load takes effect at the start of the next frame.</summary>
public static class SceneManager
{
    private static SceneSystem S => Runtime.Current.Scenes;

    public static void LoadScene(int buildIndex) => S.RequestLoad(buildIndex);
    public static void LoadScene(string name) => S.RequestLoad(name);
    public static Scene GetActiveScene() => S.Active;
    public static int SceneCountInBuildSettings => S.BuildList.Count;
    public static string? GetSceneNameByBuildIndex(int index) => index >= 0 && index < S.BuildList.Count ? S.BuildList[index].Name : null;

    public static event Action<Scene> SceneLoaded
    {
        add => S.SceneLoaded += value;
        remove => S.SceneLoaded -= value;
    }
}
