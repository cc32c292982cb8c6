using System.Reflection;
using System.Text;
using Game.Scenes;

namespace Game.Replays;

/// <summary>What asking for a level's solver's line came to.</summary>
public enum SolverLineStatus
{
    Ready,
    /// <summary>The level ships no solution to drive.</summary>
    NoSolution,
    /// <summary>Driving the solution gave no whole run, or the work failed.</summary>
    Failed,
}

/// <summary>A level's solver's line, or why there is none (<see cref="Problem"/>, a short phrase for the debrief).</summary>
public sealed record SolverLineAnswer(SolverLineStatus Status, ReplayFile? Line, string? Problem)
{
    public static SolverLineAnswer Ready(ReplayFile line) => new(SolverLineStatus.Ready, line, null);
}

/// <summary>
/// The solver's line of a level: its shipped solution script driven through the real game in a runtime of its
/// own (headless, no data folder, the player's store untouched), recorded as any run is, and kept beside the
/// player's runs as <c>solver.input</c>; a kept line that doesn't read is worked out again. The game asks through
/// <see cref="Ask"/>, which does the loading or the driving on a worker and answers in a later frame.
/// </summary>
public static class SolverLine
{
    public const string FileName = "solver.input";

    /// <summary>Said in place of the solver's time and advice while the line is being worked out.</summary>
    public const string WorkingOut = "Working out the best line\u2026";

    /// <summary>The shipped solution script of a level, or null when it has none.</summary>
    public static string? Script(VehicleType type, int level)
    {
        string name = $"solutions/{ReplayStore.LevelFolderName(type, level)}.input";
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream(name);
        if (s == null) return null;
        using var reader = new StreamReader(s);
        return reader.ReadToEnd();
    }

    /// <summary>What <see cref="Get"/> came to, and the lines to log for it on the main thread.</summary>
    public sealed record Outcome(SolverLineAnswer Answer, IReadOnlyList<string> Notes);

    /// <summary>
    /// The line kept in <paramref name="levelFolder"/>, else the line worked out now (about a second of simulation)
    /// and kept there. Safe on any thread: it touches no runtime but the one it makes, so what it has to say comes
    /// back in <see cref="Outcome.Notes"/>. Throws <see cref="OperationCanceledException"/> once <paramref name="cancel"/> fires.
    /// </summary>
    public static Outcome Get(VehicleType type, int level, string levelFolder, CancellationToken cancel = default)
    {
        var notes = new List<string>();
        string path = Path.Combine(levelFolder, FileName);
        var kept = ReplayStore.Load(path);
        if (kept.File != null) return new Outcome(SolverLineAnswer.Ready(kept.File), notes);
        if (kept.Problem != null) notes.Add($"Replays: {kept.Problem}; the solver's line is worked out again");
        var answer = Compute(type, level, notes, cancel);
        cancel.ThrowIfCancellationRequested();
        if (answer.Line != null)
        {
            try { Keep(path, answer.Line); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { notes.Add($"Replays: the solver's line couldn't be kept: {e.Message}"); }
        }
        return new Outcome(answer, notes);
    }

    /// <summary>Drives the solution in a fresh headless runtime on this thread and answers its recorded run.</summary>
    public static SolverLineAnswer Compute(VehicleType type, int level, List<string> notes, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(notes);
        string name = ReplayStore.LevelFolderName(type, level);
        var script = Script(type, level);
        if (script == null)
        {
            notes.Add($"Replays: {name} has no solution to draw the solver's line from");
            return new SolverLineAnswer(SolverLineStatus.NoSolution, null, "this level has no solution to drive");
        }
        var parsed = InputScript.Parse(script, name);
        // A worker may still hold the runtime of whatever ran on it last; the caller's (a test's, a tool's) comes back too.
        var home = Runtime.TryCurrent;
        var errors = new List<string>();
        ReplayFile? run = null;
        try
        {
            using var rt = new Runtime(new RuntimeOptions
            {
                LogToConsole = false, LogToFile = false,
                LogSink = e => { if (e.Kind == LogKind.Error) lock (errors) errors.Add(e.Message); },
            }, new HeadlessBackend());
            rt.MakeCurrent();
            // Everything below writes into this runtime's own locals: its bridge says "no television" (the solution
            // is driven with the standard keys) whatever the player's game answers, and its runs stay in memory.
            RunRecorder.KeepInStore = false;
            GameScenes.Register(rt);
            Platform.DesktopDevice.RegisterAndroidBridge(false);
            PlayerPrefs.SetInt(PrefKeys.LevelID(type), level);
            rt.LoadSceneImmediately(SceneNames.LevelScene(type));
            // Cancelling (the level left, the game shutting down) ends the loop after its current frame.
            var ran = FrameLoop.Run(rt, new FrameLoopOptions
            {
                FixedFrameSeconds = FrameLoopOptions.SimulatedFrameSeconds, Script = new InputScriptPlayer(parsed), EndWithScript = true, Quit = cancel,
            });
            if (cancel.IsCancellationRequested)
                throw new OperationCanceledException($"the solver's line of {name} was stopped after {ran.Frames} frame{(ran.Frames == 1 ? "" : "s")}", cancel);
            // The script ends with the run's tail still being recorded: keep it now.
            run = RunRecorder.Current?.KeepNow() ?? RunRecorder.LastRun;
            rt.Shutdown();
        }
        finally
        {
            if (home != null) home.MakeCurrent();
        }
        if (run != null) return SolverLineAnswer.Ready(run);
        var why = errors.Count > 0 ? $": {errors[0]}" : "";
        notes.Add($"Replays: the solution of {name} drove no whole run{why}");
        return new SolverLineAnswer(SolverLineStatus.Failed, null, "its solution drove no whole run");
    }

    private static void Keep(string path, ReplayFile line)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // A name of its own: two runtimes without a data folder share the memory store's folder.
        string temp = $"{path}.{Path.GetRandomFileName()}.tmp";
        try
        {
            File.WriteAllText(temp, line.Format(), new UTF8Encoding(false));
            File.Move(temp, path, overwrite: true);
        }
        finally { if (File.Exists(temp)) File.Delete(temp); }
    }

    /// <summary>
    /// Whether a level scene asks for its line when it starts, so it is there by the run's end. By default only a
    /// windowed game does: headless runs wait for background work between frames, so an early ask would only stall
    /// them (and every scripted tool run) by a compute nobody asked for; there the debrief's own ask answers next frame.
    /// </summary>
    public static bool AskAtLevelStart { get => s_askAtStart.Value ?? !Runtime.Current.Backend.IsHeadless; set => s_askAtStart.Value = value; }
    private static readonly RuntimeLocal<bool?> s_askAtStart = new();

    /// <summary>One pending request per level in this runtime: later asks join it.</summary>
    private sealed class Request
    {
        public required EngineObject Owner;
        public BackgroundJob? Job;
        public readonly List<Action<SolverLineAnswer>> Waiting = new();
    }

    private static readonly RuntimeLocal<Dictionary<(VehicleType, int), Request>?> s_pending = new();

    /// <summary>Whether a request for the level's line is on its way in this runtime.</summary>
    public static bool IsPending(VehicleType type, int level) =>
        s_pending.Value is { } pending && pending.TryGetValue((type, level), out var open) && open.Owner.IsAlive();

    /// <summary>
    /// Loads or works out the level's line on a worker; <paramref name="onAnswer"/> gets it on the main thread in a
    /// later frame, never in this one. A request already on its way for the level is joined, not repeated. With
    /// <paramref name="owner"/> destroyed first (the level left) nothing is answered and the work stops.
    /// </summary>
    public static void Ask(VehicleType type, int level, EngineObject owner, Action<SolverLineAnswer> onAnswer)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(onAnswer);
        var pending = s_pending.Value ??= new Dictionary<(VehicleType, int), Request>();
        var key = (type, level);
        if (pending.TryGetValue(key, out var open))
        {
            if (open.Owner.IsAlive()) { open.Waiting.Add(onAnswer); return; }
            // Its level was left: that work is being cancelled and will answer nobody.
            open.Job?.Cancel();
        }
        var request = new Request { Owner = owner };
        request.Waiting.Add(onAnswer);
        pending[key] = request;
        // Read on the main thread: the worker must not touch this runtime.
        string folder = ReplayStore.ForGame().LevelFolder(type, level);
        string name = ReplayStore.LevelFolderName(type, level);
        request.Job = Runtime.Current.Background.Run($"Solver's line of {name}",
            ctx => Task.FromResult(Get(type, level, folder, ctx.Cancellation)),
            result =>
            {
                if (pending.TryGetValue(key, out var now) && now == request) pending.Remove(key);
                if (result.Outcome == BackgroundOutcome.Cancelled) return;
                SolverLineAnswer answer;
                if (result.Succeeded)
                {
                    foreach (var note in result.Value!.Notes) Debug.Log(note);
                    answer = result.Value.Answer;
                }
                else
                {
                    Debug.LogError($"Replays: working out the solver's line of {name} failed: {result.Error!.Message}");
                    answer = new SolverLineAnswer(SolverLineStatus.Failed, null, "working it out failed");
                }
                foreach (var then in request.Waiting) then(answer);
            }, owner);
    }
}
