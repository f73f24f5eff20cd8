using VornEngine.IO;

namespace VornFramework;

/// <summary>
/// Forgiving folder operations: copies and moves of a missing folder do nothing and replace an
/// existing destination, deletions of a missing folder do nothing, listings of a missing folder are
/// empty. Errors of the file system itself (a locked file, an invalid path) reach the caller.
/// </summary>
public static class DirectoryEx
{
    /// <summary>Start of the error raised when a copy or move would put a folder inside itself.</summary>
    internal const string NestedFoldersMessage = "Cannot copy or move a folder into itself or into one of its own sub-folders: ";

    public static bool Exists(string path) => Directory.Exists(path);

    /// <summary>Creates the folder and its missing parents unless it exists.</summary>
    public static void CreateDirectory(string path)
    {
        if (!Directory.Exists(path))
        {
            Directory.CreateDirectory(path);
        }
    }

    /// <summary>Deletes the folder with everything in it if it exists, then creates it empty.</summary>
    public static void CreateNewDirectory(string path)
    {
        Delete(path);
        Directory.CreateDirectory(path);
    }

    /// <summary>Deletes the folder with everything in it, if it exists.</summary>
    public static void Delete(string path)
    {
        if (Directory.Exists(path))
        {
            Directory.Delete(path, recursive: true);
        }
    }

    /// <summary>Empties the folder (files and sub-folders) and keeps the folder itself.</summary>
    public static void Clear(string path)
    {
        if (!Directory.Exists(path))
        {
            return;
        }
        foreach (string file in Directory.GetFiles(path))
        {
            File.Delete(file);
        }
        foreach (string folder in Directory.GetDirectories(path))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Replaces <paramref name="destination"/> with a copy of the files directly in
    /// <paramref name="source"/> and, when <paramref name="recursive"/>, of every sub-folder with all
    /// its contents. Does nothing when the source is missing.
    /// </summary>
    public static void Copy(string source, string destination, bool recursive)
    {
        if (!Directory.Exists(source) || IsSameFolder(source, destination))
        {
            return;
        }
        RefuseNested(source, destination);
        Delete(destination);
        CopyInto(source, destination, recursive);
    }

    /// <summary>
    /// Moves the folder to <paramref name="destination"/>, replacing a folder there and creating a
    /// missing parent. Does nothing when the source is missing.
    /// </summary>
    public static void Move(string source, string destination)
    {
        if (!Directory.Exists(source) || IsSameFolder(source, destination))
        {
            return;
        }
        RefuseNested(source, destination);
        if (Directory.Exists(destination))
        {
            Directory.Delete(destination, recursive: true);
        }
        else
        {
            string? parent = Path.GetDirectoryName(Path.GetFullPath(destination));
            if (!string.IsNullOrEmpty(parent))
            {
                CreateDirectory(parent);
            }
        }
        Directory.Move(source, destination);
    }

    /// <summary>Full paths of the files directly in the folder; empty when the folder is missing.</summary>
    public static string[] GetFiles(string path) => Directory.Exists(path) ? Directory.GetFiles(path) : [];

    /// <summary>Full paths of the files directly in the folder whose names match a wildcard pattern such as "*.txt".</summary>
    public static string[] GetFiles(string path, string searchPattern) =>
        Directory.Exists(path) ? Directory.GetFiles(path, searchPattern) : [];

    /// <summary>Full paths of the sub-folders directly in the folder; empty when the folder is missing.</summary>
    public static string[] GetDirectories(string path) => Directory.Exists(path) ? Directory.GetDirectories(path) : [];

    /// <summary>Full paths of the sub-folders directly in the folder whose names match a wildcard pattern.</summary>
    public static string[] GetDirectories(string path, string searchPattern) =>
        Directory.Exists(path) ? Directory.GetDirectories(path, searchPattern) : [];

    private static void CopyInto(string source, string destination, bool recursive)
    {
        Directory.CreateDirectory(destination);
        foreach (string file in Directory.GetFiles(source))
        {
            File.Copy(file, Path.Join(destination, Path.GetFileName(file)));
        }
        if (!recursive)
        {
            return;
        }
        foreach (string folder in Directory.GetDirectories(source))
        {
            CopyInto(folder, destination + "/" + Path.GetFileName(folder), recursive: true);
        }
    }

    private static bool IsSameFolder(string a, string b) =>
        string.Equals(FullFolder(a), FullFolder(b), PathComparison);

    // Replacing the destination deletes it first; when one folder holds the other that deletion
    // would take the source (or the copy would feed on itself), so such a request is refused before
    // anything is touched.
    private static void RefuseNested(string source, string destination)
    {
        string from = FullFolder(source);
        string to = FullFolder(destination);
        if (SafePath.IsInside(from, to) || SafePath.IsInside(to, from))
        {
            throw new ArgumentException(NestedFoldersMessage + source + " -> " + destination, nameof(destination));
        }
    }

    private static string FullFolder(string path) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));

    private static StringComparison PathComparison =>
        OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
}
