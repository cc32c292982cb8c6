using System.Numerics;
using Game.Replays;
using Game.Tests.Level;

namespace Game.Tests.Replays;

/// <summary>
/// A level opened as the executable opens it on a fresh store (the load guard's reload included) with a data
/// folder, driven by a script through the host's frame loop, and what it recorded.
/// </summary>
internal sealed class ReplayRun : IDisposable
{
    /// <summary>
    /// The replay tests drive whole levels (some through the executable): one after another, so they don't starve
    /// the tests that wait on loopback servers with short real-time limits.
    /// </summary>
    public const string Collection = "Whole level runs";

    public LevelRun Level { get; }
    private readonly InputScriptPlayer _player;

    public ReplayRun(VehicleType type, int index, string script, Action? prefs = null)
    {
        // No load guard value: the level reloads itself in its second frame, as a first start does.
        Level = new LevelRun(type, index, prefs: () => { PlayerPrefs.DeleteKey(PrefKeys.Loaded); prefs?.Invoke(); }, withDataDir: true);
        _player = new InputScriptPlayer(InputScript.Parse(script, "run"));
    }

    public bool ScriptFinished => _player.Finished;

    public static string Solution(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "solutions", name));

    /// <summary>One loop of the host's frame loop (a replay's pace applies), the script's events first.</summary>
    public void Loop()
    {
        _player.Update(Time.UnscaledTimeAsDouble, Level.Host.Runtime.Input.Virtual);
        FrameLoop.Run(Level.Host.Runtime, new FrameLoopOptions { Frames = 1, FixedFrameSeconds = FrameLoopOptions.SimulatedFrameSeconds, EndWithScript = false });
        Level.Host.Watch.ThrowIfUnexpected();
    }

    /// <summary>Loops until <paramref name="done"/> or <paramref name="limit"/> loops; each loop <paramref name="each"/> runs first.</summary>
    public int LoopUntil(Func<bool> done, int limit, Action? each = null)
    {
        int n = 0;
        for (; n < limit && !done(); n++) { each?.Invoke(); Loop(); }
        Assert.True(done(), $"not done after {limit} loops");
        return n;
    }

    public static RunRecorder Recorder => RunRecorder.Current ?? throw new InvalidOperationException("no recorder");

    /// <summary>Plays the script to the recorded run being kept.</summary>
    public ReplayFile PlayToKept()
    {
        var recorder = Recorder;
        LoopUntil(() => recorder.Kept != null, 60 * 90);
        return recorder.Kept!;
    }

    /// <summary>The store's keys, less the service library's launch clock (the machine's time).</summary>
    public IReadOnlyList<string> Stored() =>
        Level.Host.Runtime.Prefs.FormatListing().Where(l => !l.Contains("LaunchTime", StringComparison.Ordinal)).ToList();

    public static Vector2 Ground(Vector3 p) => new(p.X, p.Z);

    public void Dispose() => Level.Dispose();
}
