using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Game.Tests.Executable;

/// <summary>
/// The built executable run as a process of its own: what only a real process shows (signals, a second copy,
/// a missing display). It runs the solution's build of src/ParkingGame in the tests' own configuration;
/// <c>dotnet test ParkingGame.sln</c> builds it first. Standard error is collected line by line as it comes.
/// </summary>
public sealed class GameProcess : IDisposable
{
    /// <summary>How long a wait for the game may take before the test fails instead of hanging.</summary>
    public static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(120);

    private readonly Process _process;
    private readonly List<string> _err = [];
    private readonly TaskCompletionSource _errDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Task<string> _out;
    private string? _awaited;
    private readonly TaskCompletionSource _seen = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public static string Dll { get; } = FindDll();

    private static string FindDll()
    {
        // tests/Game.Tests/bin/<Configuration>/net10.0/ → src/ParkingGame/bin/<Configuration>/net10.0/
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/'));
        string framework = output.Name, configuration = output.Parent!.Name;
        for (var d = output; d != null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "ParkingGame.sln"))) continue;
            var dll = Path.Combine(d.FullName, "src", "ParkingGame", "bin", configuration, framework, "ParkingGame.dll");
            return File.Exists(dll) ? dll : throw new InvalidOperationException($"{dll} is missing: build the solution (dotnet build ParkingGame.sln) first");
        }
        throw new InvalidOperationException("the repository root (ParkingGame.sln) is not above " + AppContext.BaseDirectory);
    }

    /// <param name="environment">Variables to set; a null value removes the variable.</param>
    /// <param name="defaultSignals">Signals to give their default action in the game, whatever this test run ignores
    /// (a shell starts background jobs with SIGINT ignored, and the ignoring is inherited).</param>
    public GameProcess(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, string? defaultSignals = null)
    {
        var start = new ProcessStartInfo
        {
            FileName = defaultSignals == null ? DotnetHost() : "env",
            RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (defaultSignals != null)
        {
            start.ArgumentList.Add("--default-signal=" + defaultSignals);
            start.ArgumentList.Add(DotnetHost());
        }
        start.ArgumentList.Add(Dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new Dictionary<string, string?>())
        {
            if (v == null) start.Environment.Remove(k);
            else start.Environment[k] = v;
        }
        _process = new Process { StartInfo = start };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) { _errDone.TrySetResult(); return; }
            lock (_err)
            {
                _err.Add(e.Data);
                if (_awaited != null && e.Data == _awaited) _seen.TrySetResult();
            }
        };
        _process.Start();
        _process.StandardInput.Close();
        _process.BeginErrorReadLine();
        _out = _process.StandardOutput.ReadToEndAsync();
    }

    private static string DotnetHost() => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    public int Id => _process.Id;

    public IReadOnlyList<string> ErrorLines { get { lock (_err) return _err.ToArray(); } }

    /// <summary>Waits until the game has written exactly <paramref name="line"/> on standard error.</summary>
    public async Task WaitForErrorLine(string line)
    {
        lock (_err)
        {
            _awaited = line;
            if (_err.Contains(line)) return;
        }
        var exited = _process.WaitForExitAsync();
        var first = await Task.WhenAny(_seen.Task, exited).WaitAsync(HangGuard);
        if (first != _seen.Task && !_seen.Task.IsCompleted)
            throw new InvalidOperationException($"the game ended (code {_process.ExitCode}) before it wrote '{line}'; it wrote: {string.Join(" | ", ErrorLines)}");
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    public const int SIGHUP = 1, SIGINT = 2, SIGTERM = 15;

    public void Signal(int signal)
    {
        if (Kill(_process.Id, signal) != 0) throw new InvalidOperationException($"kill({_process.Id}, {signal}) failed: {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>Waits for the game to end: its exit code, standard output and the standard error lines.</summary>
    public async Task<(int Code, string Out, IReadOnlyList<string> Err)> Exit()
    {
        await _process.WaitForExitAsync().WaitAsync(HangGuard);
        await _errDone.Task.WaitAsync(HangGuard);
        return (_process.ExitCode, await _out.WaitAsync(HangGuard), ErrorLines);
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.Dispose();
    }
}
