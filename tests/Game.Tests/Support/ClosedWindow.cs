namespace Game.Tests.Support;

/// <summary>
/// A window stand-in that draws nothing, has no sound device and no clock of its own (so frames are 1/60 s), and
/// whose player closes it once <paramref name="closeAfter"/> frames have been drawn.
/// </summary>
public sealed class ClosedWindow(int closeAfter) : IPlatformBackend
{
    public int Rendered { get; private set; }
    public bool IsHeadless => false;
    public int ScreenWidth => 1280;
    public int ScreenHeight => 720;
    public bool IsFullScreen => false;
    public bool QuitRequested => Rendered >= closeAfter;
    public IAudioDevice? AudioDevice => null;
    public void RequestResolution(int width, int height, bool fullScreen) { }
    public void SetFullScreen(bool fullScreen) { }
    public void PollInput(InputSystem input) { }
    public void Render(Runtime runtime) => Rendered++;
    public void OpenUrl(string url) { }
    public void Dispose() { }
}
