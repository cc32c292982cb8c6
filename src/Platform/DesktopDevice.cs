namespace Platform;

/// <summary>The desktop's answers to the native calls the game makes.</summary>
public static class DesktopDevice
{
    /// <summary>The game's own bridge class.</summary>
    public const string AndroidBridgeClass = "AndroidBridge";

    /// <summary>Registers "AndroidBridge", whose "isTV" answers <paramref name="isTv"/> (the --tv switch).</summary>
    public static void RegisterAndroidBridge(bool isTv)
    {
        DeviceBridge.Register(AndroidBridgeClass, new Dictionary<string, Func<object?[], object?>>
        {
            ["isTV"] = _ => isTv,
        });
    }
}
