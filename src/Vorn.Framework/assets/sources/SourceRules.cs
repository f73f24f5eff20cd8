using VornEngine.Content;

namespace VornFramework;

/// <summary>
/// How a file below the game's asset folder becomes an asset: its type from the file's suffix,
/// its bundle and name from the asset manager's own naming rules, and an image with a description
/// beside it an atlas. The content builder and the editor loader both go through these rules, so
/// the editor reads every source exactly as a build would pack it.
/// </summary>
internal static class SourceRules
{
    /// <summary>The suffix of the description that makes the image of the same name an atlas.</summary>
    public const string AtlasSuffix = ".atlas.json";

    // Compound suffixes come first: "x.template.json" is a template, not a text file.
    private static readonly (string Suffix, string Type)[] s_kinds =
    [
        (".template.json", BundleFormat.Types.Template),
        (".data.json", BundleFormat.Types.Data),
        (".png", BundleFormat.Types.Texture),
        (".jpg", BundleFormat.Types.Texture),
        (".wav", BundleFormat.Types.Audio),
        (".ogg", BundleFormat.Types.Audio),
        (".ttf", BundleFormat.Types.Font),
        (".otf", BundleFormat.Types.Font),
        (".txt", BundleFormat.Types.Text),
        (".json", BundleFormat.Types.Text),
        (".bytes", BundleFormat.Types.Text),
    ];

    /// <summary>True for an atlas description, which is read with its image rather than as an asset of its own.</summary>
    public static bool IsAtlasDescription(string relative) => relative.EndsWith(AtlasSuffix, StringComparison.OrdinalIgnoreCase);

    /// <summary>The asset path a source file stands for (its relative path without the type suffix), or null for a file of no known kind.</summary>
    public static string? AssetPathOf(string relative)
    {
        (string? suffix, _) = KindOf(relative);
        return suffix is null ? null : relative[..^suffix.Length];
    }

    /// <summary>The asset's bundle and name for a path below the game's asset folder, without its type suffix.</summary>
    public static (string Bundle, string Name) NameOfAssetPath(string assetPath) =>
        (AssetManager.GetBundleNameByPath(assetPath), AssetManager.GetAssetNameByPath(assetPath));

    /// <summary>
    /// The asset a file below the game's asset folder stands for.
    /// </summary>
    /// <param name="relative">The file's path below the asset folder, "/" between segments.</param>
    /// <param name="path">The file's path as found, which every message names.</param>
    /// <param name="findAtlasDescription">
    /// For an image, given the relative path its atlas description would have, the relative path
    /// of the description found beside it, or null when there is none.
    /// </param>
    public static SourceAsset GameAsset(string relative, string path, Func<string, string?> findAtlasDescription)
    {
        (string? suffix, string type) = KindOf(relative);
        if (suffix is null)
        {
            throw new SourceAssetException(
                $"{path}: cannot be packed: the extension \"{Path.GetExtension(relative)}\" is not one of {string.Join(", ", s_kinds.Select(k => k.Suffix))} (or {AtlasSuffix} beside an image)");
        }
        string assetPath = relative[..^suffix.Length];
        string? atlas = null;
        if (type == BundleFormat.Types.Texture && findAtlasDescription(assetPath + AtlasSuffix) is { } description)
        {
            type = BundleFormat.Types.Atlas;
            atlas = Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileName(description));
        }
        string bundle;
        string name;
        try
        {
            (bundle, name) = NameOfAssetPath(assetPath);
        }
        catch (ArgumentException e)
        {
            throw new SourceAssetException($"{path}: {e.Message}", e);
        }
        if (name.Length == 0)
        {
            throw new SourceAssetException($"{path}: the file name gives an empty asset name");
        }
        return new SourceAsset
        {
            SourcePath = path,
            RelativePath = relative,
            Bundle = bundle,
            Name = name,
            Type = type,
            Extension = relative[(relative.Length - suffix.Length)..].ToLowerInvariant(),
            AtlasPath = atlas,
        };
    }

    private static (string? Suffix, string Type) KindOf(string relative) =>
        s_kinds.FirstOrDefault(k => relative.EndsWith(k.Suffix, StringComparison.OrdinalIgnoreCase));
}
