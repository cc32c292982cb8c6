namespace Platform;

/// <summary>
/// Stand-in for the mobile-services package (sign-in, achievements). The desktop build has no account
/// service, so initialising only records that it happened.
/// </summary>
public static class MobileServices
{
    public static bool IsInitialized { get; private set; }

    public static void Initialize() => IsInitialized = true;
}
