using System.Numerics;

namespace Engine;

public enum LogKind { Log, Error }

public readonly record struct LogEntry(LogKind Kind, string Message, int Frame);

/// <summary>
/// Where log lines go: the console, a file in the data folder, and any test capture. The console line goes to
/// standard error, ordinary or not: standard output belongs to what the program is asked to print.
/// </summary>
public sealed class LogHub : IDisposable
{
    private readonly List<Action<LogEntry>> _sinks = new();
    private StreamWriter? _file;
    private readonly object _lock = new();

    public bool WriteToConsole { get; set; } = true;
    public string? FilePath { get; private set; }
    internal Func<int> FrameSource = static () => 0;

    public void OpenFile(string path)
    {
        lock (_lock)
        {
            _file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Keep the previous run's log: it is the one a player reports after a crash.
            if (File.Exists(path)) File.Move(path, Path.ChangeExtension(path, ".previous.log"), overwrite: true);
            _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            FilePath = path;
        }
    }

    public IDisposable AddSink(Action<LogEntry> sink)
    {
        lock (_lock) _sinks.Add(sink);
        return new Unsubscribe(this, sink);
    }

    private sealed class Unsubscribe(LogHub hub, Action<LogEntry> sink) : IDisposable
    {
        public void Dispose() { lock (hub._lock) hub._sinks.Remove(sink); }
    }

    public void Write(LogKind kind, string message)
    {
        var entry = new LogEntry(kind, message, FrameSource());
        Action<LogEntry>[] sinks;
        lock (_lock)
        {
            sinks = _sinks.ToArray();
            if (WriteToConsole)
            {
#pragma warning disable RS0030 // the log's console sink is the one place that writes the console
                Console.Error.WriteLine(message);
#pragma warning restore RS0030
            }
            _file?.WriteLine(kind == LogKind.Error ? "ERROR " + message : message);
        }
        foreach (var s in sinks) s(entry);
    }

    public void Dispose()
    {
        lock (_lock) { _file?.Dispose(); _file = null; }
    }
}

/// <summary>The game's development log: ordinary and error lines.</summary>
public static class Debug
{
    private static LogHub Hub => Runtime.TryCurrent?.Log ?? Fallback;
    private static readonly LogHub Fallback = new();

    public static void Log(object? message) => Hub.Write(LogKind.Log, Format(message));
    public static void Log(object? message, EngineObject? context) => Hub.Write(LogKind.Log, Format(message));
    public static void LogWarning(object? message) => Hub.Write(LogKind.Log, Format(message));
    public static void LogError(object? message) => Hub.Write(LogKind.Error, Format(message));
    public static void LogError(object? message, EngineObject? context) => Hub.Write(LogKind.Error, Format(message));
    public static void LogException(Exception e) => Hub.Write(LogKind.Error, e.ToString());
    public static void LogException(Exception e, EngineObject? context) =>
        Hub.Write(LogKind.Error, context == null ? e.ToString() : $"{e} (in {context})");

    /// <summary>Formats values the way the game's log lines expect (floats in the shortest round-trip form).</summary>
    public static string Format(object? message) => message switch
    {
        null => "Null",
        string s => s,
        bool b => b ? "True" : "False",
        float f => f.ToString(System.Globalization.CultureInfo.InvariantCulture),
        double d => d.ToString(System.Globalization.CultureInfo.InvariantCulture),
        Vector2 v => $"({v.X:0.00}, {v.Y:0.00})",
        Vector3 v => $"({v.X:0.00}, {v.Y:0.00}, {v.Z:0.00})",
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => message.ToString() ?? "",
    };
}
