using Engine;
using Engine.Desktop;
using Game.Scenes;

namespace Bench;

/// <summary>
/// The home screen as a player meets it after a plain start: the car park by day, the player's car on its stage
/// under the idle orbit camera and the home screen's buttons, in a 1280 × 720 window at Good quality, beside bare
/// raylib drawing the same meshes in the same run (with the engine's programs and shadows, and plain), in
/// alternating blocks as the level figure does. The camera keeps turning meanwhile; raylib draws with its latest
/// position and the engine's latest visible set.
/// </summary>
public sealed class MenuBench : IBenchmark
{
    public string[] Figures => ["menu_frame_ms", "menu_frame_ratio_vs_raylib", "menu_frame_ratio_vs_raylib_plain"];

    private const int Warmup = 180;

    public void Run(BenchReport report)
    {
        if (!Home.HasDisplay)
        {
            Console.Error.WriteLine("MenuBench: no display, skipped (run under xvfb-run -a -s \"-screen 0 1920x1080x24\")");
            return;
        }
        using var data = new TempDir();
        var backend = Home.Window("Menu bench");
        using var runtime = new Runtime(new RuntimeOptions { DataDir = data.Path, LogToConsole = false, LogToFile = false }, backend);
        Home.Open(runtime);

        var c = RenderBench.CompareWithRaylib(runtime, backend, Warmup);
        Home.CheckShown("MenuBench");
        var stats = c.Stats;
        Console.Error.WriteLine(FormattableString.Invariant(
            $"MenuBench: quality {QualitySettings.Names[QualitySettings.GetQualityLevel()]}, {runtime.Rendering.Renderers.Count} renderers, {stats.Visible} visible, {stats.DrawCalls} draw calls, {stats.ShadowCasters} shadow casters, {stats.Lights} lights, shadows {stats.Shadows}; {c.Describe()}"));
        report.Figure("menu_frame_ms", c.OursMs, "ms");
        report.Figure("menu_frame_ratio_vs_raylib", c.OursMs / c.BareMs, "x");
        report.Figure("menu_frame_ratio_vs_raylib_plain", c.OursMs / c.PlainMs, "x");
    }
}

/// <summary>Opening the home scene the way a plain start reaches it, for the menu figures.</summary>
internal static class Home
{
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static DesktopBackend Window(string title) =>
        new(new DesktopOptions { Title = title, Width = 1280, Height = 720, TargetFps = 0, VSync = false, OpenAudio = false });

    /// <summary>
    /// The build list registered with Good quality stored (so the start applies it, as for a player who chose it),
    /// a desktop device, and the home scene loaded from the store as it is (a fresh one gets the first-run defaults).
    /// </summary>
    public static void Open(Runtime runtime)
    {
        runtime.MakeCurrent();
        PlayerPrefs.SetInt(PrefKeys.Quality, 3);
        GameScenes.Register(runtime);
        Platform.DesktopDevice.RegisterAndroidBridge(false);
        runtime.LoadSceneImmediately(SceneNames.MainMenu);
        if (QualitySettings.GetQualityLevel() != 3) throw new InvalidOperationException("the stored Good quality was not applied");
    }

    /// <summary>Throws unless the home screen is the one showing: the figure would be of something else.</summary>
    public static void CheckShown(string who)
    {
        var stack = EngineObject.FindObjectOfType<ScreenStack>() ?? throw new InvalidOperationException($"{who}: no screen stack in the home scene");
        if (SceneManager.GetActiveScene().Name != SceneNames.MainMenu || stack.Current != ScreenNames.Home)
            throw new InvalidOperationException($"{who}: the home screen is not showing (scene {SceneManager.GetActiveScene().Name}, screen {stack.Current})");
        if (EngineObject.FindObjectOfType<CarController>() == null)
            throw new InvalidOperationException($"{who}: no vehicle on display");
    }
}
