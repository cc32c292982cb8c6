namespace Engine;

/// <summary>
/// What a host platform provides to the runtime: a screen (or a virtual one), raw input, drawing and
/// sound output. The desktop backend draws with OpenGL; the headless one draws nothing.
/// </summary>
public interface IPlatformBackend : IDisposable
{
    bool IsHeadless { get; }
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    bool IsFullScreen { get; }

    /// <summary>Asks for a resolution. Windowed: the window is resized; full screen: the mode is switched.</summary>
    void RequestResolution(int width, int height, bool fullScreen);
    void SetFullScreen(bool fullScreen);

    /// <summary>The player closed the window.</summary>
    bool QuitRequested { get; }

    /// <summary>Feeds this frame's raw device state (keys, pointer, gamepad) into the input system.</summary>
    void PollInput(InputSystem input);

    /// <summary>Draws the world and the user interface for this frame and presents it.</summary>
    void Render(Runtime runtime);

    /// <summary>The sound output, or null when there is no sound device.</summary>
    IAudioDevice? AudioDevice { get; }

    void OpenUrl(string url);

    /// <summary>Saving drawn frames, for backends that draw; null when there is nothing to capture.</summary>
    IScreenCapture? ScreenCapture => null;

    /// <summary>
    /// Seconds on the machine's monotonic clock, for hosts that step frames by real time; null when the
    /// backend has no real clock (headless runs step a simulated one).
    /// </summary>
    double? RealTimeSeconds => null;
}

/// <summary>A backend's way of saving what it drew as an image file.</summary>
public interface IScreenCapture
{
    /// <summary>Saves the next frame drawn as a PNG at <paramref name="path"/> (folders are created).</summary>
    void CaptureNextFrame(string path);

    /// <summary>Whether the last capture was written; null before the first one.</summary>
    bool? LastCaptureSucceeded { get; }
}

/// <summary>No window, no sound device: a fixed virtual screen. Used by tests and --headless runs.</summary>
public sealed class HeadlessBackend : IPlatformBackend
{
    public HeadlessBackend(int width = 1280, int height = 720) { ScreenWidth = width; ScreenHeight = height; }

    public bool IsHeadless => true;
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    public bool IsFullScreen { get; private set; }
    public bool QuitRequested => false;
    public IAudioDevice? AudioDevice => null;
    public int RenderedFrames { get; private set; }
    public List<string> OpenedUrls { get; } = new();

    public void RequestResolution(int width, int height, bool fullScreen)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
        IsFullScreen = fullScreen;
    }

    public void SetFullScreen(bool fullScreen) => IsFullScreen = fullScreen;
    public void PollInput(InputSystem input) { }
    public void Render(Runtime runtime) => RenderedFrames++;
    public void OpenUrl(string url) => OpenedUrls.Add(url);
    public void Dispose() { }
}

/// <summary>
/// The backend can't open on this machine as it is set up (no display to open a window on, say); the message
/// says what to change. Hosts report it as a start problem of the player's making, not as a failure of the game.
/// </summary>
public sealed class BackendUnavailableException(string message) : Exception(message);
