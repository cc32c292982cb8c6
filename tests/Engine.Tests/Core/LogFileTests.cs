/*
 * Exercises LogHub's file output against real files in a temp folder: write failures and recovery,
 * rotation by size, the handover to the next run and the folding of repeated lines. NewHub wires a
 * hub to a captured console, a list of sunk entries and a clock that moves only when a test adds
 * to it. Faults enter through OpenStream, which the fault test points at a FillableDisk or at a
 * device. Tests dispose a hub before reading the file it was writing.
 */
namespace Engine.Tests.Core;

/// <summary>A disk under the log file that a test can fill up: writes then fail as a full disk's do.</summary>
internal sealed class FillableDisk
{
    /// <summary>
    /// Read at every Write, so a test can flip it while the hub holds the stream open, and clearing
    /// it lets the same stream work again.
    /// </summary>
    public bool Full;
    /// <summary>
    /// Kept in order of opening, so the last element is the newest stream; the "handle closed" case
    /// disposes that one behind the hub's back.
    /// </summary>
    public readonly List<Stream> Streams = new();

    public Stream Open(string path, FileMode mode)
    {
        var s = new Gate(new FileStream(path, mode, FileAccess.Write, FileShare.Read), this);
        Streams.Add(s);
        return s;
    }

    private sealed class Gate(FileStream inner, FillableDisk disk) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => inner.CanSeek;
        public override bool CanWrite => inner.CanWrite;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
        public override void SetLength(long value) => inner.SetLength(value);

        public override void Write(byte[] buffer, int offset, int count)
        {
            // The check comes before the inner stream, so a refused write leaves nothing in the
            // file or its buffer. Stream's span and single-byte writes fall back on this overload,
            // so they fail the same way.
            if (disk.Full) throw new IOException("No space left on device");
            inner.Write(buffer, offset, count);
        }

        protected override void Dispose(bool disposing)
        {
            // Closing the gate closes the real file. A later Write then fails with
            // ObjectDisposedException, which is not an IOException, so the hub meets a second kind
            // of failure.
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}

public sealed class LogFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so the folder, console, sink
    /// list and clock are not shared between cases.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "log-test-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter _console = new();
    private readonly List<LogEntry> _sunk = new();
    private double _clock;

    private string LogPath => Path.Combine(_dir, "logs", "game.log");

    private LogHub NewHub()
    {
        // The lambda reads the field at each call, so adding to _clock moves the hub's time on
        // without any sleeping.
        var hub = new LogHub { ConsoleOverride = _console, RealTimeSource = () => _clock };
        hub.AddSink(_sunk.Add);
        return hub;
    }

    public void Dispose()
    {
        _console.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static int Count(string text, string fragment)
    {
        int n = 0;
        // The search resumes one character after each hit, so overlapping hits count too: "aa" is
        // found twice in "aaa".
        for (int i = text.IndexOf(fragment, StringComparison.Ordinal); i >= 0; i = text.IndexOf(fragment, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>
    /// Each case sets one fault, logs for a minute of fake time, clears the fault and logs once
    /// more. The flag says whether the user is to be told of the fault, which must then happen
    /// exactly once.
    /// </summary>
    [Theory]
    [InlineData("disk full", true)]
    [InlineData("device full", true)]       // the kernel's own ENOSPC, from /dev/full
    [InlineData("handle closed", true)]
    [InlineData("folder vanished", false)]  // made again at the next check: nothing to report
    [InlineData("folder is a file", true)]  // the log can't even be opened at start
    public void A_log_file_that_cannot_be_written_never_fails_a_log_call_is_reported_once_and_comes_back(string fault, bool told)
    {
        var disk = new FillableDisk();
        bool devFull = false;
        using var hub = NewHub();
        hub.MaxFileBytes = 2000;
        int opens = 0;
        hub.OpenStream = (path, mode) =>
        {
            opens++;
            if (!devFull) return disk.Open(path, mode);
            // Appending nothing creates the file if it is absent, so the path exists although the
            // bytes go to the device.
            File.AppendAllText(path, ""); // a full disk still has the file
            return new FileStream("/dev/full", FileMode.Open, FileAccess.Write);
        };
        if (fault == "folder is a file")
        {
            Directory.CreateDirectory(_dir);
            // A plain file takes the name of the log folder, so the folder can't be created.
            // OpenFile returns false, yet the hub must keep the path, because "after" is expected
            // there later.
            File.WriteAllText(Path.Combine(_dir, "logs"), "");
            Assert.False(hub.OpenFile(LogPath));
        }
        else
        {
            Assert.True(hub.OpenFile(LogPath));
            hub.Write(LogKind.Log, "before");
        }
        switch (fault)
        {
            case "disk full": disk.Full = true; break;
            // "before" and its newline take 7 bytes, so 9 more for "during 0" pass the limit of 8
            // and force a new open, which now gets the device.
            case "device full": devFull = true; hub.MaxFileBytes = 8; break; // the next line rotates onto the device
            case "handle closed": disk.Streams[^1].Dispose(); break;
            case "folder vanished": Directory.Delete(Path.GetDirectoryName(LogPath)!, true); break;
        }
        int opensBefore = opens;

        // A minute of lines, one a second: several retries while the fault lasts.
        for (int i = 0; i < 60; i++)
        {
            _clock += 1;
            hub.Write(LogKind.Log, $"during {i}");
            hub.MaxFileBytes = 2000; // only the first line rotates
        }

        const string Notice = "can't be written";
        Assert.Equal(told ? 1 : 0, Count(_console.ToString(), Notice));
        // The notice reaches the sinks as an entry of its own, so it is counted apart from the 60
        // lines below.
        Assert.Equal(told ? 1 : 0, _sunk.Count(e => e.Message.Contains(Notice, StringComparison.Ordinal)));
        Assert.Equal(60, _sunk.Count(e => e.Message.StartsWith("during", StringComparison.Ordinal)));
        Assert.InRange(opens - opensBefore, 0, 7); // one try per retry interval, no loop

        // The fault goes away: within a retry interval the file is written again, appending.
        disk.Full = false;
        devFull = false;
        if (fault == "folder is a file") File.Delete(Path.Combine(_dir, "logs"));
        // A whole interval is added, so a retry is due whenever the last one took place.
        _clock += hub.RetrySeconds;
        hub.Write(LogKind.Log, "after");
        hub.Dispose();
        string text = File.ReadAllText(LogPath);
        Assert.EndsWith("after\n", text);
        // In these two cases lines were lost while the file couldn't be written, and the file
        // itself has to say so.
        if (fault is "disk full" or "folder is a file") Assert.Contains("lines before this one are missing", text);
        if (fault == "disk full") Assert.StartsWith("before\n", text);
        if (fault == "folder vanished") Assert.Matches(@"it starts again here\)\nduring [0-9]\n", text); // within a retry interval
    }

    [Fact]
    public void A_full_file_rotates_keeping_a_few_and_the_next_run_keeps_the_previous_runs_last_two()
    {
        var hub = NewHub();
        // Disposed by hand further down, because the last file must be closed before its contents
        // are compared.
        hub.WriteToConsole = false;
        hub.MaxFileBytes = 100;
        hub.RotatedFiles = 2;
        hub.OpenFile(LogPath);
        var lines = Enumerable.Range(0, 40).Select(i => $"line {i:00}").ToArray(); // 8 bytes with the newline
        foreach (var l in lines) hub.Write(LogKind.Log, l);
        hub.Dispose();

        string Read(string path) => File.ReadAllText(path);
        string part1 = LogHub.Part(LogPath, 1), part2 = LogHub.Part(LogPath, 2);
        // Forty lines fill files of 12, 12, 12 and 4. With two rotated parts allowed, the first
        // twelve lines are dropped and no third part may appear.
        Assert.False(File.Exists(LogHub.Part(LogPath, 3)));
        foreach (var p in new[] { LogPath, part1, part2 }) Assert.InRange(new FileInfo(p).Length, 1, 100);
        // Oldest to newest, the kept parts are the run's last lines without a gap.
        string kept = Read(part2) + Read(part1) + Read(LogPath);
        Assert.EndsWith(string.Concat(lines.TakeLast(kept.Length / 8).Select(l => l + "\n")), kept);
        Assert.Equal(40 - 12, kept.Length / 8); // twelve lines fill a file; the oldest full one is gone

        string last = Read(LogPath), beforeLast = Read(part1);
        using var next = NewHub();
        next.OpenFile(LogPath);
        next.Write(LogKind.Log, "second run");
        // Opening the same path again moves the old run aside: the current file becomes "previous"
        // and part 1 becomes "previous.1". The old part 2 must be gone from its place, or it would
        // pass for a part of the new run.
        Assert.Equal(last, Read(Path.Combine(_dir, "logs", "game.previous.log")));
        Assert.Equal(beforeLast, Read(Path.Combine(_dir, "logs", "game.previous.1.log")));
        Assert.False(File.Exists(part1));
        Assert.False(File.Exists(part2));
    }

    [Fact]
    public void Repeated_lines_are_written_once_with_a_count_and_every_line_still_reaches_the_sinks()
    {
        var hub = NewHub();
        hub.OpenFile(LogPath);
        for (int i = 0; i < 1000; i++) hub.Write(LogKind.Log, "same");
        // A different line ends the run of repeats, which makes the hub write the count: 1000
        // calls give one line and "999 more".
        hub.Write(LogKind.Error, "other");
        // A long run of repeats has its count written as it goes: 25 lines a second apart.
        for (int i = 0; i < 25; i++)
        {
            _clock += 1;
            hub.Write(LogKind.Log, "tick");
        }
        hub.Dispose();

        var file = File.ReadAllLines(LogPath);
        Assert.Equal(["same", "... repeated 999 more times", "ERROR other", "tick"], file[..4]);
        // Splitting "... repeated 999 more times" at spaces puts the number at index 2. The counts
        // are partial, so they are summed: 25 ticks are one written line plus 24 repeats.
        var counts = file[4..].Select(l => int.Parse(l.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.True(counts.Length >= 2, "a count is written before the run of repeats ends");
        Assert.Equal(24, counts.Sum());
        // The console folds repeats just as the file does but shows the error without its "ERROR"
        // prefix, so that is put back before comparing.
        Assert.Equal(file, _console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l == "other" ? "ERROR other" : l));
        // Sinks get the unfolded stream: 1000 + 1 + 25 entries.
        Assert.Equal(1026, _sunk.Count);
    }
}
