namespace Engine;

/// <summary>The few file operations the preference store needs; tests substitute failing ones.</summary>
internal interface IPrefsFileSystem
{
    /// <summary>True when a file or a folder has this path.</summary>
    bool Exists(string path);
    bool FileExists(string path);
    byte[] ReadAllBytes(string path);
    void CreateDirectory(string path);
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
    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);
    public void CreateDirectory(string path) => Directory.CreateDirectory(path);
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
