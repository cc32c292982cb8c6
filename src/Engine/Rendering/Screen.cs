namespace Engine;

public readonly record struct Resolution(int Width, int Height, int RefreshRate = 60)
{
    public override string ToString() => $"{Width} x {Height} @ {RefreshRate}Hz";
}

/// <summary>The game's screen: its size in pixels and resolution requests to the platform.</summary>
public static class Screen
{
    private static IPlatformBackend B => Runtime.Current.Backend;

    public static int Width => B.ScreenWidth;
    public static int Height => B.ScreenHeight;

    public static bool FullScreen
    {
        get => B.IsFullScreen;
        set => B.SetFullScreen(value);
    }

    /// <summary>Desktop screens are taken at the usual 96 dots per inch.</summary>
    public static float Dpi => 96f;

    public static Resolution CurrentResolution => new(B.ScreenWidth, B.ScreenHeight);

    /// <summary>Common 16:9 and 16:10 modes offered to the player.</summary>
    public static Resolution[] Resolutions { get; } =
    {
        new(900, 506), new(1024, 576), new(1280, 720), new(1280, 800), new(1366, 768), new(1600, 900),
        new(1680, 1050), new(1920, 1080), new(1920, 1200), new(2560, 1440), new(3840, 2160),
    };

    /// <summary>Asks the platform for a resolution; on desktop the player's window mode stays as chosen.</summary>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0)
        {
            Debug.LogWarning($"Ignoring the resolution {width} x {height}");
            return;
        }
        B.RequestResolution(width, height, fullScreen);
    }
}
