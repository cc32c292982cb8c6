using Engine;

namespace Platform;

/// <summary>
/// The desktop's answer to the service library's bridge class: which applications are installed. A phone lists
/// package names; the nearest thing a Linux desktop has is the reverse-domain identifier of each installed Flatpak
/// application, one folder per application under the system and the user installation (read as folder names, no
/// external command). The lines of <see cref="ListFileName"/> in the data folder are added, so a player or a test
/// can name applications Flatpak doesn't know (an Android package name, a game installed another way).
/// </summary>
public static class InstalledApps
{
    public const string BridgeClass = "com.tesk.android.TESK_AndroidBridge";
    public const string ListMethod = "a_getListOfInstalledApps";
    public const string ListFileName = "installed-apps.txt";

    /// <summary>A longer list file is not an application list; it is skipped rather than read into memory.</summary>
    public const long MaxListFileBytes = 1 << 20;

    /// <summary>
    /// The application folders of the system and the user installation, where Flatpak itself keeps them: its own
    /// override variables first, then /var/lib/flatpak and the user data folder ($XDG_DATA_HOME or ~/.local/share).
    /// </summary>
    public static IReadOnlyList<string> DefaultFlatpakRoots()
    {
        string system = Environment.GetEnvironmentVariable("FLATPAK_SYSTEM_DIR") is { Length: > 0 } s ? s : "/var/lib/flatpak";
        string? user = Environment.GetEnvironmentVariable("FLATPAK_USER_DIR") is { Length: > 0 } u ? u : null;
        if (user == null)
        {
            string? data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrEmpty(data) || !Path.IsPathRooted(data))
            {
                string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                data = string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".local", "share");
            }
            if (data != null) user = Path.Combine(data, "flatpak");
        }
        return user == null ? [Path.Combine(system, "app")] : [Path.Combine(system, "app"), Path.Combine(user, "app")];
    }

    /// <summary>
    /// Registers the bridge class with its static list method for the running game. Each call reads the folders and
    /// the file afresh (an application installed while the game runs counts). <paramref name="flatpakRoots"/> replaces
    /// <see cref="DefaultFlatpakRoots"/> (tests point it at their own folders).
    /// </summary>
    public static void Register(string? dataDir, IReadOnlyList<string>? flatpakRoots = null)
    {
        var roots = (flatpakRoots ?? DefaultFlatpakRoots()).ToArray();
        DeviceBridge.RegisterStatic(BridgeClass, new Dictionary<string, Func<object?[], object?>>
        {
            [ListMethod] = _ => List(dataDir, roots),
        });
    }

    /// <summary>
    /// The identifiers under each root (sorted, root by root), then the file's non-empty lines, trimmed, in file
    /// order; each once. A root that is missing adds nothing; one that can't be read, or a list file that is no
    /// plain file or is too long, adds nothing with one log line.
    /// </summary>
    public static string[] List(string? dataDir, IReadOnlyList<string> flatpakRoots)
    {
        ArgumentNullException.ThrowIfNull(flatpakRoots);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var apps = new List<string>();
        foreach (var root in flatpakRoots)
        {
            foreach (var id in FlatpakIds(root))
                if (seen.Add(id)) apps.Add(id);
        }
        if (dataDir != null)
        {
            foreach (var line in ListFileLines(Path.Combine(dataDir, ListFileName)))
                if (seen.Add(line)) apps.Add(line);
        }
        return apps.ToArray();
    }

    private static List<string> FlatpakIds(string root)
    {
        var ids = new List<string>();
        if (!Directory.Exists(root)) return ids;
        try
        {
            foreach (var dir in new DirectoryInfo(root).EnumerateDirectories())
                if (IsApplicationId(dir.Name)) ids.Add(dir.Name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log($"Installed applications: {root} can't be read ({e.Message})");
        }
        ids.Sort(StringComparer.Ordinal);
        return ids;
    }

    private static string[] ListFileLines(string file)
    {
        // A FIFO would block the read until a writer came, so only a plain file of a sane size is opened.
        var (kind, size) = FileProbe.Probe(file);
        if (kind == FileKind.Missing) return [];
        if (kind != FileKind.Regular || size > MaxListFileBytes)
        {
            Debug.Log($"Installed applications: {file} is skipped: it is {(kind == FileKind.Regular ? $"over {MaxListFileBytes} bytes" : FileProbe.Describe(kind))}");
            return [];
        }
        try
        {
            return File.ReadAllLines(file).Select(static l => l.Trim()).Where(static l => l.Length > 0).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log($"Installed applications: {file} can't be read ({e.Message})");
            return [];
        }
    }

    /// <summary>
    /// Flatpak's rule for application identifiers: three or more dot-separated parts of letters, digits, '_' and
    /// '-', none empty or starting with a digit, 255 characters at most. Anything else in the folder (a
    /// half-removed install, a stray file) is no application.
    /// </summary>
    public static bool IsApplicationId(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 255) return false;
        var parts = name.Split('.');
        if (parts.Length < 3) return false;
        foreach (var part in parts)
        {
            if (part.Length == 0 || char.IsAsciiDigit(part[0])) return false;
            foreach (char c in part)
                if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-') return false;
        }
        return true;
    }
}
