using System.Numerics;

namespace Engine;

public enum LogKind { Log, Error }

public readonly record struct LogEntry(LogKind Kind, string Message, int Frame);

/// <summary>
/// Where log lines go: the console, a file in the data folder, and any test capture. The console line goes to
/// standard error, ordinary or not: standard output belongs to what the program is asked to print.
/// </summary>
/// <remarks>
/// <para>Sinks see every line. The console and the file see a run of identical lines once, followed by a count
/// of the repeats: the game may log one line per frame (the input debug line while E is held) and the file
/// must not grow by megabytes an hour for it.</para>
/// <para>The file is capped at <see cref="MaxFileBytes"/>: a full one becomes game.1.log (the older ones move
/// up to game.<see cref="RotatedFiles"/>.log, the oldest is dropped) and a fresh game.log starts. At open, the
/// previous run's game.log becomes game.previous.log and its game.1.log game.previous.1.log (so a crash just
/// after a rotation keeps its context); its older parts are dropped.</para>
/// <para>Writing the file never throws into the caller. When it fails (disk full, folder gone, handle closed)
/// the file is dropped, standard error and the sinks are told once per run, and the next line after
/// <see cref="RetrySeconds"/> of real time tries to open it again, once, appending.</para>
/// </remarks>
public sealed class LogHub : IDisposable
{
    private readonly List<Action<LogEntry>> _sinks = new();
    private readonly object _lock = new();
    private StreamWriter? _file;
    private long _fileBytes;
    // Set while the file can't be written: the real time of the last failure.
    private double? _failedAt;
    private bool _failureTold;
    private long _linesLost;
    private string? _lastLine;
    private long _repeats;
    private double _repeatsSince;
    private double _checkedAt;

    public bool WriteToConsole { get; set; } = true;
    public string? FilePath { get; private set; }

    /// <summary>The size at which game.log is rotated.</summary>
    public long MaxFileBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>How many full files of this run are kept beside game.log.</summary>
    public int RotatedFiles { get; set; } = 3;

    /// <summary>Real seconds after a write failure before the file is tried again.</summary>
    public double RetrySeconds { get; set; } = 10;

    /// <summary>A run of identical lines longer than this (real seconds) has its count written as it goes.</summary>
    public double RepeatReportSeconds { get; set; } = 10;

    internal Func<int> FrameSource = static () => 0;
    /// <summary>Real time in seconds, for the retry and the repeat counts.</summary>
    internal Func<double> RealTimeSource = static () => 0;
    /// <summary>Opens the log file's stream (tests put a failing disk here).</summary>
    internal Func<string, FileMode, Stream> OpenStream = static (path, mode) =>
        new FileStream(path, mode, FileAccess.Write, FileShare.Read);
    /// <summary>Where the console lines go; null is standard error.</summary>
    internal TextWriter? ConsoleOverride;

    /// <summary>
    /// Starts the log file at <paramref name="path"/>, keeping the previous run's. Never throws: a file that
    /// can't be opened is reported and retried like a failed write. False when it isn't open now.
    /// </summary>
    public bool OpenFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        LogEntry? notice;
        bool opened;
        lock (_lock)
        {
            CloseFile();
            FilePath = path;
            _failedAt = null;
            _linesLost = 0;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                KeepPreviousRun(path);
                Open(FileMode.Create);
            }
#pragma warning disable CA1031 // whatever the file system throws, the game goes on without its log file
            catch (Exception e) { Fail(e); }
#pragma warning restore CA1031
            opened = _file != null;
            notice = TakeNotice();
        }
        if (notice is { } n) Deliver(n);
        return opened;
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
        LogEntry? notice;
        lock (_lock)
        {
            sinks = _sinks.ToArray();
            string line = kind == LogKind.Error ? "ERROR " + message : message;
            double now = RealTimeSource();
            if (line == _lastLine)
            {
                if (_repeats++ == 0) _repeatsSince = now;
                else if (now - _repeatsSince >= RepeatReportSeconds) WriteRepeats();
            }
            else
            {
                WriteRepeats();
                _lastLine = line;
                Emit(message, line);
            }
            notice = TakeNotice();
        }
        foreach (var s in sinks) s(entry);
        if (notice is { } n) Deliver(n);
    }

    /// <summary>The count of repeats held back so far, on the console and in the file.</summary>
    private void WriteRepeats()
    {
        if (_repeats == 0) return;
        string text = _repeats == 1 ? "... repeated 1 more time" : $"... repeated {_repeats} more times";
        _repeats = 0;
        Emit(text, text);
    }

    private void Emit(string consoleText, string fileLine)
    {
        if (WriteToConsole) ConsoleLine(consoleText);
        WriteFileLine(fileLine);
    }

    private void ConsoleLine(string text)
    {
        try
        {
#pragma warning disable RS0030 // the log's console sink is the one place that writes the console
            (ConsoleOverride ?? Console.Error).WriteLine(text);
#pragma warning restore RS0030
        }
        catch (IOException) { } // a closed terminal: the file and the sinks still have the line
        catch (ObjectDisposedException) { }
    }

    private void WriteFileLine(string line)
    {
        if (FilePath == null) return;
        if (_file == null && !TryReopen()) { _linesLost++; return; }
        try
        {
            FindRemovedFile();
            long bytes = System.Text.Encoding.UTF8.GetByteCount(line) + 1;
            if (_fileBytes > 0 && _fileBytes + bytes > MaxFileBytes) Rotate();
            _file!.WriteLine(line);
            _fileBytes += bytes;
        }
#pragma warning disable CA1031 // whatever the file system throws, the game goes on without its log file
        catch (Exception e)
        {
            _linesLost++;
            Fail(e);
        }
#pragma warning restore CA1031
    }

    /// <summary>
    /// Every retry interval, whether the file is still there: lines written to a deleted file (its folder
    /// removed under the game) would go nowhere without an error until the next rotation.
    /// </summary>
    private void FindRemovedFile()
    {
        double now = RealTimeSource();
        if (now - _checkedAt < RetrySeconds) return;
        _checkedAt = now;
        if (File.Exists(FilePath)) return;
        CloseFile();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath!))!);
        Open(FileMode.Append);
        _file!.WriteLine("(the log file was removed while the game ran; it starts again here)");
    }

    /// <summary>One try at getting the file back, once the retry interval has passed since the last failure.</summary>
    private bool TryReopen()
    {
        if (_failedAt is not double at || RealTimeSource() - at < RetrySeconds) return false;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath!))!);
            Open(FileMode.Append);
            long lost = _linesLost;
            _failedAt = null;
            _linesLost = 0;
            if (lost > 0) WriteFileLine($"(log file written again; {lost} lines before this one are missing from it)");
            return _file != null;
        }
#pragma warning disable CA1031 // whatever the file system throws, the game goes on without its log file
        catch (Exception e) { Fail(e); return false; }
#pragma warning restore CA1031
    }

    private void Open(FileMode mode)
    {
        var stream = OpenStream(FilePath!, mode);
        try
        {
            _fileBytes = mode == FileMode.Append && stream.CanSeek ? stream.Length : 0;
            _file = new StreamWriter(stream) { AutoFlush = true };
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>game.log becomes game.1.log, each older part moves up one, the oldest kept is dropped.</summary>
    private void Rotate()
    {
        CloseFile();
        string path = FilePath!;
        if (RotatedFiles <= 0) File.Delete(path);
        else
        {
            File.Delete(Part(path, RotatedFiles));
            for (int i = RotatedFiles - 1; i >= 1; i--)
                if (File.Exists(Part(path, i))) File.Move(Part(path, i), Part(path, i + 1));
            File.Move(path, Part(path, 1));
        }
        Open(FileMode.Create);
    }

    private static void KeepPreviousRun(string path)
    {
        string previous = Path.ChangeExtension(path, ".previous.log");
        string previousPart = Path.ChangeExtension(path, ".previous.1.log");
        // Only the previous run's last part and the one before it: the older ones are dropped with the old pair.
        File.Delete(previousPart);
        if (File.Exists(path)) File.Move(path, previous, overwrite: true);
        if (File.Exists(Part(path, 1))) File.Move(Part(path, 1), previousPart);
        for (int i = 2; File.Exists(Part(path, i)); i++) File.Delete(Part(path, i));
    }

    internal static string Part(string path, int n) => Path.ChangeExtension(path, $".{n}.log");

    private void Fail(Exception e)
    {
        CloseFile();
        _failedAt = RealTimeSource();
        if (_failureTold) return;
        _failureTold = true;
        _pendingNotice = $"Log file '{FilePath}' can't be written ({e.Message}); the log goes on here only and the file is tried again every {RetrySeconds:0.#} s";
    }

    private string? _pendingNotice;

    private LogEntry? TakeNotice()
    {
        if (_pendingNotice == null) return null;
        var entry = new LogEntry(LogKind.Log, _pendingNotice, FrameSource());
        _pendingNotice = null;
        if (WriteToConsole) ConsoleLine(entry.Message);
        return entry;
    }

    private void Deliver(LogEntry notice)
    {
        Action<LogEntry>[] sinks;
        lock (_lock) sinks = _sinks.ToArray();
        foreach (var s in sinks) s(notice);
    }

    private void CloseFile()
    {
        var file = _file;
        _file = null;
        if (file == null) return;
        try { file.Dispose(); }
#pragma warning disable CA1031 // flushing into a full disk throws here too; the file is gone either way
        catch (Exception) { }
#pragma warning restore CA1031
    }

    public void Dispose()
    {
        lock (_lock)
        {
            WriteRepeats();
            CloseFile();
            FilePath = null;
        }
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
