namespace Game.Tests.Support;

/// <summary>
/// A headless runtime for one game test: captured log lines, frames stepped with a chosen delta and an
/// optional temporary data folder (deleted on dispose).
/// </summary>
public sealed class GameHost : IDisposable
{
    public Runtime Runtime { get; }
    public List<LogEntry> Lines { get; } = new();
    public string? DataDir { get; }

    public GameHost(bool withDataDir = false, string deviceModel = "Desktop PC")
    {
        if (withDataDir) DataDir = Path.Combine(Path.GetTempPath(), "game-test-" + Guid.NewGuid().ToString("N"));
        Runtime = new Runtime(new RuntimeOptions
        {
            DataDir = DataDir, LogToConsole = false, LogToFile = false, DeviceModel = deviceModel,
            LogSink = e => { lock (Lines) Lines.Add(e); },
        }, new HeadlessBackend());
    }

    public GameHost WithScene(Action<Scene> build, string name = "Test")
    {
        Runtime.AddScene(name, build);
        Runtime.LoadSceneImmediately(name);
        return this;
    }

    public void Frame(double dt = 1.0 / 60.0) => Runtime.RunFrame(dt);

    public void Frames(int count, double dt = 1.0 / 60.0)
    {
        for (int i = 0; i < count; i++) Runtime.RunFrame(dt);
    }

    public IReadOnlyList<LogEntry> Errors { get { lock (Lines) return Lines.FindAll(l => l.Kind == LogKind.Error); } }

    public void Dispose()
    {
        Runtime.Dispose();
        if (DataDir != null)
        {
            try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
