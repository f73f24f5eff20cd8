using VornEngine.App;
using VornEngine.IO;
using VornEngine.Values;

namespace VornEngine.Content;

/// <summary>
/// Bundle files kept between runs, keyed by file name and versioned by <see cref="Hash128"/>:
/// <c>&lt;root&gt;/&lt;file name&gt;/&lt;hash&gt;/bundle</c> under the persistent data directory.
/// </summary>
public static class BundleCache
{
    public const string FolderName = "BundleCache";
    private const string DataFileName = "bundle";

    /// <summary>The cache's root folder.</summary>
    public static string RootPath => Path.Combine(AppInfo.PersistentDataPath, FolderName);

    /// <summary>Every root folder the cache keeps versions in (one on this platform).</summary>
    public static IReadOnlyList<string> GetRootFolders() => [RootPath];

    public static bool IsVersionCached(string fileName, Hash128 version) => GetCachedPath(fileName, version) is not null;

    /// <summary>The cached file of that version, or null.</summary>
    public static string? GetCachedPath(string fileName, Hash128 version)
    {
        string path = Path.Combine(VersionFolder(fileName, version), DataFileName);
        return File.Exists(path) ? path : null;
    }

    /// <summary>Keeps <paramref name="bytes"/> as that version (atomically: a crash never leaves a half version).</summary>
    public static string Store(string fileName, Hash128 version, ReadOnlySpan<byte> bytes)
    {
        string path = Path.Combine(VersionFolder(fileName, version), DataFileName);
        AtomicFile.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Removes every cached version of the name; true when there was one.</summary>
    public static bool ClearAllCachedVersions(string fileName)
    {
        string folder = NameFolder(fileName);
        if (!Directory.Exists(folder))
        {
            return false;
        }
        Directory.Delete(folder, recursive: true);
        return true;
    }

    public static void ClearAll()
    {
        if (Directory.Exists(RootPath))
        {
            Directory.Delete(RootPath, recursive: true);
        }
    }

    private static string NameFolder(string fileName)
    {
        if (!SafePath.IsPlainFileName(fileName))
        {
            throw new ArgumentException($"\"{fileName}\" is not a plain file name and cannot key the bundle cache", nameof(fileName));
        }
        return Path.Combine(RootPath, fileName);
    }

    private static string VersionFolder(string fileName, Hash128 version) => Path.Combine(NameFolder(fileName), version.ToString());
}
