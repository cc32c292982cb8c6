namespace Platform;

/// <summary>Marker for the stand-ins of outside services (ads, analytics, device bridge).</summary>
public static class PlatformInfo
{
    public const string Name = "Desktop";
}
