using Game.Scenes;
using Game.Tests.Support;
using Tesk;
using Tesk.Core.Modules;

namespace Game.Tests.Level;

/// <summary>
/// A level scene played headless: the real build list, the level loaded as the level list would, and a
/// recording analytics module behind the service manager's template. Helpers move the stand-in vehicle.
/// </summary>
public sealed class LevelRun : IDisposable
{
    public GameHost Host { get; }
    public RecordingAnalytics Analytics { get; } = new();

    /// <param name="levels">Where the level files come from; the built-in ones unless given.</param>
    /// <param name="expectErrors">Fragments of the error lines the test provokes, even while the level starts.</param>
    /// <param name="tv">The run is on a television box.</param>
    public LevelRun(VehicleType type, int level, Action? prefs = null, bool withDataDir = false, LevelSource? levels = null, string[]? expectErrors = null, bool tv = false)
    {
        Host = new GameHost(withDataDir, tv: tv, expectErrors: expectErrors);
        if (levels != null) LevelDataLoader.Source = levels;
        GameScenes.Register(Host.Runtime);
        Resources.RegisterTemplate(TeskManager.TemplateName, () =>
        {
            var go = new GameObject(TeskManager.TemplateName);
            go.AddComponent<TeskManager>().Analytics = Analytics;
            return go;
        });
        // As if the chase camera's one reload had just happened: the scene loaded here is the one that plays.
        PlayerPrefs.SetInt(PrefKeys.Loaded, PrefValues.On);
        prefs?.Invoke();
        PlayerPrefs.SetInt(PrefKeys.LevelID(type), level);
        Host.Runtime.LoadSceneImmediately(SceneNames.LevelScene(type));
        Type = type;
        Frames(3);
    }

    public VehicleType Type { get; }
    public Scene Scene => SceneManager.GetActiveScene();

    public _ParkingManager Manager => Find<_ParkingManager>();
    public GameObject Player => GameObject.FindWithTag(Tags.Player) ?? throw new InvalidOperationException("no vehicle");
    public Rigidbody Body => Player.GetComponent<Rigidbody>()!;
    public LevelLayout Layout => LevelDataLoader.LoadClass(Type)[LevelLoader.LayoutIndex(PlayerPrefs.GetInt(PrefKeys.LevelID(Type)), LevelDataLoader.LoadClass(Type).Count)];

    public static T Find<T>() where T : class => Engine.EngineObject.FindObjectOfType<T>(includeInactive: true) ?? throw new InvalidOperationException($"no {typeof(T).Name}");

    public GameObject Panel(string name) => FindObject(name);

    public static GameObject FindObject(string name)
    {
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
            if (Search(root.Transform, name) is { } t) return t.GameObject;
        throw new InvalidOperationException($"no object '{name}'");
    }

    private static Transform? Search(Transform t, string name)
    {
        if (t.GameObject.Name == name) return t;
        foreach (var c in t.Children)
            if (Search(c, name) is { } found) return found;
        return null;
    }

    public void Frames(int n) => Host.Frames(n);

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed (at 60 frames a second).</summary>
    public void RunFor(float seconds) => Host.Frames((int)MathF.Round(seconds * 60f));

    /// <summary>Puts the vehicle at rest at the bay's centre, facing <paramref name="yawOffset"/> degrees from the bay's heading.</summary>
    public void ParkInBay(float yawOffset = 0)
    {
        var bay = Layout.Bay;
        Teleport(bay.Position, bay.Yaw + yawOffset);
    }

    public void Teleport(Vector3 position, float yaw)
    {
        Body.Position = position;
        Body.Rotation = Quat.Euler(0, yaw, 0);
        Body.Velocity = Vector3.Zero;
        Body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>Drives the vehicle into a layout obstacle: placed just short of it and rolled in at walking speed.</summary>
    public void Bump(LayoutObstacle o) => BumpAt(o.Position, o.Size.X, o.Size.Z);

    public void Bump(ParkedVehicle car) => BumpAt(car.Position, car.Size.X, car.Size.Z);

    private void BumpAt(Vector3 position, float width, float depth)
    {
        float half = VehicleSize.Of(Type).Length / 2f;
        // Approach along -Z towards the thing's centre, nose first, from clear of it.
        float reach = MathF.Max(width, depth) / 2f + half + 0.4f;
        Teleport(position + new Vector3(0, 0, -reach), 0);
        Frames(1);
        for (int i = 0; i < 15; i++)
        {
            Body.Velocity = new Vector3(0, Body.Velocity.Y, 3f);
            Frames(1);
        }
        // Back to the start, which every layout keeps clear.
        Teleport(Layout.Start.Position, Layout.Start.Yaw);
        Frames(2);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>An analytics module that keeps what it was asked to log.</summary>
public sealed class RecordingAnalytics : Analytics_Core
{
    public List<(string Name, string[] Parameters)> Events { get; } = new();

    public override void LogEvent(string name) => Events.Add((name, []));
    public override void LogEvent(string name, string[] parameters) => Events.Add((name, parameters));
    public override void LogTimedEvent(string name, string[] parameters) => Events.Add((name, parameters));
    public override void EndTimedEvent(string name) => Events.Add((name, []));

    public int Count(string name, params string[] parameters) => Events.Count(e => e.Name == name && e.Parameters.SequenceEqual(parameters));
}
