namespace Engine;

/// <summary>
/// Keeps paths that come from content or the network inside one folder (the data folder, a download folder).
/// A path is taken only when it is relative, names something below the folder (not the folder itself) and stays
/// below it once every symbolic link on the way has been followed, dangling ones included: a link inside the
/// folder that points elsewhere would otherwise let a write or a delete land outside it.
/// </summary>
public static class InsidePath
{
    // Linux gives up on a path after 40 links; so do we, which also ends link loops.
    private const int MaxLinks = 40;

    /// <summary>
    /// The full path of <paramref name="relative"/> under <paramref name="folder"/> (as written, links not replaced),
    /// or false with the reason in <paramref name="why"/>. Nothing is created or opened.
    /// </summary>
    public static bool TryResolve(string folder, string? relative, out string fullPath, out string why)
    {
        fullPath = "";
        if (string.IsNullOrWhiteSpace(relative)) { why = "the path is empty"; return false; }
        if (relative.Contains('\0', StringComparison.Ordinal)) { why = "the path holds a zero character"; return false; }
        if (Path.IsPathRooted(relative)) { why = "the path is absolute, not relative to the folder"; return false; }
        if (string.IsNullOrEmpty(folder)) { why = "there is no folder"; return false; }
        string root, full;
        try
        {
            root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
            full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Path.Combine(root, relative)));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            why = "the path is not a valid one";
            return false;
        }
        if (!IsBelow(root, full))
        {
            why = SameFolder(root, full) ? "the path names the folder itself" : "the path climbs out of the folder";
            return false;
        }
        string? realRoot = RealPath(root), realFull = RealPath(full);
        if (realRoot == null || realFull == null) { why = "the path has too many symbolic links"; return false; }
        if (!IsBelow(realRoot, realFull))
        {
            why = SameFolder(realRoot, realFull) ? "a symbolic link on the path leads to the folder itself" : "a symbolic link on the path leads out of the folder";
            return false;
        }
        fullPath = full;
        why = "";
        return true;
    }

    private static StringComparison Comparison => OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    private static bool IsBelow(string root, string full)
    {
        string prefix = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        return full.Length > prefix.Length && full.StartsWith(prefix, Comparison);
    }

    private static bool SameFolder(string a, string b) => string.Equals(a, b, Comparison);

    /// <summary>
    /// <paramref name="fullPath"/> with every symbolic link replaced by where it leads, as the system would walk it;
    /// parts that don't exist are kept as written. Null after too many links (a loop).
    /// </summary>
    internal static string? RealPath(string fullPath)
    {
        string? root = Path.GetPathRoot(fullPath);
        if (string.IsNullOrEmpty(root)) return fullPath;
        var todo = new List<string>(Split(fullPath[root.Length..]));
        todo.Reverse(); // a stack: the next part on top, a link's parts pushed in front of the rest
        string current = root;
        int links = 0;
        while (todo.Count > 0)
        {
            string part = todo[^1];
            todo.RemoveAt(todo.Count - 1);
            if (part == ".") continue;
            if (part == "..") { current = Path.GetDirectoryName(current) ?? current; continue; }
            string next = Path.Join(current, part);
            string? target = LinkTarget(next);
            if (target == null) { current = next; continue; }
            if (++links > MaxLinks) return null;
            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target)!;
                target = target[current.Length..];
            }
            var inner = Split(target);
            for (int i = inner.Length - 1; i >= 0; i--) todo.Add(inner[i]);
        }
        return Path.TrimEndingDirectorySeparator(current);
    }

    private static string[] Split(string path) =>
        path.Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);

    private static string? LinkTarget(string path)
    {
        // What cannot be read cannot be written through either; the operation itself then fails.
        try { return new FileInfo(path).LinkTarget; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }
}
