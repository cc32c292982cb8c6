using Engine;

namespace Platform;

/// <summary>
/// Stand-in for the mobile-services package (sign-in, achievements). The desktop build has no account
/// service, so initialising only records that it happened.
/// </summary>
public static class MobileServices
{
    public static bool IsInitialized { get => s_initialized.Value; private set => s_initialized.Value = value; }
    private static readonly RuntimeLocal<bool> s_initialized = new();

    public static void Initialize() => IsInitialized = true;
}
