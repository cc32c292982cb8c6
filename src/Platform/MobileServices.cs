using Engine;

namespace Platform;

/// <summary>
/// Stand-in for the mobile-services package (sign-in, achievements). The desktop build has no account
/// service, so initialising records that it happened and says so in the log.
/// </summary>
public static class MobileServices
{
    public static bool IsInitialized { get => s_initialized.Value; private set => s_initialized.Value = value; }
    private static readonly RuntimeLocal<bool> s_initialized = new();

    public static void Initialize()
    {
        IsInitialized = true;
        Debug.Log("Mobile services: started (no account service on the desktop)");
    }
}
