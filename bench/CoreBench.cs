using System.Diagnostics;
using Engine;
using Engine.Desktop;
using Game.Scenes;

namespace Bench;

/// <summary>A behaviour with typical per-frame work: it spins its object and bobs it.</summary>
public sealed class Spinner : Behaviour
{
    public float Phase;
    protected internal override void Update()
    {
        Transform.Rotate(new System.Numerics.Vector3(0, 90f * Time.DeltaTime, 0));
        var p = Transform.LocalPosition;
        p.Y = MathF.Sin(Time.GameTime + Phase);
        Transform.LocalPosition = p;
    }
}

/// <summary>Frame-loop throughput without drawing: 1,000 behaviours updating every frame.</summary>
public sealed class HeadlessFrameBench : IBenchmark
{
    public string[] Figures => ["headless_fps_1000_behaviours"];

    public void Run(BenchReport report)
    {
        using var rt = new Runtime(new RuntimeOptions { LogToConsole = false, LogToFile = false });
        rt.AddScene("bench", _ =>
        {
            for (int i = 0; i < 1000; i++)
            {
                var go = new GameObject("spinner" + i);
                go.Transform.Position = new System.Numerics.Vector3(i % 40, 0, i / 40);
                go.AddComponent<Spinner>().Phase = i * 0.1f;
            }
        });
        rt.LoadSceneImmediately("bench");
        for (int i = 0; i < 300; i++) rt.RunFrame(1.0 / 60);

        const int frames = 5000;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) rt.RunFrame(1.0 / 60);
        sw.Stop();
        report.Figure("headless_fps_1000_behaviours", frames / sw.Elapsed.TotalSeconds, "fps");
    }
}

/// <summary>
/// Managed allocation per frame in steady state of the demo scene, drawn in a window when a display is
/// available (so the renderer and UI drawing count too), otherwise headless.
/// </summary>
public sealed class FrameAllocationBench : IBenchmark
{
    public string[] Figures => ["frame_alloc_bytes"];

    public void Run(BenchReport report)
    {
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        IPlatformBackend backend = display
            ? new DesktopBackend(new DesktopOptions { Title = "bench", Width = 1280, Height = 720, TargetFps = 0, VSync = false, OpenAudio = false })
            : new HeadlessBackend();
        using var rt = new Runtime(new RuntimeOptions { LogToConsole = false, LogToFile = false }, backend);
        rt.AddScene(DemoScene.Name, DemoScene.Build);
        rt.LoadSceneImmediately(DemoScene.Name);
        for (int i = 0; i < 240; i++) rt.RunFrame(1.0 / 60);

        const int frames = 600;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) rt.RunFrame(1.0 / 60);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (!display) Console.Error.WriteLine("frame_alloc_bytes: no display, measured headless (set DISPLAY or use xvfb-run to include drawing)");
        report.Figure("frame_alloc_bytes", bytes / (double)frames, "B/frame");
        // Something allocates again: say what, from a longer run so small rates get samples too.
        if (bytes > 0) AllocationSampler.Report("frame_alloc_bytes", () => { for (int i = 0; i < 20 * frames; i++) rt.RunFrame(1.0 / 60); });
    }
}
