namespace Engine;

/// <summary>
/// A picture the GPU draws into: a camera with it as its <see cref="Camera.TargetTexture"/> draws there instead of
/// the screen, and a <see cref="RawImage"/> shows it in the UI. It keeps its last picture until drawn again, so a
/// costly view can be refreshed less often than the screen. Whoever makes one disposes it; the platform frees its
/// GPU copy then (or, failing that, once the texture is collected).
/// </summary>
public sealed class RenderTexture : IDisposable
{
    public RenderTexture(int width, int height)
    {
        if (width < 1 || height < 1 || width > Texture2D.MaxSize || height > Texture2D.MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"Render texture size {width}x{height} is outside 1..{Texture2D.MaxSize}");
        Width = width;
        Height = height;
    }

    public string Name { get; set; } = "RenderTexture";
    public int Width { get; }
    public int Height { get; }
    public bool IsDisposed { get; private set; }

    internal object? GpuHandle;

    public void Dispose() => IsDisposed = true;
}
