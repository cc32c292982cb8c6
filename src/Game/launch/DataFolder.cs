using System.Text;

namespace Game.Launch;

/// <summary>A data folder the game can't use; the message names the folder and the problem in one line.</summary>
public sealed class DataFolderException(string message) : Exception(message);

/// <summary>
/// The data folder checked and made before anything is kept there: refused with one line when it can't work
/// (empty text, a device, a system tree such as /proc, a path longer than the system takes, something in the
/// way), instead of failing deep inside the store or the log writer.
/// </summary>
public static class DataFolder
{
    /// <summary>
    /// Longest accepted path in bytes: Linux takes 4096 (PATH_MAX, with its ending zero byte), and the game's files
    /// sit up to a few dozen bytes deeper ("logs/game.previous.log", the store's temporary file).
    /// </summary>
    public const int MaxPathBytes = 4000;

    /// <summary>Longest name of one folder on the way (NAME_MAX).</summary>
    public const int MaxNameBytes = 255;

    /// <summary>How much of a path a message shows: any path the system takes, whole.</summary>
    internal const int PathChars = 4100;

    // Kernel views of the machine: nothing there is a place to keep files. /dev/shm is ordinary memory-backed storage.
    private static readonly string[] SystemTrees = ["/proc", "/sys", "/dev"];
    private static readonly string[] Allowed = ["/dev/shm"];
    private static readonly HashSet<string> SystemFileSystems = new(StringComparer.Ordinal)
    {
        "proc", "sysfs", "devtmpfs", "devpts", "cgroup", "cgroup2", "cgroup2fs", "debugfs", "tracefs", "securityfs",
        "configfs", "bpf", "pstore", "efivarfs", "fusectl", "mqueue", "binfmt_misc",
    };

    /// <summary>Checks <paramref name="path"/>, creates it when missing and returns its full path.</summary>
    /// <exception cref="DataFolderException">The folder can't be used; the message says why.</exception>
    public static string Prepare(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0) throw new DataFolderException("the data folder is empty text: give a folder's path");
        string full;
        try { full = Path.GetFullPath(path); }
        catch (ArgumentException) { throw new DataFolderException($"the data folder {CommandLine.Printable(path, PathChars)} is not a valid path"); }

        int bytes = Encoding.UTF8.GetByteCount(full);
        if (bytes > MaxPathBytes)
            throw new DataFolderException($"the data folder's path is too long ({bytes} bytes; at most {MaxPathBytes})");
        foreach (var name in full.Split('/', StringSplitOptions.RemoveEmptyEntries))
            if (Encoding.UTF8.GetByteCount(name) > MaxNameBytes)
                throw new DataFolderException($"the data folder's path has a name longer than {MaxNameBytes} bytes ({CommandLine.Printable(name)})");

        var existing = DeepestExisting(full, out var kind);
        if (existing == full && kind != FileKind.Directory)
            throw new DataFolderException($"the data folder {CommandLine.Printable(full, PathChars)} is {FileProbe.Describe(kind)}, not a folder");
        if (kind != FileKind.Directory)
            throw new DataFolderException($"the data folder {CommandLine.Printable(full, PathChars)} can't be created: {CommandLine.Printable(existing, PathChars)} is {FileProbe.Describe(kind)}");
        if (InSystemTree(full) || InSystemTree(Resolved(existing)) || OnSystemFileSystem(existing))
            throw new DataFolderException($"the data folder {CommandLine.Printable(full, PathChars)} is in a system tree (/proc, /sys, /dev): choose an ordinary folder");

        try { Directory.CreateDirectory(full); }
        catch (UnauthorizedAccessException) { throw new DataFolderException($"the data folder {CommandLine.Printable(full, PathChars)} can't be created: permission denied"); }
        catch (IOException e) { throw new DataFolderException($"the data folder {CommandLine.Printable(full, PathChars)} can't be created: {e.Message}"); }
        return full;
    }

    /// <summary>The path itself if it exists, else its nearest ancestor that does, with what it is.</summary>
    private static string DeepestExisting(string full, out FileKind kind)
    {
        for (var p = full; ; p = Path.GetDirectoryName(p)!)
        {
            (kind, _) = FileProbe.Probe(p);
            if (kind != FileKind.Missing || p == "/") return p;
        }
    }

    /// <summary>The path with its links followed, so a link into /proc counts as /proc.</summary>
    private static string Resolved(string existing)
    {
        try { return new DirectoryInfo(existing).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? existing; }
        catch (IOException) { return existing; }
        catch (UnauthorizedAccessException) { return existing; }
    }

    private static bool InSystemTree(string path) =>
        SystemTrees.Any(t => Under(path, t)) && !Allowed.Any(t => Under(path, t));

    private static bool Under(string path, string tree) =>
        path == tree || path.StartsWith(tree + "/", StringComparison.Ordinal);

    private static bool OnSystemFileSystem(string existing)
    {
        try { return SystemFileSystems.Contains(new DriveInfo(existing).DriveFormat); }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
        catch (ArgumentException) { return false; }
    }
}

/// <summary>
/// Keeps a second copy of the game out of a data folder while one runs there: two copies would each write the
/// store over the other's progress, and a starting copy would take the other's temporary store file for a
/// leftover. The lock is an exclusive lock on <see cref="FileName"/> held open for the whole run: .NET takes it
/// with flock(LOCK_EX | LOCK_NB) for FileShare.None, and the system drops it when the process ends, however it
/// ends, so a leftover lock file never keeps the next run out. The file itself stays: deleting it would let a
/// third copy lock a new file while the second still holds the old one.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "instance.lock";

    // What .NET reports (as the exception's HResult) when flock finds the lock taken: EWOULDBLOCK on Linux.
    private const int EWouldBlock = 11;

    private readonly FileStream? _file;

    /// <summary>Null when the lock is held; otherwise why the run goes on without one.</summary>
    public string? NotHeldBecause { get; }

    private DataFolderLock(FileStream? file, string? notHeld) { _file = file; NotHeldBecause = notHeld; }

    /// <summary>
    /// Takes the lock of <paramref name="folder"/>, or returns null when another copy holds it. A folder where the
    /// lock file can't be made (read-only, full) runs unlocked: nothing can be written there to lose either.
    /// </summary>
    /// <exception cref="DataFolderException">The lock file's name is taken by a folder, FIFO or device.</exception>
    public static DataFolderLock? TryTake(string folder)
    {
        var path = Path.Combine(folder, FileName);
        var (kind, _) = FileProbe.Probe(path);
        // Opening a FIFO could block and opening a device has effects: refuse the name taken by either.
        if (kind is not (FileKind.Missing or FileKind.Regular or FileKind.Unknown))
            throw new DataFolderException($"the data folder's lock file {CommandLine.Printable(path, DataFolder.PathChars)} is {FileProbe.Describe(kind)}: remove it");
        // .NET skips its flock when this switch is on, and the open below would then succeed for every copy.
        string? off = LockingTurnedOff() ? "file locking is turned off in .NET (DOTNET_SYSTEM_IO_DISABLEFILELOCKING)" : null;
        try { return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None), off); }
        catch (IOException e) when (e.HResult == EWouldBlock) { return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only folder still lets an existing lock file be locked through a read-only handle.
            if (kind == FileKind.Regular)
            {
                try { return new DataFolderLock(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None), null); }
                catch (IOException again) when (again.HResult == EWouldBlock) { return null; }
                catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            }
            return new DataFolderLock(null, e.Message);
        }
    }

    private static bool LockingTurnedOff() =>
        AppContext.TryGetSwitch("System.IO.DisableFileLocking", out bool off) ? off
            : Environment.GetEnvironmentVariable("DOTNET_SYSTEM_IO_DISABLEFILELOCKING") is "1" or "true" or "True" or "TRUE";

    public void Dispose() => _file?.Dispose();
}
