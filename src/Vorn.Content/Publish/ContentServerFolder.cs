using VornContent.Build;
using VornEngine.App;
using VornFramework;

namespace VornContent.Publish;

/// <summary>
/// A content server's folder, laid out as the client fetches from it: bundles, the two bundle file
/// manifests and the build info in <c>AssetBundles/&lt;platform folder&gt;/</c>, configuration tables
/// and config manifests in <c>Config/</c>, and <c>latest.json</c> naming the newest version.
/// </summary>
internal sealed class ContentServerFolder
{
    /// <summary>The record of the newest version, at the folder's top.</summary>
    public const string LatestRecord = "latest.json";

    /// <summary>The config root below the server's root; scripts give the config loader the server address joined with it.</summary>
    public const string ConfigFolder = PackageFileNames.ConfigFolder;

    private ContentServerFolder(string root) => Root = root;

    public string Root { get; }

    /// <summary>
    /// Every platform folder the client may ask for, by the client's own rule. The bundles are the
    /// same for all platforms, so each folder gets the same files and any device profile can update.
    /// </summary>
    public static IReadOnlyList<string> PlatformFolders { get; } =
        [.. Enum.GetValues<RuntimePlatform>().Select(Utility.GetPlatformFolder).Distinct().Order(StringComparer.Ordinal)];

    public string BundleFolder(string platformFolder) => Path.Combine(Root, PackageFileNames.AssetBundlesFolder, platformFolder);

    public string ConfigRoot => Path.Combine(Root, ConfigFolder);

    public string LatestRecordPath => Path.Combine(Root, LatestRecord);

    /// <summary>
    /// Takes <paramref name="path"/> as a content server folder; a missing one is made by the
    /// publish's build, and only when the build succeeds. A folder that holds anything a publish
    /// would not have written is refused, so a mistyped path cannot scatter content into an
    /// unrelated folder.
    /// </summary>
    public static ContentServerFolder Open(string path)
    {
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        if (File.Exists(full))
        {
            throw new ContentInputException($"{path}: is a file; the content server folder must be a folder");
        }
        if (Directory.Exists(full))
        {
            string[] allowed = [PackageFileNames.AssetBundlesFolder, ConfigFolder, LatestRecord];
            string? stranger = Directory.EnumerateFileSystemEntries(full)
                .Select(Path.GetFileName)
                .FirstOrDefault(name => !name!.StartsWith('.') && !allowed.Contains(name, StringComparer.Ordinal));
            if (stranger is not null)
            {
                throw new ContentInputException(
                    $"{path}: holds \"{stranger}\", so it is not a content server folder (one holds only {string.Join(", ", allowed)}); it is left alone, choose another folder");
            }
        }
        return new ContentServerFolder(full);
    }

    /// <summary>A folder for one publish's build, hidden from the server (it serves no dot-names) and removed afterwards.</summary>
    public string NewWorkFolder() => Path.Combine(Root, $".publishing-{Guid.NewGuid():N}");

    /// <summary>
    /// Puts <paramref name="bytes"/> at <paramref name="target"/> whole or not at all: written to a
    /// hidden temporary name beside it, flushed, then renamed over it. A file already holding the
    /// same bytes is left as it is. Returns true when the file was written.
    /// </summary>
    public static bool Place(string target, byte[] bytes)
    {
        if (File.Exists(target) && new FileInfo(target).Length == bytes.Length && File.ReadAllBytes(target).AsSpan().SequenceEqual(bytes))
        {
            return false;
        }
        string folder = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(folder);
        string temporary = Path.Combine(folder, $".{Path.GetFileName(target)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, target, overwrite: true);
        }
        finally
        {
            File.Delete(temporary);
        }
        return true;
    }
}
