namespace VornFramework;

/// <summary>The rules that cut content into bundles: which bundle holds an asset path, and under which name.</summary>
public sealed partial class AssetManager
{
    private const string AtlasPrefix = "Atlas";
    private const string VariantsPrefix = "Variants";

    /// <summary>
    /// The bundle that holds the asset at <paramref name="path"/> ("/" between segments): a path
    /// without "/" is its own bundle name; "Atlas…" paths keep every segment; "Variants/G/V/…"
    /// paths name the variant bundle base.V; any other path is named by its first three folders
    /// at most. Every name but the first kind is lower-cased.
    /// </summary>
    public static string GetBundleNameByPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!path.Contains('/'))
        {
            return path;
        }
        if (path.StartsWith(AtlasPrefix, StringComparison.Ordinal))
        {
            return path.Replace('/', '_').ToLowerInvariant();
        }
        string[] segments = path.Split('/');
        if (path.StartsWith(VariantsPrefix, StringComparison.Ordinal))
        {
            if (segments.Length < 4)
            {
                throw new ArgumentException(
                    $"the variant path \"{path}\" needs at least four segments: Variants/<group>/<variant>/<name>", nameof(path));
            }
            string variant = segments[2];
            IEnumerable<string> kept = segments.Take(segments.Length - 1).Where((_, index) => index != 2);
            return (string.Join('_', kept) + "." + variant).ToLowerInvariant();
        }
        int take = segments.Length > 4 ? 3 : segments.Length - 1;
        return string.Join('_', segments, 0, take).ToLowerInvariant();
    }

    /// <summary>The bundle of the assets directly in <paramref name="folderPath"/>.</summary>
    public static string GetBundleNameByFloderPath(string folderPath)
    {
        ArgumentNullException.ThrowIfNull(folderPath);
        return GetBundleNameByPath((folderPath.EndsWith('/') ? folderPath : folderPath + "/") + "Any");
    }

    /// <summary>The asset's name inside its bundle: the path's last segment.</summary>
    public static string GetAssetNameByPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        int slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }
}
