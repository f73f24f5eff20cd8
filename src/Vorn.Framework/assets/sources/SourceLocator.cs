using VornEngine.IO;

namespace VornFramework;

/// <summary>
/// Finds the source file of an asset path in a game's asset folder: the inverse of
/// <see cref="SourceRules"/>, for readers that start from a path rather than from a listing.
/// </summary>
internal sealed class SourceLocator
{
    private readonly string _root;

    /// <param name="root">The game's asset folder (the folder the asset paths are relative to).</param>
    public SourceLocator(string root)
    {
        _root = root;
    }

    /// <summary>
    /// The source of <paramref name="assetPath"/> ("/" between segments, no type suffix), or null
    /// when the folder holds none. A path that is not made of plain names, or that two files
    /// stand for, throws <see cref="SourceAssetException"/>, as the content builder refuses them.
    /// </summary>
    public SourceAsset? Find(string assetPath)
    {
        string[] segments = assetPath.Split('/');
        if (!segments.All(SafePath.IsPlainFileName))
        {
            throw new SourceAssetException($"\"{assetPath}\" is not an asset path: every segment must be a plain file name");
        }
        string folderRelative = string.Join('/', segments[..^1]);
        string folder = Path.Combine([_root, .. segments[..^1]]);
        if (!Directory.Exists(folder))
        {
            return null;
        }
        string prefix = folderRelative.Length == 0 ? "" : folderRelative + "/";
        // Ordinal order, so that the message about two sources reads the same on every system.
        string[] files = [.. Directory.EnumerateFiles(folder).Select(Path.GetFileName).OfType<string>()
            .Where(name => !name.StartsWith('.')).Order(StringComparer.Ordinal)];
        string[] matches = [.. files.Where(name => !SourceRules.IsAtlasDescription(name)
            && SourceRules.AssetPathOf(prefix + name) is { } path && string.Equals(path, assetPath, StringComparison.Ordinal))];
        if (matches.Length == 0)
        {
            return null;
        }
        if (matches.Length > 1)
        {
            throw new SourceAssetException(
                $"{Path.Combine(folder, matches[1])}: stands for the asset \"{assetPath}\", as {Path.Combine(folder, matches[0])} does already; an asset path must have one source");
        }
        return SourceRules.GameAsset(prefix + matches[0], Path.Combine(folder, matches[0]), candidate =>
            files.FirstOrDefault(name => string.Equals(prefix + name, candidate, StringComparison.OrdinalIgnoreCase)) is { } found
                ? prefix + found
                : null);
    }
}
