namespace Engine;

/// <summary>Facts about the running application and the few things it asks of the system.</summary>
public static class Application
{
    private static Runtime R => Runtime.Current;

    public static bool IsPlaying => Runtime.TryCurrent != null;
    public static string Identifier => R.Options.AppIdentifier;
    public static string Version => R.Options.AppVersion;
    public static string DeviceModel => R.Options.DeviceModel;

    /// <summary>The writable folder that survives restarts (downloads, promotions, analytics).</summary>
    public static string PersistentDataPath => R.Options.DataDir ?? Path.Combine(Path.GetTempPath(), "parking-game-memory");

    public static void Quit() => R.RequestQuit();

    /// <summary>Opens a web address with the system. Only http and https addresses are opened.</summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogError($"Refusing to open '{url}': only http and https addresses are opened");
            return false;
        }
        R.Backend.OpenUrl(uri.AbsoluteUri);
        return true;
    }
}
