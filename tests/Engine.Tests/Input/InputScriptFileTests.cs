using System.Runtime.InteropServices;

namespace Engine.Tests.Input;

/// <summary>Script files that are no script: refused by what they are, before anything is read (or waited for).</summary>
public sealed class InputScriptFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("script-file-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [DllImport("libc", EntryPoint = "mkfifo")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int MakeFifo(byte[] path, uint mode);

    private string Make(string kind)
    {
        var path = Path.Combine(_dir, kind);
        switch (kind)
        {
            case "fifo": Assert.Equal(0, MakeFifo([.. System.Text.Encoding.UTF8.GetBytes(path), 0], 0x1B6)); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "huge":
                // Sparse: the size is what counts, and it is checked before a byte is read.
                using (var f = File.Create(path)) f.SetLength(InputScript.MaxBytes + 1L);
                break;
            case "empty": File.WriteAllBytes(path, []); break;
            case "binary": File.WriteAllBytes(path, [0xFF, 0xFE, 0x00, 0x1B, 0x80, (byte)'\n', 0xC3]); break;
            case "missing": break;
            default: return kind; // a path of the machine's own, such as a device
        }
        return path;
    }

    [Theory]
    [InlineData("fifo", "is a FIFO, not a file")]
    [InlineData("/dev/zero", "/dev/zero is a device, not a file")]
    [InlineData("/dev/null", "is a device, not a file")]
    [InlineData("folder", "is a folder, not a file")]
    [InlineData("huge", "is too large (4194305 bytes; at most 4194304)")]
    [InlineData("missing", "doesn't exist")]
    [InlineData("", "the input script's path is empty")]
    [InlineData("empty", "empty: no events")]
    [InlineData("binary", "binary:1: '")]
    public async Task A_file_that_is_no_script_is_refused_with_its_reason(string kind, string reason)
    {
        var path = Make(kind);
        // A FIFO opened for reading waits for a writer that never comes: the guard turns such a hang into a failure.
        var load = Task.Run(() => Assert.Throws<InputScriptException>(() => InputScript.Load(path)));
        var e = await load.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Contains(reason, e.Message);
    }
}
