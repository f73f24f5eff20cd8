using System.Globalization;
using VornEngine.App;
using VornEngine.Content;
using VornEngine.IO;
using VornEngine.Logging;

namespace VornFramework;

// The file, path and URL part of the helpers: the URLs of the package and persistent data folders,
// the content server's platform folder, and deletions and reads inside the persistent data folder.
public static partial class Utility
{
    /// <summary>
    /// Error logged when a path given to one of the persistent-data operations resolves outside that
    /// folder: {0} the operation, {1} the path as given, {2} the persistent data directory.
    /// </summary>
    internal const string OutsidePersistentDataFormat =
        "{0} refused \"{1}\": only paths inside the persistent data directory \"{2}\" are allowed.";

    private const string FileScheme = "file://";

    // Every file below a folder, without descending into linked folders: a link inside the persistent
    // data directory may point anywhere, and the clean-ups must never delete outside it.
    private static readonly EnumerationOptions s_allFilesBelow = new()
    {
        RecurseSubdirectories = true,
        AttributesToSkip = FileAttributes.ReparsePoint,
        IgnoreInaccessible = false,
    };

    /// <summary>The package data directory as a URL: "file://" + its path in the editors and on iOS, else its path.</summary>
    public static string GetStreamingAssetsURL() =>
        AppInfo.Platform is RuntimePlatform.OSXEditor or RuntimePlatform.WindowsEditor or RuntimePlatform.LinuxEditor
            or RuntimePlatform.IPhonePlayer
            ? FileScheme + AppInfo.PackageDataPath
            : AppInfo.PackageDataPath;

    /// <summary>The persistent data directory as a URL: "file://" + its path in the editors, on iOS and on Android, else its path.</summary>
    public static string GetPersistentDataURL() =>
        AppInfo.Platform is RuntimePlatform.OSXEditor or RuntimePlatform.WindowsEditor or RuntimePlatform.LinuxEditor
            or RuntimePlatform.IPhonePlayer or RuntimePlatform.Android
            ? FileScheme + AppInfo.PersistentDataPath
            : AppInfo.PersistentDataPath;

    /// <summary>
    /// A URL and a name below it, with one "/" between them unless the URL ends with one: URLs take
    /// "/" whatever the platform's path separator is.
    /// </summary>
    internal static string JoinURL(string url, string name) => url.EndsWith('/') ? url + name : url + "/" + name;

    /// <summary>The content server's folder for a platform: "iOS" for iOS and the macOS editor, "Android" for all others.</summary>
    public static string GetPlatformFolder(RuntimePlatform platform) =>
        platform is RuntimePlatform.IPhonePlayer or RuntimePlatform.OSXEditor ? "iOS" : "Android";

    /// <summary>
    /// Writes the texture as JPEG when the extension (given, or else the path's own) is exactly
    /// ".jpg", and as PNG otherwise; the comparison is case-sensitive, so ".JPG" writes PNG.
    /// </summary>
    public static void SaveTexture2D(string path, Texture texture, string? extension)
    {
        string chosen = string.IsNullOrEmpty(extension) ? Path.GetExtension(path) : extension;
        byte[] bytes = chosen == ".jpg" ? texture.EncodeToJPG() : texture.EncodeToPNG();
        FileEx.WriteAllBytes(path, bytes, true);
    }

    /// <summary>
    /// Deletes a file of the persistent data directory. A path in which the directory's path text does
    /// not occur is taken as relative to it. Either way the file is deleted only when the resolved
    /// path lies inside the directory; otherwise an error is logged and nothing is deleted.
    /// </summary>
    public static void DeleteSavedFile(string filePath)
    {
        string root = AppInfo.PersistentDataPath;
        bool relative = !string.IsNullOrEmpty(filePath) && !filePath.Contains(root, StringComparison.Ordinal);
        if (TryResolveInPersistentData(nameof(DeleteSavedFile), filePath, relative, out string fullPath))
        {
            FileEx.Delete(fullPath);
        }
    }

    /// <summary>
    /// Deletes every file below the folder <paramref name="folderPath"/> of the persistent data
    /// directory whose name relative to the persistent data directory ("Patch/a/b.bin", with "/"
    /// separators) is not in <paramref name="usingFileNames"/> (exact comparison). Empty folders stay.
    /// A folder that does not resolve inside the persistent data directory is logged and left alone.
    /// </summary>
    public static void DeleteUnusedFiles(string folderPath, IEnumerable<string> usingFileNames)
    {
        ArgumentNullException.ThrowIfNull(usingFileNames);
        if (!TryResolveInPersistentData(nameof(DeleteUnusedFiles), folderPath, relative: true, out string folder)
            || !Directory.Exists(folder))
        {
            return;
        }
        var keep = new HashSet<string>(usingFileNames, StringComparer.Ordinal);
        string root = AppInfo.PersistentDataPath;
        foreach (string file in Directory.GetFiles(folder, "*", s_allFilesBelow))
        {
            string name = file.Replace(root, "", StringComparison.Ordinal).Replace('\\', '/');
            if (name.StartsWith('/'))
            {
                name = name[1..];
            }
            if (!keep.Contains(name))
            {
                FileEx.Delete(file);
            }
        }
    }

    /// <summary>
    /// Deletes every file below the folder <paramref name="folderPath"/> of the persistent data
    /// directory last written more than <paramref name="expireSeconds"/> seconds ago. A folder that
    /// does not resolve inside the persistent data directory is logged and left alone.
    /// </summary>
    public static void DeleteExpiredFile(string folderPath, double expireSeconds)
    {
        if (!TryResolveInPersistentData(nameof(DeleteExpiredFile), folderPath, relative: true, out string folder)
            || !Directory.Exists(folder))
        {
            return;
        }
        DateTime now = DateTime.Now;
        foreach (string file in Directory.GetFiles(folder, "*", s_allFilesBelow))
        {
            if ((now - FileEx.GetLastWriteTime(file)).TotalSeconds > expireSeconds)
            {
                FileEx.Delete(file);
            }
        }
    }

    /// <summary>
    /// The whole file, for scripts as a raw byte string. A relative path is taken as relative to the
    /// persistent data directory and read only when it resolves inside it; otherwise an error is
    /// logged and the result is null. A missing file raises the file system's error.
    /// </summary>
    public static byte[]? ReadFileLuaByte(string filePath)
    {
        bool relative = string.IsNullOrEmpty(filePath) || !Path.IsPathRooted(filePath);
        if (!relative)
        {
            return File.ReadAllBytes(filePath);
        }
        return TryResolveInPersistentData(nameof(ReadFileLuaByte), filePath, relative: true, out string fullPath)
            ? File.ReadAllBytes(fullPath)
            : null;
    }

    /// <summary>
    /// Resolves a path given to a persistent-data operation, joined to the persistent data directory
    /// when <paramref name="relative"/>, and accepts it only when it lies inside that directory.
    /// </summary>
    private static bool TryResolveInPersistentData(string operation, string? path, bool relative, out string fullPath)
    {
        string root = AppInfo.PersistentDataPath;
        fullPath = "";
        bool inside;
        if (relative)
        {
            inside = SafePath.TryJoinUnder(root, path ?? "", out fullPath);
        }
        else
        {
            inside = SafePath.IsInside(root, path ?? "");
            if (inside)
            {
                fullPath = Path.GetFullPath(path!);
            }
        }
        if (!inside)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, OutsidePersistentDataFormat, operation, path, root));
        }
        return inside;
    }
}
