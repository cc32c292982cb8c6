using System.Reflection;

namespace Game;

/// <summary>The game's name, identifier and version as shown in the window title, the about panel and the logs.</summary>
public static class GameInfo
{
    public const string Title = "Parking Master";

    /// <summary>The metadata key the executable's project stamps the application identifier under.</summary>
    public const string IdentifierMetadata = "ApplicationIdentifier";

    /// <summary>What a program that hosts the game without being its executable (tests, tools) reports.</summary>
    public const string HostedIdentifier = "com.velmondrix.parking.hosted", HostedVersion = "0.0.0-hosted";

    private static readonly (string Identifier, string Version) Identity = ReadIdentity();

    /// <summary>The reverse-domain application identifier, from the executable's assembly.</summary>
    public static string Identifier => Identity.Identifier;

    /// <summary>The version name, from the executable's assembly.</summary>
    public static string Version => Identity.Version;

    /// <summary>The identity stamped on <paramref name="assembly"/>, or null when it carries none.</summary>
    public static (string Identifier, string Version)? IdentityOf(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        string? id = assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(m => m.Key == IdentifierMetadata)?.Value;
        string? version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(version)) return null;
        // The build appends "+<commit>" to the informational version; the player sees the version name.
        int plus = version.IndexOf('+', StringComparison.Ordinal);
        return (id, plus >= 0 ? version[..plus] : version);
    }

    private static (string, string) ReadIdentity() =>
        Assembly.GetEntryAssembly() is { } entry && IdentityOf(entry) is { } identity ? identity : (HostedIdentifier, HostedVersion);
}
