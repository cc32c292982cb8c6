using System.Numerics;
using Engine;
using Game.Scenes;
using LevelSolver.Planning;

namespace Bench;

/// <summary>
/// Managed allocation per frame, on every thread, of car level 35 while its solution drives the car through
/// the lot (skid marks, clocks, pedals and all), headless: the game's and the engine's own work, no drawing.
/// Counted over 30 s from the sixth second on: the engine started, the car under way, the bay not yet reached.
/// </summary>
public sealed class LevelAllocationBench : IBenchmark
{
    public string[] Figures => ["level_frame_alloc_bytes"];

    private const int Level = 35;
    private const double Step = 1.0 / 60.0;

    public void Run(BenchReport report)
    {
        var script = InputScript.Load(Path.Combine(ReplayBench.SolutionsDir(), LevelSession.ScriptName(VehicleType.Car, Level)));
        using var data = new TempDir();
        using var runtime = new Runtime(new RuntimeOptions { DataDir = data.Path, LogToConsole = false, LogToFile = false }, new HeadlessBackend(1280, 720));
        GameScenes.Register(runtime);
        PlayerPrefs.SetInt(PrefKeys.CarLevelID, Level);
        runtime.LoadSceneImmediately(SceneNames.LevelScene(VehicleType.Car));
        var player = new InputScriptPlayer(script);
        void Frame()
        {
            player.Update(Time.UnscaledTime, runtime.Input.Virtual);
            runtime.RunFrame(Step);
        }
        while (Time.UnscaledTime < 6.0) Frame();
        var car = GameObject.FindWithTag(Tags.Player) ?? throw new InvalidOperationException("no vehicle in the level");
        int frames = 0, marks = 0;
        double path = 0;
        var prev = car.Transform.Position;
        long before = GC.GetTotalAllocatedBytes(precise: true);
        while (frames < 1800)
        {
            Frame();
            frames++;
            var p = car.Transform.Position;
            path += Vector3.Distance(p, prev);
            prev = p;
        }
        long bytes = GC.GetTotalAllocatedBytes(precise: true) - before;
        foreach (var t in EngineObject.FindObjectsOfType<SkidTrail>()) if (t.PointCount > 1) marks++;
        Console.Error.WriteLine(FormattableString.Invariant(
            $"level_frame_alloc_bytes: car level {Level}, headless, {frames} frames while the car drove {path:0.#} m, {marks} skid marks showing at the end; {bytes} bytes in all"));
        report.Figure("level_frame_alloc_bytes", bytes / (double)frames, "B/frame");
    }
}

/// <summary>A temporary data folder, deleted on dispose.</summary>
internal sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "bench-" + Guid.NewGuid().ToString("N"));
    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
