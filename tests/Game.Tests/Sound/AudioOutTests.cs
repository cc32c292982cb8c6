/*
 * Runs the launcher with a recording path and checks both the file left behind and the exit code.
 * Two tests end a run from outside, by a closing window or a signal, and read the recording back.
 * The others give a path or data folder that must be turned down before the game starts; their
 * backend factory throws, so opening it would fail the test. Each test works in a temporary folder
 * of its own, with the launcher's error output kept in _err where it runs in this process.
 */
using Game.Tests.Support;
using Game.Launch;
using Game.Tests.Executable;

namespace Game.Tests.Sound;

/// <summary><c>--audio-out</c> as the command line sees it: how the file ends when the run does, and paths it can't write.</summary>
public sealed class AudioOutTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("audio-out-").FullName;
    private readonly StringWriter _err = new();

    public void Dispose() => Directory.Delete(_dir, true);

    private string P(string name) => Path.Combine(_dir, name);

    [Fact]
    public void Closing_a_window_without_a_sound_device_leaves_a_whole_recording()
    {
        // A script puts the window on the 1/60 s clock too, so the length is known.
        File.WriteAllText(P("idle.input"), "1.00 key_tap Return\n100 end\n");
        int exit = GameLauncher.Main(["--level", "car", "0", "--data-dir", P("data"), "--input-script", P("idle.input"), "--audio-out", P("w.wav")],
            _ => new ClosedWindow(120), TextWriter.Null, _err);
        Assert.True(exit == GameLauncher.ExitOk, _err.ToString());
        var r = Recording.Read(P("w.wav"));
        // 120 frames of 1/60 s make 2 s; the range allows three frames either way.
        Assert.InRange(r.Seconds, 1.95, 2.05);
        // A file of the right length could still be silent, so the level is checked too.
        Assert.True(r.Rms(0.2, 1.9) > 0.05);
    }

    [Fact]
    public async Task A_signal_ends_the_executables_recording_with_a_valid_file()
    {
        // The added end at 3600 s lies far beyond the run, leaving the signal to stop it.
        File.WriteAllText(P("win.input"), File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "solutions", "car-00.input")) + "\n3600 end\n");
        using var game = new GameProcess(["--level", "car", "0", "--headless", "--data-dir", P("data"), "--input-script", P("win.input"), "--audio-out", P("s.wav")],
            defaultSignals: "INT");
        // Waits for a line from the game and not for a fixed time, so a slow machine only makes
        // the test longer.
        await game.WaitForErrorLine("100");
        game.Signal(GameProcess.SIGTERM);
        var (code, _, err) = await game.Exit();
        // Exit code 0 shows that the game handled the signal and quit normally; a process killed
        // by SIGTERM would not report 0.
        Assert.True(code == 0, $"exit code {code}: {string.Join(" | ", err)}");
        // The whole win is in it, up to the frame the signal ended.
        var r = Recording.Read(P("s.wav"));
        Assert.True(r.Seconds > 9, $"{r.Seconds} s");
    }

    /// <summary>
    /// The first path has no parent folder; "." resolves to the temporary folder itself, which
    /// exists but can't be opened as a file.
    /// </summary>
    public static TheoryData<string, string> BadPaths => new()
    {
        { "missing-folder/x.wav", "the sound can't be recorded to" },
        { ".", "the sound can't be recorded to" },
    };

    [Theory]
    [MemberData(nameof(BadPaths))]
    public void A_path_that_cant_be_written_stops_the_run_before_it_starts(string path, string message)
    {
        int exit = GameLauncher.Main(["--headless", "--frames", "5", "--data-dir", P("data"), "--audio-out", Path.Combine(_dir, path)],
            _ => throw new InvalidOperationException("the backend must not open"), TextWriter.Null, _err);
        Assert.Equal(GameLauncher.ExitUsage, exit);
        Assert.Contains(message, _err.ToString(), StringComparison.Ordinal);
        // The sound path has to be checked before the data folder is created, so a refused run
        // leaves nothing behind.
        Assert.False(Directory.Exists(P("data")));
    }

    [Fact]
    public void A_copy_turned_away_from_a_data_folder_in_use_leaves_the_running_copys_recording_alone()
    {
        Directory.CreateDirectory(P("data"));
        // Held until the test ends, so the launcher finds the folder taken.
        using var first = DataFolderLock.TryTake(P("data"));
        Assert.NotNull(first);
        // Four known bytes stand for the other copy's recording. Opening the file for writing
        // before the lock is checked would empty it, and the last assertion would show that.
        File.WriteAllBytes(P("s.wav"), [1, 2, 3, 4]);
        int exit = GameLauncher.Main(["--headless", "--frames", "5", "--data-dir", P("data"), "--audio-out", P("s.wav")],
            _ => throw new InvalidOperationException("the backend must not open"), TextWriter.Null, _err);
        Assert.Equal(GameLauncher.ExitUsage, exit);
        Assert.Contains("already running", _err.ToString(), StringComparison.Ordinal);
        Assert.Equal([1, 2, 3, 4], File.ReadAllBytes(P("s.wav")));
    }

    [Fact]
    public void A_fifo_is_refused_without_blocking_on_it()
    {
        var fifo = P("pipe.wav");
        // 0x1b6 is octal 666, read and write for everyone before the umask; mkfifo returns 0 on
        // success.
        Assert.Equal(0, MkFifo(fifo, 0x1b6u));
        // Opening a fifo for writing normally blocks until someone reads from it. Nobody does
        // here, so a launcher that opened it first would hang instead of reporting an error.
        int exit = GameLauncher.Main(["--headless", "--frames", "5", "--data-dir", P("data"), "--audio-out", fifo],
            _ => throw new InvalidOperationException("the backend must not open"), TextWriter.Null, _err);
        Assert.Equal(GameLauncher.ExitUsage, exit);
        Assert.Contains("not a file", _err.ToString(), StringComparison.Ordinal);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo")]
    [System.Runtime.InteropServices.DefaultDllImportSearchPaths(System.Runtime.InteropServices.DllImportSearchPath.SafeDirectories)]
    private static extern int MakeFifo(byte[] path, uint mode);

    /// <summary>
    /// The C function expects a path that ends in a zero byte, so one is appended to the UTF-8
    /// bytes.
    /// </summary>
    private static int MkFifo(string path, uint mode) => MakeFifo([.. System.Text.Encoding.UTF8.GetBytes(path), 0], mode);
}
