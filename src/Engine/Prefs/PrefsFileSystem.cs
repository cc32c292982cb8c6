namespace Engine;

/// <summary>What a path in the data folder holds, as far as the store needs to know before opening it.</summary>
internal enum PrefsPathKind
{
    Missing,
    /// <summary>A regular file with content (or a link to one).</summary>
    File,
    Folder,
    /// <summary>Zero bytes on record: an empty file, or a FIFO, socket or device, which also report none.</summary>
    EmptyOrSpecial,
    /// <summary>A symbolic link into /dev.</summary>
    LinkToDevice,
    /// <summary>A symbolic link whose target is gone.</summary>
    BrokenLink,
}

internal readonly record struct PrefsPathInfo(PrefsPathKind Kind, long Length);

/// <summary>The few file operations the preference store needs; tests substitute failing ones.</summary>
internal interface IPrefsFileSystem
{
    /// <summary>True when a file or a folder has this path.</summary>
    bool Exists(string path);
    bool FileExists(string path);
    bool DirectoryExists(string path);
    /// <summary>What the path holds, without opening it (links followed).</summary>
    PrefsPathInfo Probe(string path);
    /// <summary>Reads the whole file; one longer than <paramref name="maxBytes"/> fails with <see cref="InvalidDataException"/>
    /// after reading at most one byte more, so a file that grows while it is read can't exhaust memory.</summary>
    byte[] ReadAllBytes(string path, int maxBytes);
    /// <summary>Creates the file, or empties it when it exists, for writing.</summary>
    Stream Create(string path);
    /// <summary>Pushes the written bytes through to the storage device, not only to the OS cache.</summary>
    void FlushToDisk(Stream stream);
    void Move(string from, string to, bool overwrite);
    void Delete(string path);
}

internal sealed class PhysicalPrefsFileSystem : IPrefsFileSystem
{
    public static readonly PhysicalPrefsFileSystem Instance = new();

    public bool Exists(string path) => File.Exists(path) || Directory.Exists(path);
    public bool FileExists(string path) => File.Exists(path);
    public bool DirectoryExists(string path) => Directory.Exists(path);

    public PrefsPathInfo Probe(string path)
    {
        bool link = new FileInfo(path).LinkTarget != null;
        if (link)
        {
            FileSystemInfo? target;
            try { target = new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true); }
            catch (IOException) { target = null; } // a loop of links
            if (target == null) return new(PrefsPathKind.BrokenLink, 0);
            // .NET can't name a file's type, so a device is known by its place.
            if (target.FullName.StartsWith("/dev/", StringComparison.Ordinal)) return new(PrefsPathKind.LinkToDevice, 0);
            path = target.FullName;
        }
        if (Directory.Exists(path)) return new(PrefsPathKind.Folder, 0);
        var info = new FileInfo(path);
        if (!info.Exists) return new(link ? PrefsPathKind.BrokenLink : PrefsPathKind.Missing, 0);
        return Sized(info);
    }

    // FIFOs, sockets and devices all report a length of 0, and an empty file holds no store either, so a zero
    // length is refused without opening: opening a FIFO for reading would wait for a writer forever.
    private static PrefsPathInfo Sized(FileInfo info) =>
        info.Length == 0 ? new(PrefsPathKind.EmptyOrSpecial, 0) : new(PrefsPathKind.File, info.Length);

    public byte[] ReadAllBytes(string path, int maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        while (true)
        {
            int want = (int)Math.Min(chunk.Length, (long)maxBytes + 1 - buffer.Length);
            if (want <= 0) throw new InvalidDataException($"it is over {maxBytes / (1024 * 1024)} MB");
            int n = stream.Read(chunk, 0, want);
            if (n == 0) return buffer.ToArray();
            buffer.Write(chunk, 0, n);
        }
    }

    public Stream Create(string path) => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);

    public void FlushToDisk(Stream stream)
    {
        if (stream is FileStream fs) fs.Flush(flushToDisk: true);
        else stream.Flush();
    }

    // A rename within one folder: atomic on the platforms we ship, so readers see the old or the new file.
    public void Move(string from, string to, bool overwrite) => File.Move(from, to, overwrite);
    public void Delete(string path) => File.Delete(path);
}
