using System.Diagnostics;
using Engine;
using Game.Scenes;

namespace Bench;

/// <summary>
/// Opening car level 35 from a fresh store, headless, as the level list would: the scene built, its first
/// frame, the chase camera's one reload and the reloaded copy's first frame. The median of five opens after
/// one that compiles the code, each after four other levels, so the first build finds nothing of its own
/// cached (as when the player picks it from the list) and only the reload finds its scenery built.
/// </summary>
public sealed class LevelLoadBench : IBenchmark
{
    public string[] Figures => ["level_load_ms"];

    private const int Level = 35;

    public void Run(BenchReport report)
    {
        double first = Open(Level);
        var runs = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            for (int other = Level - 4; other < Level; other++) Open(other);
            runs.Add(Open(Level));
        }
        double again = Open(Level);
        Console.Error.WriteLine(FormattableString.Invariant($"level_load_ms: car level {Level}, first open in the process {first:0} ms, opened again straight after {again:0} ms"));
        report.Figure("level_load_ms", Stats.Median(runs), "ms");
    }

    private static double Open(int level)
    {
        using var data = new TempDir();
        long t0 = Stopwatch.GetTimestamp();
        using var runtime = new Runtime(new RuntimeOptions { DataDir = data.Path, LogToConsole = false, LogToFile = false }, new HeadlessBackend(1280, 720));
        GameScenes.Register(runtime);
        PlayerPrefs.SetInt(PrefKeys.CarLevelID, level);
        runtime.LoadSceneImmediately(SceneNames.LevelScene(VehicleType.Car));
        int frames = 0;
        while (PlayerPrefs.GetInt(PrefKeys.Loaded) != PrefValues.LoadedAgain)
        {
            runtime.RunFrame(1.0 / 60.0);
            if (++frames > 60) throw new InvalidOperationException("the level did not reload");
        }
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }
}
