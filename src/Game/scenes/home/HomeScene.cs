using static Game.Scenes.UiKit;

namespace Game.Scenes;

/// <summary>What every screen builder of the home scene gets: where to build, the stack to register with, the controller and the 3D side.</summary>
internal sealed class HomeContext
{
    /// <summary>The menu canvas; a screen is a full panel under it.</summary>
    public required RectTransform Root { get; init; }
    public required ScreenStack Screens { get; init; }
    /// <summary>The home controller (not yet awake while the screens are built: its fields are theirs to fill).</summary>
    public required MainUtility Home { get; init; }
    public required HomeWorld World { get; init; }
    /// <summary>The loading screen's controller, for screens that start a level.</summary>
    public MainMenu? Loader { get; set; }
    /// <summary>The home screen's buttons by name, for the screens they open to bind.</summary>
    public Dictionary<string, Button> Buttons { get; } = new(StringComparer.Ordinal);
    /// <summary>The group of home-screen controls that the help overlay hides.</summary>
    public GameObject? HomeButtons { get; set; }
}

/// <summary>
/// The home scene "MainMenu": the car park with the vehicle on display under the menu cameras, and the front
/// end's screens over it, one at a time, with a back stack and key, gamepad and mouse navigation.
/// </summary>
internal static class HomeScene
{
    /// <summary>
    /// Every screen of the home scene, in build order (the loading screen first: the others start levels through
    /// it). A new screen is one builder added here; it registers its panel under a <see cref="ScreenNames"/> name.
    /// </summary>
    private static readonly Action<HomeContext>[] ScreenBuilders =
    [
        HomeScreens.Loading,
        HomeScreens.HomePanel,
        HomeScreens.Settings,
        ControlsScreens.Controls,
        HomeScreens.GetCoins,
        HomeScreens.About,
        HomeScreens.Help,
        HomeScreens.RateUs,
        HomeScreens.Quit,
        LevelListScreens.CarLevels,
        LevelListScreens.BusLevels,
        LevelListScreens.TruckLevels,
        VehicleScreens.CarSelectScreen,
        VehicleScreens.BusSelectScreen,
        VehicleScreens.TruckSelectScreen,
        VehicleScreens.Garage,
    ];

    public static void Build(Scene scene)
    {
        var world = HomeWorld.Build();
        var canvas = Canvas.Create("MenuCanvas", matchWidthOrHeight: 0.5f);
        var root = canvas.RectTransform;
        HomeScreens.DragArea(root, world.Cameras);
        EventSystem.Create();
        var stack = canvas.GameObject.AddComponent<ScreenStack>();
        stack.QuitScreen = ScreenNames.Quit;
        // Ends with the scene like the rest of it: the next home visit has its own, and finds the services started.
        var utility = new GameObject("Utility");
        utility.AddComponent<Utility>();
        utility.AddComponent<DuelPortCode>();

        // The controller wakes (first-run defaults, rating prompt) once the screens it shows exist.
        var holder = new GameObject("MainUtility");
        holder.SetActive(false);
        var home = holder.AddComponent<MainUtility>();
        var size = GameSettings.WindowSize(PlayerPrefs.GetInt(PrefKeys.Resolution));
        // A player who never chose a resolution keeps the window as it was opened.
        (home.xx, home.yy) = size ?? (Screen.Width, Screen.Height);

        var context = new HomeContext { Root = root, Screens = stack, Home = home, World = world };
        foreach (var build in ScreenBuilders) build(context);
        ReadableOnTelevision(root);
        LayOut(root);
        stack.Show(ScreenNames.Home);
        stack.Reopen();
        holder.SetActive(true);
        canvas.GameObject.AddComponent<HomeFirstFrame>();
    }
}
