namespace VornEngine.IO;

/// <summary>Checks for names and paths that arrive from outside before they are joined to a local folder.</summary>
public static class SafePath
{
    /// <summary>
    /// True for a name that names a file directly inside a folder: not empty, no path separator of
    /// any platform, no "..", not rooted, no drive or stream colon, no control character, and not
    /// ending in a dot or a blank.
    /// </summary>
    public static bool IsPlainFileName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains("..", StringComparison.Ordinal))
        {
            return false;
        }
        foreach (char c in name)
        {
            if (c is '/' or '\\' or ':' || char.IsControl(c))
            {
                return false;
            }
        }
        // Windows drops a trailing dot or blank when it opens a file, so such a name would quietly
        // stand for another file than the one it spells ("." would even stand for the folder).
        char last = name[^1];
        return last is not ('.' or ' ') && !Path.IsPathRooted(name);
    }

    /// <summary>
    /// Joins <paramref name="relative"/> under <paramref name="root"/> and resolves it fully; gives
    /// the full path only when it stays inside the root (the root itself does not count).
    /// </summary>
    public static bool TryJoinUnder(string root, string relative, out string fullPath)
    {
        fullPath = "";
        if (!IsUsablePath(root) || !IsUsablePath(relative))
        {
            return false;
        }
        string fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        string candidate = Path.GetFullPath(Path.Combine(fullRoot, relative));
        if (!IsInside(fullRoot, candidate))
        {
            return false;
        }
        fullPath = candidate;
        return true;
    }

    /// <summary>
    /// True when <paramref name="path"/>, fully resolved, lies below <paramref name="root"/> (the root
    /// itself does not count). Empty texts and texts with a NUL character lie nowhere.
    /// </summary>
    public static bool IsInside(string root, string path)
    {
        if (!IsUsablePath(root) || !IsUsablePath(path))
        {
            return false;
        }
        string fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        string fullPath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        StringComparison comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (fullPath.Length <= fullRoot.Length || !fullPath.StartsWith(fullRoot, comparison))
        {
            return false;
        }
        // A file-system root ("/" or "C:\") keeps its separator after trimming, so everything longer
        // that starts with it is inside; any other root must be followed by a separator, or "/data2"
        // would count as inside "/data".
        return Path.EndsInDirectorySeparator(fullRoot) || IsSeparator(fullPath[fullRoot.Length]);
    }

    private static bool IsUsablePath(string? path) => !string.IsNullOrEmpty(path) && !path.Contains('\0');

    private static bool IsSeparator(char c) => c == Path.DirectorySeparatorChar || c == Path.AltDirectorySeparatorChar;
}
