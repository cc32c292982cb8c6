using System.Runtime.InteropServices;

namespace Engine;

/// <summary>What a path names, as the file system says, without opening it.</summary>
public enum FileKind { Missing, Regular, Directory, Fifo, CharacterDevice, BlockDevice, Socket, Unknown }

/// <summary>
/// Looks at a path before the game opens it. .NET opens a FIFO blocking (until a writer comes, which may be
/// never) and reports devices, FIFOs and empty files alike as "Normal" with length 0, so files from outside
/// the game (scripts, the store) are checked here first. On Linux this asks statx, whose record has one
/// layout on every architecture; elsewhere it falls back to what .NET can tell.
/// </summary>
public static class FileProbe
{
    /// <summary>The kind of what <paramref name="path"/> names (links followed) and its size in bytes (0 unless regular).</summary>
    public static (FileKind Kind, long Size) Probe(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0 || path.Contains('\0', StringComparison.Ordinal)) return (FileKind.Missing, 0);
        if (OperatingSystem.IsLinux())
        {
            try { return ProbeLinux(path); }
            catch (EntryPointNotFoundException) { }
            catch (DllNotFoundException) { }
        }
        if (Directory.Exists(path)) return (FileKind.Directory, 0);
        var file = new FileInfo(path);
        return file.Exists ? (FileKind.Unknown, file.Length) : (FileKind.Missing, 0);
    }

    /// <summary>The words for a kind in a message: "a FIFO", "a device", ...</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.Regular => "a file",
        FileKind.Directory => "a folder",
        FileKind.Fifo => "a FIFO",
        FileKind.CharacterDevice or FileKind.BlockDevice => "a device",
        FileKind.Socket => "a socket",
        _ => "not a regular file",
    };

    private const int AtFdCwd = -100, StatxType = 0x1, StatxSize = 0x200;
    private const int ENOENT = 2, ENOTDIR = 20, ENAMETOOLONG = 36, ELOOP = 40;

    // struct statx up to stx_size; the kernel writes at most the 256 bytes the record is declared with.
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct StatxRecord
    {
        [FieldOffset(0)] public uint Mask;
        [FieldOffset(28)] public ushort Mode;
        [FieldOffset(40)] public ulong Size;
    }

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Statx(int dirFd, byte[] path, int flags, uint mask, out StatxRecord record);

    private static (FileKind, long) ProbeLinux(string path)
    {
        // The path as the system takes it: UTF-8, ended by a zero byte.
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(path) + 1];
        System.Text.Encoding.UTF8.GetBytes(path, bytes);
        if (Statx(AtFdCwd, bytes, 0, StatxType | StatxSize, out var st) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            // A dangling link, a missing folder on the way or a name the system refuses: nothing is there to open.
            return errno is ENOENT or ENOTDIR or ENAMETOOLONG or ELOOP ? (FileKind.Missing, 0) : (FileKind.Unknown, 0);
        }
        var kind = (st.Mode & 0xF000) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0x1000 => FileKind.Fifo,
            0x2000 => FileKind.CharacterDevice,
            0x6000 => FileKind.BlockDevice,
            0xC000 => FileKind.Socket,
            _ => FileKind.Unknown,
        };
        return (kind, kind == FileKind.Regular ? (long)Math.Min(st.Size, long.MaxValue) : 0);
    }
}
