using Engine.Tests.Support;
namespace Game.Tests.Support;

/// <summary>
/// A headless runtime for one game test: captured log lines, frames stepped with a chosen delta and an
/// optional temporary data folder (deleted on dispose). An error line the test did not declare with
/// <see cref="ExpectError"/> fails the test: at the end of the frame that wrote it, or at dispose.
/// </summary>
public sealed class GameHost : IDisposable
{
    public Runtime Runtime { get; }
    public List<LogEntry> Lines { get; } = new();
    public ErrorWatch Watch { get; } = new();
    public string? DataDir { get; }
    private readonly bool _ownsDir;
    /// <summary>The real clock the preference store schedules its writes by; it stands still unless the test moves it.</summary>
    public ManualClock RealClock { get; } = new();

    /// <param name="expectErrors">Fragments of error lines the test provokes, even while the runtime starts.</param>
    /// <param name="dataDir">A data folder the test owns (kept at dispose), for a second start on the same store.</param>
    public GameHost(bool withDataDir = false, string deviceModel = "Desktop PC", bool tv = false, string[]? expectErrors = null, string? dataDir = null)
    {
        foreach (var f in expectErrors ?? []) Watch.Expect(f);
        if (withDataDir) DataDir = Path.Combine(Path.GetTempPath(), "game-test-" + Guid.NewGuid().ToString("N"));
        if (dataDir != null) DataDir = dataDir;
        _ownsDir = withDataDir && dataDir == null;
        Runtime = new Runtime(new RuntimeOptions
        {
            DataDir = DataDir, LogToConsole = false, LogToFile = false, DeviceModel = deviceModel,
            LogSink = e => { lock (Lines) Lines.Add(e); Watch.Record(e); },
            RealClock = RealClock,
        }, new HeadlessBackend());
        // Web answers arrive in the frame after their request, whatever the loopback server's timing.
        Runtime.Background.WaitBetweenFrames = true;
        Platform.DesktopDevice.RegisterAndroidBridge(tv);
    }

    /// <summary>Error lines containing <paramref name="fragment"/> are part of what the test checks.</summary>
    public GameHost ExpectError(string fragment)
    {
        Watch.Expect(fragment);
        return this;
    }

    public GameHost WithScene(Action<Scene> build, string name = "Test")
    {
        Runtime.AddScene(name, build);
        Runtime.LoadSceneImmediately(name);
        Watch.ThrowIfUnexpected();
        return this;
    }

    /// <summary>One frame; the analytics events it logged are in their file (or memory) when it returns.</summary>
    public void Frame(double dt = 1.0 / 60.0)
    {
        Runtime.RunFrame(dt);
        // The writer thread must not touch the data folder while the test looks at it or takes it away.
        Assert.True(Platform.Analytics.AnalyticsService.Flush(TimeSpan.FromSeconds(30)), "the analytics writer hung");
        Watch.ThrowIfUnexpected();
    }

    public void Frames(int count, double dt = 1.0 / 60.0)
    {
        for (int i = 0; i < count; i++) Frame(dt);
    }

    public IReadOnlyList<LogEntry> Errors => Watch.Errors;

    public void Dispose()
    {
        try { Runtime.Dispose(); }
        finally
        {
            if (DataDir != null && _ownsDir)
            {
                try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
        Watch.ThrowIfUnexpected();
    }
}
