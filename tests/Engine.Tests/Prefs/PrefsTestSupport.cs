using Engine.Tests.Support;

namespace Engine.Tests.Prefs;

/// <summary>A data folder that outlives one runtime, so a second runtime can open what the first saved.</summary>
internal sealed class TempDataDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "prefs-test-" + Guid.NewGuid().ToString("N"));

    public TempDataDir() => Directory.CreateDirectory(Path);

    public string PrefsFile => System.IO.Path.Combine(Path, PrefsStore.FileName);
    public string TempFile => PrefsFile + ".tmp";
    public string BackupFile => PrefsFile + ".bak";

    public string[] CorruptFiles() => Directory.GetFiles(Path, PrefsStore.FileName + ".corrupt-*").Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Error lines of the runtime's log file. The store loads while the runtime is being built, before a
    /// test can attach to the log, so start-up complaints are read from the file the player would see.
    /// </summary>
    public string[] LoggedErrors()
    {
        string log = System.IO.Path.Combine(Path, "logs", "game.log");
        if (!File.Exists(log)) return [];
        using var reader = new StreamReader(new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
        return reader.ReadToEnd().Split('\n').Where(l => l.StartsWith("ERROR ", StringComparison.Ordinal)).Select(l => l[6..]).ToArray();
    }

    /// <summary>What a fresh start would read from the folder, without a runtime.</summary>
    public PrefsStore Reopen() => new(Path, new LogHub { WriteToConsole = false });

    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

public enum SaveFault { None, WriteFails, FlushFails, RenameFails, ReadOnly }

/// <summary>The real file system with one injected failure: a disk that fills up after a number of bytes,
/// a flush that fails, a rename that fails, a read-only folder, an unreadable file or a folder that refuses moves.</summary>
internal sealed class FaultyFileSystem : IPrefsFileSystem
{
    private readonly IPrefsFileSystem _real = PhysicalPrefsFileSystem.Instance;

    public SaveFault Fault { get; set; }
    public int FailAfterBytes { get; set; }
    public bool FailRead { get; set; }
    public bool FailMove { get; set; }
    /// <summary>Bytes that reached the temporary file before the write failed.</summary>
    public long BytesWritten { get; private set; }

    public bool Exists(string path) => _real.Exists(path);
    public bool FileExists(string path) => _real.FileExists(path);
    public bool DirectoryExists(string path) => _real.DirectoryExists(path);
    public PrefsPathInfo Probe(string path) => _real.Probe(path);

    public byte[] ReadAllBytes(string path, int maxBytes) =>
        FailRead ? throw new UnauthorizedAccessException("Access denied (simulated)") : _real.ReadAllBytes(path, maxBytes);

    /// <summary>Calls that created a file (temp files of the store and of its backup).</summary>
    public int Creates { get; private set; }

    public Stream Create(string path)
    {
        Creates++;
        if (Crashed()) throw new IOException("Killed (simulated)");
        if (Fault == SaveFault.ReadOnly) throw new UnauthorizedAccessException($"Access to the path '{path}' is denied (simulated)");
        var inner = _real.Create(path);
        return Fault == SaveFault.WriteFails ? new FillingStream(inner, FailAfterBytes, n => BytesWritten += n) : inner;
    }

    public void FlushToDisk(Stream stream)
    {
        if (Crashed()) throw new IOException("Killed (simulated)");
        if (Fault == SaveFault.FlushFails) throw new IOException("Input/output error (simulated)");
        _real.FlushToDisk(stream is FillingStream f ? f.Inner : stream);
    }

    public void Move(string from, string to, bool overwrite)
    {
        if (Crashed()) throw new IOException("Killed (simulated)");
        if (FailMove || Fault == SaveFault.RenameFails && overwrite) throw new IOException("Permission denied (simulated)");
        _real.Move(from, to, overwrite);
    }

    public void Delete(string path)
    {
        if (Crashed()) throw new IOException("Killed (simulated)");
        _real.Delete(path);
    }

    /// <summary>The process "dies" after this many file operations (creates, flushes, renames, deletes): every later
    /// one fails, the clean-up of temp files included, so the folder is left as a kill would leave it.</summary>
    public int? CrashAfterOps { get; set; }
    private int _ops;

    private bool Crashed() => CrashAfterOps is int limit && ++_ops > limit;

    /// <summary>Accepts <c>capacity</c> bytes, writes them through, then fails like a full disk.</summary>
    private sealed class FillingStream(Stream inner, int capacity, Action<int> written) : Stream
    {
        private int _left = capacity;
        public Stream Inner => inner;

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            int n = Math.Min(_left, buffer.Length);
            inner.Write(buffer[..n]);
            _left -= n;
            written(n);
            if (n < buffer.Length) throw new IOException("No space left on device (simulated)", 28);
        }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}

internal static class PrefsAssert
{
    public static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    /// <summary>Same keys, kinds and values; floats compared bit for bit.</summary>
    public static void SameEntries(IReadOnlyList<PrefEntry> expected, IReadOnlyList<PrefEntry> actual)
    {
        Assert.Equal(expected.Select(e => e.Key), actual.Select(e => e.Key));
        for (int i = 0; i < expected.Count; i++)
        {
            var (x, y) = (expected[i], actual[i]);
            Assert.True(x.Kind == y.Kind, $"kind of '{x.Key}': expected {x.Kind}, got {y.Kind}");
            Assert.True(x.IntValue == y.IntValue, $"int of '{x.Key}': expected {x.IntValue}, got {y.IntValue}");
            Assert.True(Bits(x.FloatValue) == Bits(y.FloatValue), $"float bits of '{x.Key}': expected {Bits(x.FloatValue):X8}, got {Bits(y.FloatValue):X8}");
            Assert.True(x.StringValue == y.StringValue, $"string of '{x.Key}' differs");
        }
    }
}

/// <summary>
/// The real file system, except that a write can be held inside its first create until the test lets it go,
/// so a test can act while a background write is under way. Records what reached the store file, in order,
/// and how many temp files were ever open at once.
/// </summary>
internal sealed class GatedFileSystem : IPrefsFileSystem, IDisposable
{
    private readonly IPrefsFileSystem _real = PhysicalPrefsFileSystem.Instance;
    private readonly ManualResetEventSlim _release = new(false);
    private int _open, _holds;

    /// <summary>How many writes are held at their first create (each one once).</summary>
    public int HoldWrites { get; set; }
    /// <summary>Set when a held write is waiting.</summary>
    public ManualResetEventSlim Held { get; } = new(false);
    public int MaxOpenAtOnce { get; private set; }
    /// <summary>The bytes of every file renamed onto the store file, in order.</summary>
    public List<byte[]> Landed { get; } = new();

    public void Release() => _release.Set();

    public void Dispose()
    {
        _release.Set();
        _release.Dispose();
        Held.Dispose();
    }

    public bool Exists(string path) => _real.Exists(path);
    public bool FileExists(string path) => _real.FileExists(path);
    public bool DirectoryExists(string path) => _real.DirectoryExists(path);
    public PrefsPathInfo Probe(string path) => _real.Probe(path);
    public byte[] ReadAllBytes(string path, int maxBytes) => _real.ReadAllBytes(path, maxBytes);

    public Stream Create(string path)
    {
        lock (Landed)
        {
            _open++;
            MaxOpenAtOnce = Math.Max(MaxOpenAtOnce, _open);
        }
        if (Interlocked.Increment(ref _holds) <= HoldWrites)
        {
            Held.Set();
            if (!_release.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("never released");
        }
        return new Closing(_real.Create(path), () => { lock (Landed) _open--; });
    }

    public void FlushToDisk(Stream stream) => _real.FlushToDisk(((Closing)stream).Inner);

    public void Move(string from, string to, bool overwrite)
    {
        if (to.EndsWith(PrefsStore.FileName, StringComparison.Ordinal)) lock (Landed) Landed.Add(File.ReadAllBytes(from));
        _real.Move(from, to, overwrite);
    }

    public void Delete(string path) => _real.Delete(path);

    private sealed class Closing(Stream inner, Action closed) : Stream
    {
        public Stream Inner => inner;
        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);
        public override void Write(ReadOnlySpan<byte> buffer) => inner.Write(buffer);
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                inner.Dispose();
                closed();
            }
            base.Dispose(disposing);
        }
    }
}

internal static class PrefsFlush
{
    /// <summary>Lets <paramref name="seconds"/> of real time pass, runs a frame (which may start a write), waits for
    /// the write and runs one more frame to take its result in.</summary>
    public static void After(EngineHost host, double seconds)
    {
        host.RealClock.Advance(seconds);
        host.Frame();
        Assert.True(host.Runtime.Prefs.WaitForBackgroundWrite(TimeSpan.FromSeconds(30)), "background write hung");
        host.Frame();
    }
}
