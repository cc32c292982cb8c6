namespace Engine;

/// <summary>Why the store couldn't be written; the game words it for the player.</summary>
public enum PrefsSaveProblem { DiskFull, ReadOnlyFolder, MissingFolder, WriteError }

/// <summary>
/// How the store came back at start from a file that was damaged, refused or missing while its backup was there.
/// </summary>
/// <param name="FromBackup">Entries taken from the previous generation.</param>
/// <param name="Salvaged">Entries read from the complete part of the damaged file (these win over the backup's).</param>
/// <param name="Problem">What was wrong with the file, as logged.</param>
public sealed record PrefsRecovery(int FromBackup, int Salvaged, string Problem);

/// <summary>The files of one store and the order they are written in.</summary>
internal sealed record PrefsPaths(string Folder, string Main)
{
    public string Temp => Main + ".tmp";
    public string Backup => Main + ".bak";
    public string BackupTemp => Backup + ".tmp";

    /// <summary>
    /// Writes one generation. The previous one goes to the backup first, by the same temp + flush + rename as the
    /// store, then the new one replaces the store. A crash at any point leaves both files complete: the store holds
    /// the previous or the new generation, the backup the one before or the previous, and the store is never absent.
    /// </summary>
    public void Write(IPrefsFileSystem fs, byte[]? previous, byte[] next)
    {
        // A folder where the backup belongs takes nothing from the store itself: go on without a backup.
        if (fs.Probe(Backup).Kind != PrefsPathKind.Folder) Replace(fs, BackupTemp, Backup, previous ?? next);
        Replace(fs, Temp, Main, next);
    }

    private static void Replace(IPrefsFileSystem fs, string temp, string target, byte[] bytes)
    {
        if (fs.Probe(temp).Kind == PrefsPathKind.Folder) throw new IOException($"'{temp}' is a folder");
        try
        {
            using (var stream = fs.Create(temp))
            {
                stream.Write(bytes);
                fs.FlushToDisk(stream);
            }
            fs.Move(temp, target, overwrite: true);
        }
        catch
        {
            // Any failure before the rename leaves the target as it was; only the partial temp file goes.
            try { fs.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    public static PrefsSaveProblem Classify(Exception e, bool folderExists)
    {
        const int ENOSPC = 28, EDQUOT = 122, EROFS = 30, EACCES = 13, EPERM = 1, WinDiskFull = 112;
        if (!folderExists || e is DirectoryNotFoundException) return PrefsSaveProblem.MissingFolder;
        int code = e.HResult;
        if (e is IOException && (code is ENOSPC or EDQUOT || (code & 0xFFFF) == WinDiskFull)) return PrefsSaveProblem.DiskFull;
        if (e is UnauthorizedAccessException || e is IOException && code is EROFS or EACCES or EPERM) return PrefsSaveProblem.ReadOnlyFolder;
        return PrefsSaveProblem.WriteError;
    }
}

/// <summary>One generation on its way to disk.</summary>
internal sealed class PrefsWriteJob(long version, byte[] bytes, byte[]? previous, IPrefsFileSystem fileSystem, PrefsPaths paths)
{
    public long Version => version;
    public byte[] Bytes => bytes;
    public Exception? Error { get; private set; }
    public bool FolderExisted { get; private set; } = true;

    public void Execute()
    {
        try { paths.Write(fileSystem, previous, bytes); }
        catch (Exception e)
        {
            Error = e;
            try { FolderExisted = fileSystem.DirectoryExists(paths.Folder); } catch (Exception) { FolderExisted = false; }
        }
    }
}

/// <summary>
/// Runs the store's writes off the main thread, one at a time: a job starts only when the last one has ended,
/// so two writers never share the temp file and generations reach the disk in the order they were taken.
/// </summary>
internal sealed class PrefsWriter
{
    private readonly object _gate = new();
    private PrefsWriteJob? _running;
    private PrefsWriteJob? _finished;

    public bool Busy { get { lock (_gate) return _running != null || _finished != null; } }

    public void Start(PrefsWriteJob job)
    {
        lock (_gate)
        {
            if (_running != null || _finished != null) throw new InvalidOperationException("A preferences write is still running");
            _running = job;
        }
        _ = Task.Run(() =>
        {
            job.Execute();
            lock (_gate)
            {
                _running = null;
                _finished = job;
                Monitor.PulseAll(_gate);
            }
        });
    }

    /// <summary>The job that ended since the last call, if any (main thread).</summary>
    public PrefsWriteJob? TakeFinished()
    {
        lock (_gate)
        {
            var job = _finished;
            _finished = null;
            return job;
        }
    }

    /// <summary>Waits for the running job to end; false when it still runs after <paramref name="limit"/>.</summary>
    public bool WaitIdle(TimeSpan limit)
    {
        lock (_gate)
        {
            // Each pulse is a job ending, and only one runs at a time.
            while (_running != null)
                if (!Monitor.Wait(_gate, limit)) return false;
            return true;
        }
    }
}
