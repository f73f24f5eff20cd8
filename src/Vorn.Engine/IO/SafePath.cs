namespace VornEngine.IO;

/// <summary>Checks for names and paths that arrive from outside before they are joined to a local folder.</summary>
public static class SafePath
{
    /// <summary>
    /// True for a name that names a file directly inside a folder: not empty, no path separator of
    /// any platform, not "." or "..", not rooted, no drive or stream colon and no control character.
    /// </summary>
    public static bool IsPlainFileName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name == "." || name == "..")
        {
            return false;
        }
        foreach (char c in name)
        {
            if (c is '/' or '\\' or ':' or '\0' || char.IsControl(c))
            {
                return false;
            }
        }
        return !Path.IsPathRooted(name);
    }

    /// <summary>
    /// Joins <paramref name="relative"/> under <paramref name="root"/> and resolves it fully; gives
    /// the full path only when it stays inside the root (the root itself does not count).
    /// </summary>
    public static bool TryJoinUnder(string root, string relative, out string fullPath)
    {
        fullPath = "";
        if (string.IsNullOrEmpty(relative) || relative.IndexOf('\0') >= 0)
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

    /// <summary>True when <paramref name="path"/>, fully resolved, lies below <paramref name="root"/>.</summary>
    public static bool IsInside(string root, string path)
    {
        string fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        string fullPath = Path.GetFullPath(path);
        StringComparison comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return fullPath.Length > fullRoot.Length + 1
            && fullPath.StartsWith(fullRoot, comparison)
            && (fullPath[fullRoot.Length] == Path.DirectorySeparatorChar || fullPath[fullRoot.Length] == Path.AltDirectorySeparatorChar);
    }
}
