using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Desktop;
using Game.Scenes;

namespace Bench;

/// <summary>
/// The car level as a player meets it. In a 1280 × 720 window at Good quality: the frame time of the level
/// (world, vehicle, screens) beside bare raylib drawing the same meshes in the same run, with the engine's
/// programs and shadows and plain, in alternating blocks (as the demo bench does). Headless: the level with
/// the car driving circles on full lock, as a multiple of real time.
/// </summary>
public sealed class LevelBench : IBenchmark
{
    public string[] Figures => new[] { "level_frame_ms", "level_frame_ratio_vs_raylib", "level_frame_ratio_vs_raylib_plain", "level_headless_realtime_x" };

    private const int Warmup = 120;
    private const double Step = 1.0 / 60.0;

    public void Run(BenchReport report)
    {
        if (report.Wants("level_frame_ms") || report.Wants("level_frame_ratio_vs_raylib") || report.Wants("level_frame_ratio_vs_raylib_plain")) MeasureFrame(report);
        if (report.Wants("level_headless_realtime_x")) report.Figure("level_headless_realtime_x", MeasureHeadless(), "x");
    }

    /// <summary>Opens car level 0 as the level list would, past the chase camera's one reload.</summary>
    private static void OpenLevel(Runtime runtime)
    {
        GameScenes.Register(runtime);
        PlayerPrefs.SetInt(PrefKeys.Loaded, PrefValues.On);
        PlayerPrefs.SetInt(PrefKeys.CarLevelID, 0);
        runtime.LoadSceneImmediately(SceneNames.LevelScene(VehicleType.Car));
    }

    private static void MeasureFrame(BenchReport report)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("LevelBench: no display, frame figures skipped (run under xvfb-run -a -s \"-screen 0 1920x1080x24\")");
            return;
        }
        var backend = new DesktopBackend(new DesktopOptions { Title = "Level bench", Width = 1280, Height = 720, TargetFps = 0, VSync = false, OpenAudio = false });
        using var runtime = new Runtime(new RuntimeOptions { LogToConsole = false, LogToFile = false }, backend);
        OpenLevel(runtime);
        QualitySettings.SetQualityLevel(3);

        // The vehicle settles on its springs and the chase camera behind it; both stand still from then on.
        var c = RenderBench.CompareWithRaylib(runtime, backend, Warmup);
        var stats = c.Stats;
        Console.Error.WriteLine(FormattableString.Invariant(
            $"LevelBench: quality {QualitySettings.Names[QualitySettings.GetQualityLevel()]}, {runtime.Rendering.Renderers.Count} renderers, {stats.Visible} visible, {stats.DrawCalls} draw calls, {stats.ShadowCasters} shadow casters, {stats.Lights} lights; {c.Describe()}"));
        report.Figure("level_frame_ms", c.OursMs, "ms");
        report.Figure("level_frame_ratio_vs_raylib", c.OursMs / c.BareMs, "x");
        report.Figure("level_frame_ratio_vs_raylib_plain", c.OursMs / c.PlainMs, "x");
    }

    private static double MeasureHeadless()
    {
        // Tiered compilation keeps speeding the loop up over the first few minutes of game time: run those
        // first, so the figure is the steady pace of a long headless run, then the median of five.
        for (int i = 0; i < 4; i++) Drive(60);
        var runs = new List<double>();
        for (int i = 0; i < 5; i++) runs.Add(Drive(60));
        return Stats.Median(runs);
    }

    /// <summary>
    /// Engine started, belt fastened, then on full left lock: throttle and brake in turns every 3 s, so the
    /// car circles at parking pace, clear of the lane's cones.
    /// </summary>
    private static double Drive(double seconds)
    {
        const double start = 1.5, period = 3.0;
        var text = new System.Text.StringBuilder("0.50 key_tap Return\n1.00 key_tap Return\n1.50 key_down LeftArrow\n");
        for (double t = start; t < start + 3.0 + seconds; t += period)
            text.Append(FormattableString.Invariant($"{t:0.00} key_down UpArrow\n{t + 1.5:0.00} key_up UpArrow\n{t + 1.6:0.00} key_down DownArrow\n{t + 2.4:0.00} key_up DownArrow\n"));
        var script = InputScript.Parse(text.ToString(), "level-bench");
        using var runtime = new Runtime(new RuntimeOptions { LogToConsole = false, LogToFile = false }, new HeadlessBackend(1280, 720));
        OpenLevel(runtime);
        var player = new InputScriptPlayer(script);
        void Frame()
        {
            player.Update(Time.UnscaledTime, runtime.Input.Virtual);
            runtime.RunFrame(Step);
        }
        for (int i = 0; i < 180; i++) Frame();
        var car = GameObject.FindWithTag(Tags.Player) ?? throw new InvalidOperationException("no vehicle in the level");
        var body = car.GetComponent<Rigidbody>()!;
        int frames = (int)Math.Round(seconds / Step);
        double path = 0, top = 0;
        var prev = car.Transform.Position;
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            Frame();
            var p = car.Transform.Position;
            path += Vector3.Distance(p, prev);
            prev = p;
            top = Math.Max(top, body.Velocity.Length() * 3.6);
        }
        double wall = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        var manager = EngineObject.FindObjectOfType<_ParkingManager>();
        Console.Error.WriteLine(FormattableString.Invariant(
            $"LevelBench: headless {seconds:0} s driven in {wall:0.###} s, {path:0} m of path, top {top:0} km/h, now at ({prev.X:0.#}, {prev.Z:0.#}), collisions {manager?.CollisionCount}"));
        return seconds / wall;
    }
}
