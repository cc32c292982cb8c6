using System.Text;
using Engine;

namespace Platform.Analytics;

/// <summary>
/// Where the writer thread puts the event lines: <c>events.jsonl</c> in the analytics folder, or memory for a run
/// without a data folder. Only the writer thread writes (and the shutdown after it has stopped).
/// </summary>
/// <remarks>
/// <para>The file grows across runs up to <see cref="MaxFileBytes"/>; a full one becomes <c>events.1.jsonl</c>,
/// the older ones move up to <c>events.<see cref="RotatedFiles"/>.jsonl</c> and the oldest is dropped.</para>
/// <para>Writing never throws. When it fails (disk full, folder gone or read-only) the lines wait in memory (the
/// newest <see cref="MaxPendingLines"/>), the log is told once per run, and the file is tried again after
/// <see cref="RetrySeconds"/> of real time. Lines whose write failed are written again, so a write that failed
/// halfway can leave a line twice or a torn line; readers skip what doesn't parse (see the README).</para>
/// </remarks>
internal sealed class EventSink
{
    public const string FileName = "events.jsonl";
    public const int MemoryLineLimit = 10_000;

    public long MaxFileBytes { get; set; } = 8 * 1024 * 1024;
    public int RotatedFiles { get; set; } = 4;
    public double RetrySeconds { get; set; } = 10;
    public int MaxPendingLines { get; set; } = 10_000;

    private readonly object _lock = new();
    private readonly LogHub _log;
    private readonly TimeProvider _clock;
    private readonly Queue<byte[]> _pending = new();
    private readonly List<string>? _memory;
    private FileStream? _file;
    private long _fileBytes;
    private long? _failedAt;
    private long _checkedAt;
    private bool _failureTold, _recoveryTold;
    private long _dropped;

    public string? FilePath { get; }

    public EventSink(string? folder, LogHub log, TimeProvider clock)
    {
        _log = log;
        _clock = clock;
        _checkedAt = clock.GetTimestamp();
        if (folder == null) _memory = new();
        else FilePath = Path.Combine(folder, FileName);
    }

    public IReadOnlyList<string> MemoryLines
    {
        get { lock (_lock) return _memory?.ToArray() ?? []; }
    }

    public void Add(byte[] line)
    {
        lock (_lock)
        {
            if (_memory != null)
            {
                if (_memory.Count == MemoryLineLimit) _memory.RemoveAt(0);
                _memory.Add(Encoding.UTF8.GetString(line));
                return;
            }
            _pending.Enqueue(line);
            if (_pending.Count > MaxPendingLines)
            {
                _pending.Dequeue();
                _dropped++;
            }
        }
    }

    /// <summary>Writes what is waiting, when the file can be written now.</summary>
    public void Write()
    {
        lock (_lock)
        {
            if (FilePath == null || _pending.Count == 0) return;
            if (_file == null && !TryOpen()) return;
            try
            {
                FindRemovedFile();
                int written = 0;
                foreach (var line in _pending)
                {
                    if (_fileBytes > 0 && _fileBytes + line.Length + 1 > MaxFileBytes)
                    {
                        // Lines before the rotation are in the file that moved: they count as written.
                        _file!.Flush();
                        for (; written > 0; written--) _pending.Dequeue();
                        Rotate();
                        Write();
                        return;
                    }
                    _file!.Write(line);
                    _file.WriteByte((byte)'\n');
                    _fileBytes += line.Length + 1;
                    written++;
                }
                _file!.Flush();
                _pending.Clear();
            }
#pragma warning disable CA1031 // whatever the file system throws, the game goes on and the lines wait
            catch (Exception e) { Fail(e); }
#pragma warning restore CA1031
        }
    }

    private bool TryOpen()
    {
        if (_failedAt is long at && _clock.GetElapsedTime(at).TotalSeconds < RetrySeconds) return false;
        try
        {
            Open();
            if (_failedAt != null && _failureTold && !_recoveryTold)
            {
                _recoveryTold = true;
                _log.Write(LogKind.Log, _dropped > 0
                    ? $"Analytics: the events file is written again; {_dropped} events that waited too long were dropped"
                    : "Analytics: the events file is written again; no event was lost");
            }
            _failedAt = null;
            return true;
        }
#pragma warning disable CA1031 // whatever the file system throws, the game goes on and the lines wait
        catch (Exception e)
        {
            Fail(e);
            return false;
        }
#pragma warning restore CA1031
    }

    private void Open()
    {
        // The data folder is never made again here: one that vanished is a problem to report, as the store does.
        string folder = Path.GetDirectoryName(FilePath)!;
        if (!Directory.Exists(Path.GetDirectoryName(folder))) throw new DirectoryNotFoundException("the data folder is gone");
        Directory.CreateDirectory(folder);
        var stream = new FileStream(FilePath!, FileMode.Append, FileAccess.Write, FileShare.Read);
        _fileBytes = stream.Length;
        _file = stream;
        // A line torn by an earlier failure or a crash ends here, so the next one starts a line of its own.
        if (_fileBytes > 0 && LastByte() != '\n')
        {
            _file.WriteByte((byte)'\n');
            _fileBytes++;
        }
    }

    private int LastByte()
    {
        using var read = new FileStream(FilePath!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (read.Length == 0) return '\n';
        read.Seek(-1, SeekOrigin.End);
        return read.ReadByte();
    }

    /// <summary>Every retry interval, whether the file is still there: lines written to a deleted file would vanish.</summary>
    private void FindRemovedFile()
    {
        if (_clock.GetElapsedTime(_checkedAt).TotalSeconds < RetrySeconds) return;
        _checkedAt = _clock.GetTimestamp();
        if (File.Exists(FilePath)) return;
        CloseFile();
        Open();
    }

    /// <summary>events.jsonl becomes events.1.jsonl, each older part moves up one, the oldest kept is dropped.</summary>
    private void Rotate()
    {
        CloseFile();
        string path = FilePath!;
        File.Delete(Part(path, RotatedFiles));
        for (int i = RotatedFiles - 1; i >= 1; i--)
            if (File.Exists(Part(path, i))) File.Move(Part(path, i), Part(path, i + 1));
        if (RotatedFiles > 0) File.Move(path, Part(path, 1));
        else File.Delete(path);
        Open();
    }

    internal static string Part(string path, int n) => Path.ChangeExtension(path, $".{n}.jsonl");

    private void Fail(Exception e)
    {
        CloseFile();
        _failedAt = _clock.GetTimestamp();
        if (_failureTold) return;
        _failureTold = true;
        _log.Write(LogKind.Log, $"Analytics: the events file '{FilePath}' can't be written ({e.Message}); events wait in memory and the file is tried again every {RetrySeconds:0.#} s");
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

    /// <summary>The last write, pushed to the disk, and the file closed.</summary>
    public void Close()
    {
        lock (_lock)
        {
            // A failure waiting for its retry gets one more try: this is the last chance.
            _failedAt = null;
            Write();
            try { _file?.Flush(flushToDisk: true); }
#pragma warning disable CA1031 // the lines are in the system's hands already; nothing more can be done here
            catch (Exception) { }
#pragma warning restore CA1031
            CloseFile();
            if (_pending.Count > 0) _log.Write(LogKind.Log, $"Analytics: {_pending.Count} events couldn't be written to the events file before the game ended");
        }
    }
}
