using Engine.Desktop.Audio;
using Engine.Desktop.Input;
using Engine.Desktop.Rendering;
using Engine.Desktop.Ui;
using Raylib_cs;

namespace Engine.Desktop;

public sealed class DesktopOptions
{
    public string Title { get; set; } = "Game";
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>The player cannot drag the window smaller than this.</summary>
    public int MinWidth { get; set; } = 640;
    public int MinHeight { get; set; } = 360;
    public bool FullScreen { get; set; }
    /// <summary>Frame cap; 0 runs as fast as the machine allows (benchmarks).</summary>
    public int TargetFps { get; set; } = 60;
    public bool VSync { get; set; } = true;
    public bool OpenAudio { get; set; } = true;
}

/// <summary>
/// The native window: OpenGL drawing through raylib, keyboard, mouse and gamepad, the sound card.
/// F11 switches between windowed and full screen.
/// </summary>
public sealed class DesktopBackend : IPlatformBackend, IScreenCapture
{
    private readonly WorldRenderer _world;
    private readonly UiRenderer _ui;
    private readonly RaylibInput _input = new();
    private readonly RaylibAudioDevice? _audio;
    private string? _capturePath;
    private bool _disposed;

    /// <summary>Opens the window; throws <see cref="BackendUnavailableException"/> when there is no display to open it on.</summary>
    public DesktopBackend(DesktopOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        // Raylib crashes the process when it finds no display, so nothing reaches it before this says yes.
        if (DisplayCheck.Problem() is { } problem) throw new BackendUnavailableException(problem);
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync && options.TargetFps > 0) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        RaylibTraceLog.RouteToStandardError();
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The game window couldn't be opened (no display or no OpenGL 3.3 driver)");
        Raylib.SetWindowMinSize(options.MinWidth, options.MinHeight);
        // Escape is a game key (pause, back); closing goes through the window's close button.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.TargetFps);
        if (options.FullScreen) SetFullScreen(true);

        _world = new WorldRenderer();
        _ui = new UiRenderer();
        if (options.OpenAudio) _audio = RaylibAudioDevice.TryOpen();
    }

    public bool IsHeadless => false;
    public int ScreenWidth => Raylib.GetScreenWidth();
    public int ScreenHeight => Raylib.GetScreenHeight();
    public bool IsFullScreen => Raylib.IsWindowFullscreen();
    public bool QuitRequested { get; private set; }
    public IAudioDevice? AudioDevice => _audio;
    public WorldRenderer WorldRenderer => _world;
    public UiRenderer UiRenderer => _ui;

    public IScreenCapture ScreenCapture => this;

    /// <summary>Raylib's monotonic clock, seconds since the window opened.</summary>
    public double? RealTimeSeconds => Raylib.GetTime();

    /// <summary>Saves the next rendered frame as a PNG at <paramref name="path"/>.</summary>
    public void CaptureNextFrame(string path) => _capturePath = path;

    /// <summary>Whether the last capture was written; null before the first one.</summary>
    public bool? LastCaptureSucceeded { get; private set; }

    public void RequestResolution(int width, int height, bool fullScreen)
    {
        // The player's window mode stands; in full screen a new size switches the video mode.
        if (width <= 0 || height <= 0) return;
        Raylib.SetWindowSize(width, height);
    }

    // The window's place and size before full screen, to come back to: raylib's own toggle restores the
    // place only, at the monitor's size that full screen set.
    private (int X, int Y, int Width, int Height)? _windowed;

    public void SetFullScreen(bool fullScreen)
    {
        if (fullScreen == Raylib.IsWindowFullscreen()) return;
        if (fullScreen)
        {
            var at = Raylib.GetWindowPosition();
            _windowed = ((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            int monitor = Raylib.GetCurrentMonitor();
            int w = Raylib.GetMonitorWidth(monitor), h = Raylib.GetMonitorHeight(monitor);
            if (w > 0 && h > 0) Raylib.SetWindowSize(w, h);
            Raylib.ToggleFullscreen();
            return;
        }
        Raylib.ToggleFullscreen();
        if (_windowed is { } win)
        {
            Raylib.SetWindowSize(win.Width, win.Height);
            Raylib.SetWindowPosition(win.X, win.Y);
            _windowed = null;
        }
    }

    public void PollInput(InputSystem input)
    {
        if (Raylib.WindowShouldClose()) QuitRequested = true;
        _input.Poll(input);
        if (_input.WasPressed(KeyboardKey.F11)) SetFullScreen(!Raylib.IsWindowFullscreen());
    }

    public void Render(Runtime runtime)
    {
        Raylib.BeginDrawing();
        _world.Draw(runtime);
        _ui.Draw(runtime);
        if (_capturePath != null)
        {
            LastCaptureSucceeded = Capture(_capturePath);
            _capturePath = null;
        }
        Raylib.EndDrawing();
    }

    private static bool Capture(string path)
    {
        // Flush pending draws so the read-back holds the whole frame.
        Rlgl.DrawRenderBatchActive();
        string full;
        try
        {
            full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        // A folder that can't be made (a file in the way, no permission) is a screenshot not written, reported as such.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
        var image = Raylib.LoadImageFromScreen();
        try { return Raylib.ExportImage(image, full); }
        finally { Raylib.UnloadImage(image); }
    }

    public void OpenUrl(string url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            WebPageOpener.Open(uri);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Dispose();
        _ui.Dispose();
        _audio?.Dispose();
        _input.Dispose();
        Raylib.CloseWindow();
    }
}
