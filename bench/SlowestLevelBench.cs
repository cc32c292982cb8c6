using Engine;
using Engine.Desktop;
using Game.Scenes;

namespace Bench;

/// <summary>
/// The level with the most geometry (triangles of every shown renderer, found headless over every layout of
/// every class) in a 1280 × 720 window at Good quality, beside bare raylib drawing the same meshes
/// (with the engine's programs and shadows, and plain).
/// </summary>
public sealed class SlowestLevelBench : IBenchmark
{
    public string[] Figures => ["slowest_level_frame_ms", "slowest_level_frame_ratio_vs_raylib", "slowest_level_frame_ratio_vs_raylib_plain"];

    private const int Warmup = 120;

    public void Run(BenchReport report)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("SlowestLevelBench: no display, skipped (run under xvfb-run -a -s \"-screen 0 1920x1080x24\")");
            return;
        }
        var (type, index, triangles) = HeaviestLevel();

        var backend = new DesktopBackend(new DesktopOptions { Title = "Level bench", Width = 1280, Height = 720, TargetFps = 0, VSync = false, OpenAudio = false });
        using var runtime = new Runtime(new RuntimeOptions { LogToConsole = false, LogToFile = false }, backend);
        Open(runtime, type, index);
        QualitySettings.SetQualityLevel(3);
        var c = RenderBench.CompareWithRaylib(runtime, backend, Warmup);
        var stats = c.Stats;
        Console.Error.WriteLine(FormattableString.Invariant(
            $"SlowestLevelBench: {LevelDataLoader.ClassName(type)} level {index}, {triangles} triangles shown, {stats.Visible} visible, {stats.DrawCalls} draw calls, {stats.Lights} lights; {c.Describe()}"));
        report.Figure("slowest_level_frame_ms", c.OursMs, "ms");
        report.Figure("slowest_level_frame_ratio_vs_raylib", c.OursMs / c.BareMs, "x");
        report.Figure("slowest_level_frame_ratio_vs_raylib_plain", c.OursMs / c.PlainMs, "x");
    }

    /// <summary>Opens a level as the level list would, past the chase camera's one reload.</summary>
    private static void Open(Runtime runtime, VehicleType type, int index)
    {
        GameScenes.Register(runtime);
        PlayerPrefs.SetInt(PrefKeys.Loaded, PrefValues.On);
        PlayerPrefs.SetInt(PrefKeys.LevelID(type), index);
        runtime.LoadSceneImmediately(SceneNames.LevelScene(type));
    }

    private static (VehicleType Type, int Index, long Triangles) HeaviestLevel()
    {
        var best = (Type: VehicleType.Car, Index: 0, Triangles: -1L);
        foreach (var type in new[] { VehicleType.Car, VehicleType.Bus, VehicleType.Truck })
        {
            int count = LevelDataLoader.LoadClass(type).Count;
            for (int i = 0; i < count; i++)
            {
                using var rt = new Runtime(new RuntimeOptions { LogToConsole = false, LogToFile = false }, new HeadlessBackend(1280, 720));
                Open(rt, type, i);
                // The layout is shown on the loader's first frame.
                rt.RunFrame(1.0 / 60);
                rt.RunFrame(1.0 / 60);
                long tris = 0;
                foreach (var r in rt.Rendering.Renderers)
                    if (r.GetComponent<MeshFilter>()?.SharedMesh is { } mesh) tris += mesh.Triangles.Length / 3;
                if (tris > best.Triangles) best = (type, i, tris);
            }
        }
        return best;
    }
}
