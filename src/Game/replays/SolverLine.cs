using System.Reflection;
using Game.Scenes;

namespace Game.Replays;

/// <summary>
/// The solver's line of a level: its shipped solution script driven through the real game in a runtime of its
/// own (headless, no data folder, the player's store untouched), recorded as any run is. Worked out once per
/// level and kept beside the player's runs as <c>solver.input</c>; a kept line that doesn't read is worked out again.
/// </summary>
public static class SolverLine
{
    public const string FileName = "solver.input";

    /// <summary>The shipped solution script of a level, or null when it has none.</summary>
    public static string? Script(VehicleType type, int level)
    {
        string name = $"solutions/{ReplayStore.LevelFolderName(type, level)}.input";
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream(name);
        if (s == null) return null;
        using var reader = new StreamReader(s);
        return reader.ReadToEnd();
    }

    /// <summary>The kept line, else the line worked out now (some seconds of simulation), else null with the reason logged.</summary>
    public static ReplayFile? Get(VehicleType type, int level, ReplayStore store)
    {
        string path = Path.Combine(store.LevelFolder(type, level), FileName);
        if (ReplayStore.Load(path).File is { } kept) return kept;
        var line = Compute(type, level);
        if (line == null) return null;
        try
        {
            Directory.CreateDirectory(store.LevelFolder(type, level));
            File.WriteAllText(path + ".tmp", line.Format());
            File.Move(path + ".tmp", path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.Log($"Replays: the solver's line couldn't be kept: {e.Message}"); }
        return line;
    }

    /// <summary>Drives the solution in a fresh headless runtime and answers its recorded run.</summary>
    public static ReplayFile? Compute(VehicleType type, int level)
    {
        var script = Script(type, level);
        if (script == null) { Debug.Log($"Replays: {ReplayStore.LevelFolderName(type, level)} has no solution to draw the solver's line from"); return null; }
        var parsed = InputScript.Parse(script, ReplayStore.LevelFolderName(type, level));
        var home = Runtime.TryCurrent;
        var lines = new List<string>();
        ReplayFile? run = null;
        try
        {
            using var rt = new Runtime(new RuntimeOptions { LogToConsole = false, LogToFile = false, LogSink = e => lines.Add(e.Message) }, new HeadlessBackend());
            rt.MakeCurrent();
            RunRecorder.KeepInStore = false;
            GameScenes.Register(rt);
            Platform.DesktopDevice.RegisterAndroidBridge(false);
            PlayerPrefs.SetInt(PrefKeys.LevelID(type), level);
            rt.LoadSceneImmediately(SceneNames.LevelScene(type));
            FrameLoop.Run(rt, new FrameLoopOptions { FixedFrameSeconds = FrameLoopOptions.SimulatedFrameSeconds, Script = new InputScriptPlayer(parsed), EndWithScript = true });
            // The script ends with the run's tail still being recorded: keep it now.
            run = RunRecorder.Current?.KeepNow() ?? RunRecorder.LastRun;
            rt.Shutdown();
        }
        finally { home?.MakeCurrent(); }
        if (run == null) Debug.Log($"Replays: the solution of {ReplayStore.LevelFolderName(type, level)} drove no whole run");
        return run;
    }
}
