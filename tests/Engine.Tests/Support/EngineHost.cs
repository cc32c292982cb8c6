namespace Engine.Tests.Support;

/// <summary>
/// A headless runtime for one test: in-memory or temporary data folder, captured log lines, frames
/// stepped with a chosen delta. Dispose it at the end of the test. An error line the test did not declare with
/// <see cref="ExpectError"/> fails the test: at the end of the frame that wrote it, or at dispose.
/// </summary>
public sealed class EngineHost : IDisposable
{
    public Runtime Runtime { get; }
    public HeadlessBackend Backend { get; }
    public List<LogEntry> Lines { get; } = new();
    public ErrorWatch Watch { get; } = new();
    public string? DataDir { get; }
    /// <summary>The real clock the preference store schedules its writes by; it stands still unless the test moves it.</summary>
    public ManualClock RealClock { get; } = new();
    private readonly bool _ownsDataDir;

    /// <param name="expectErrors">Fragments of error lines the test provokes, even while the runtime starts.</param>
    public EngineHost(bool withDataDir = false, string? dataDir = null, int width = 1280, int height = 720, string[]? expectErrors = null)
    {
        foreach (var f in expectErrors ?? []) Watch.Expect(f);
        if (dataDir == null && withDataDir)
        {
            dataDir = Path.Combine(Path.GetTempPath(), "engine-test-" + Guid.NewGuid().ToString("N"));
            _ownsDataDir = true;
        }
        DataDir = dataDir;
        Backend = new HeadlessBackend(width, height);
        Runtime = new Runtime(new RuntimeOptions
        {
            DataDir = dataDir, LogToConsole = false, LogToFile = dataDir != null,
            LogSink = e => { lock (Lines) Lines.Add(e); Watch.Record(e); },
            RealClock = RealClock,
        }, Backend);
    }

    /// <summary>Error lines containing <paramref name="fragment"/> are part of what the test checks.</summary>
    public EngineHost ExpectError(string fragment)
    {
        Watch.Expect(fragment);
        return this;
    }

    /// <summary>Adds a scene built by <paramref name="build"/> and loads it now.</summary>
    public EngineHost WithScene(Action<Scene> build, string name = "Test")
    {
        Runtime.AddScene(name, build);
        Runtime.LoadSceneImmediately(name);
        Watch.ThrowIfUnexpected();
        return this;
    }

    public void Frame(double dt = 1.0 / 60.0)
    {
        Runtime.RunFrame(dt);
        Watch.ThrowIfUnexpected();
    }

    public void Frames(int count, double dt = 1.0 / 60.0)
    {
        for (int i = 0; i < count; i++) Frame(dt);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(double seconds, double dt = 1.0 / 60.0)
    {
        int n = (int)Math.Round(seconds / dt);
        Frames(n, dt);
    }

    public bool Logged(string text) { lock (Lines) return Lines.Exists(l => l.Message.Contains(text)); }

    public void Dispose()
    {
        try { Runtime.Dispose(); }
        finally
        {
            if (_ownsDataDir && DataDir != null)
            {
                try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
        Watch.ThrowIfUnexpected();
    }
}
