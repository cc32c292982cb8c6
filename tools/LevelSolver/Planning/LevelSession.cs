using System.Globalization;
using Engine;
using Game.Scenes;
using Game.Launch;

namespace LevelSolver.Planning;

/// <summary>What the level's manager and the store say at the end of a run.</summary>
public readonly record struct LevelOutcome(bool Finished, int Collisions, int Stars, int Tick, int Coins, int Errors, double Seconds, string? FirstError = null)
{
    /// <summary>
    /// The best finish: parked with no collision, the level rated three stars, paid and marked in its own class's
    /// keys, nothing logged as an error.
    /// </summary>
    public bool ThreeStars =>
        Finished && Collisions == 0 && Stars == 3 && Coins == _ParkingManager.FinishCoins && Tick == PrefValues.Marked && Errors == 0;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"finished {Finished}, collisions {Collisions}, stars {Stars}, tick {Tick}, coins {Coins}, errors {Errors}, {Seconds:0.00} s{(FirstError == null ? "" : "; first error: " + FirstError)}");
}

/// <summary>
/// One level opened headless from a fresh store, the way the executable opens <c>--level</c> (so the chase
/// camera's one reload of a first start happens here too). The solver drives it frame by frame; a replay
/// runs the executable's own loop over a script.
/// </summary>
public sealed class LevelSession : IDisposable
{
    public const double FrameStep = 1.0 / 60.0;
    private readonly string _dataDir;
    private readonly ErrorWatch _watch = new();

    public Runtime Runtime { get; }
    public VehicleType Type { get; }
    public int Index { get; }
    private readonly CommandLine _cl;

    public LevelSession(VehicleType type, int index)
    {
        Type = type;
        Index = index;
        _dataDir = Path.Combine(Path.GetTempPath(), "level-run-" + Guid.NewGuid().ToString("N"));
        Runtime = new Runtime(new RuntimeOptions
        {
            DataDir = _dataDir, LogToConsole = false, LogToFile = false,
            LogSink = _watch.Record,
        }, new HeadlessBackend());
        _cl = CommandLine.Parse(["--level", ClassName(type), index.ToString(CultureInfo.InvariantCulture), "--headless"]);
        GameLauncher.Prepare(Runtime, _cl);
    }

    public static string ClassName(VehicleType type) => type.ToString().ToLowerInvariant();

    /// <summary>The script's file name for a level: <c>car-07.input</c>.</summary>
    public static string ScriptName(VehicleType type, int index) =>
        string.Create(CultureInfo.InvariantCulture, $"{ClassName(type)}-{index:00}.input");

    public _ParkingManager? Manager => EngineObject.FindObjectOfType<_ParkingManager>();

    public LevelOutcome Outcome()
    {
        var m = Manager;
        var errors = _watch.Errors;
        // The session's own level in its class's family: a result stored anywhere else is no result.
        return new LevelOutcome(m?.IsFinished == true, m?.CollisionCount ?? -1, PlayerPrefs.GetInt(PrefKeys.Stars(Type, Index)),
            PlayerPrefs.GetInt(PrefKeys.Tick(Type, Index)), PlayerPrefs.GetInt(PrefKeys.Coins), errors.Count, Time.UnscaledTime,
            errors.Count > 0 ? errors[0].Message : null);
    }

    /// <summary>Plays a script through the executable's frame loop in a fresh session and answers how the level ended.</summary>
    public static LevelOutcome Replay(VehicleType type, int index, InputScript script)
    {
        using var s = new LevelSession(type, index);
        GameLauncher.Play(s.Runtime, s._cl, new InputScriptPlayer(script));
        return s.Outcome();
    }

    public void Dispose()
    {
        Runtime.Dispose();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
