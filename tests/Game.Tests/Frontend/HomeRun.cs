using Game.Scenes;
using Game.Tests.Support;

namespace Game.Tests.Frontend;

/// <summary>
/// The home scene played headless through the real build list, from a fresh store unless the test stores
/// something first. Helpers click a control at its centre, press keys and gamepad buttons, and find objects.
/// </summary>
public sealed class HomeRun : IDisposable
{
    public GameHost Host { get; }

    public HomeRun(Action? prefs = null, bool tv = false, bool withDataDir = false, string? scene = null, string? dataDir = null)
    {
        Host = new GameHost(withDataDir, tv: tv, dataDir: dataDir);
        prefs?.Invoke();
        GameScenes.Register(Host.Runtime);
        Host.Runtime.LoadSceneImmediately(scene ?? SceneNames.MainMenu);
        Frames(2);
    }

    public VirtualInput Input => Host.Runtime.Input.Virtual;
    public Scene Scene => SceneManager.GetActiveScene();
    public MainUtility Home => MainUtility.instance ?? throw new InvalidOperationException("no home controller");
    public ScreenStack Screens => Find<ScreenStack>();
    public string Selected => EventSystem.Current?.CurrentSelectedGameObject?.Name ?? "";

    public static T Find<T>() where T : class => Engine.EngineObject.FindObjectOfType<T>(includeInactive: true) ?? throw new InvalidOperationException($"no {typeof(T).Name}");

    /// <summary>The object called <paramref name="path"/>: "Name", or "Parent/Name" with Parent any ancestor; hidden ones too.</summary>
    public static GameObject Object(string path)
    {
        var parts = path.Split('/');
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
            foreach (var t in root.GetComponentsInChildren<Transform>(true))
                if (t.GameObject.Name == parts[^1] && (parts.Length == 1 || HasAncestor(t, parts[^2])))
                    return t.GameObject;
        throw new InvalidOperationException($"no object '{path}'");
    }

    private static bool HasAncestor(Transform t, string name)
    {
        for (var a = t.Parent; a != null; a = a.Parent)
            if (a.GameObject.Name == name) return true;
        return false;
    }

    public void Frames(int n) => Host.Frames(n);

    /// <summary>
    /// Clicks the control called <paramref name="path"/> ("Name" or "Parent/Name") where it shows on screen: the
    /// press lands in one frame, the release and click in the next, and a scene load asked for then in the third.
    /// </summary>
    public void Click(string path)
    {
        var at = InputScriptPlayer.FindControl(path) ?? throw new InvalidOperationException($"no control '{path}' on screen");
        Input.Click(at);
        Frames(3);
    }

    /// <summary>
    /// From the home screen to the vehicle screen of <paramref name="type"/> as a player gets there: cars straight
    /// from the class button, buses and trucks through the first level of their list.
    /// </summary>
    public void OpenVehicleScreen(VehicleType type)
    {
        Click(type.ToString());
        if (type != VehicleType.Car) Click("Level1");
    }

    /// <summary>From a vehicle screen into the level: cars choose the car, then the first level and play; buses and trucks play.</summary>
    public void PlayFromVehicleScreen(VehicleType type)
    {
        if (type == VehicleType.Car)
        {
            Click("Select");
            Click("Level1");
        }
        Click("Play");
    }

    public void Tap(KeyCode key, int frames = 2)
    {
        Input.TapKey(key);
        Frames(frames);
    }

    public void Pad(GamepadButton button)
    {
        Input.PressGamepadButton(button);
        Frames(1);
        Input.ReleaseGamepadButton(button);
        Frames(1);
    }

    public void Dispose() => Host.Dispose();
}
