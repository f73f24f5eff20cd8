using VornEngine.Content;
using VornFramework;

namespace VornContent.Build;

/// <summary>
/// Finds a game's scripts and assets and names each one's bundle and asset, with the same rules
/// the runtime uses to find them again: the script loader's rule for Lua (the binding layer's own
/// scripts included), and the asset manager's own naming functions for asset paths.
/// </summary>
internal static class SourceScanner
{
    private const string LuaExtension = ".lua";

    /// <summary>
    /// Every asset of the game and the <paramref name="generated"/> ones, in ordinal order of bundle
    /// and then of relative path; two sources of one bundle and asset name are refused, whether
    /// read or generated.
    /// </summary>
    public static List<SourceAsset> Scan(string gameFolder, IEnumerable<SourceAsset> generated)
    {
        var assets = new List<SourceAsset>();
        foreach ((string relative, string path) in SourceTree.Files(Path.Combine(gameFolder, GameFolders.Lua)))
        {
            assets.Add(LuaScript(relative, path));
        }
        assets.AddRange(BindingScripts.Assets(assets));
        List<(string Relative, string Path)> gameAssets = SourceTree.Files(Path.Combine(gameFolder, GameFolders.GameAssets));
        var atlasDescriptions = new HashSet<string>(
            gameAssets.Where(f => SourceRules.IsAtlasDescription(f.Relative)).Select(f => f.Relative),
            StringComparer.OrdinalIgnoreCase);
        var usedDescriptions = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach ((string relative, string path) in gameAssets)
        {
            if (!atlasDescriptions.Contains(relative))
            {
                assets.Add(GameAsset(relative, path, atlasDescriptions, usedDescriptions));
            }
        }
        foreach ((string relative, string path) in gameAssets.Where(f => atlasDescriptions.Contains(f.Relative) && !usedDescriptions.Contains(f.Relative)))
        {
            throw new ContentInputException($"{path}: an atlas description needs an image of the same name beside it ({relative[..^SourceRules.AtlasSuffix.Length]}.png or .jpg)");
        }
        // Generated assets come last, so that a clash names the author's file as the one there first.
        assets.AddRange(generated);
        CheckUnique(assets);
        assets.Sort((a, b) =>
        {
            int byBundle = string.CompareOrdinal(a.Bundle, b.Bundle);
            return byBundle != 0 ? byBundle : string.CompareOrdinal(a.RelativePath, b.RelativePath);
        });
        return assets;
    }

    private static SourceAsset LuaScript(string relative, string path)
    {
        if (!relative.EndsWith(LuaExtension, StringComparison.Ordinal))
        {
            throw new ContentInputException($"{path}: only Lua scripts (\"{LuaExtension}\") belong in the {GameFolders.Lua} folder");
        }
        string[] segments = relative.Split('/');
        string bundle;
        string name;
        if (segments.Length == 1)
        {
            bundle = BundleNames.BindLuaBundle;
            name = relative;
        }
        else
        {
            string key = segments[0].ToLowerInvariant();
            bundle = BundleNames.LuaPrefix + key;
            // The script loader finds a bundle by the lower-cased first segment of a module path,
            // under the bundle's name with every "lua_" removed; a folder whose name breaks that
            // would hold scripts nobody can load.
            if (key.Contains(BundleNames.LuaPrefix, StringComparison.Ordinal))
            {
                throw new ContentInputException($"{path}: the script folder \"{segments[0]}\" contains \"{BundleNames.LuaPrefix}\", so the script loader could not find its bundle");
            }
            name = string.Join('_', segments.Skip(1));
        }
        CheckBundleName(bundle, path);
        return new SourceAsset
        {
            SourcePath = path,
            RelativePath = relative,
            Bundle = bundle,
            Name = name + AssetBundleConst.LuaFileExtension,
            Type = BundleFormat.Types.Text,
            Extension = "",
        };
    }

    private static SourceAsset GameAsset(string relative, string path, HashSet<string> atlasDescriptions, HashSet<string> usedDescriptions)
    {
        SourceAsset asset = SourceRules.GameAsset(relative, path, candidate =>
        {
            if (!atlasDescriptions.TryGetValue(candidate, out string? description))
            {
                return null;
            }
            usedDescriptions.Add(description);
            return description;
        });
        CheckBundleName(asset.Bundle, path);
        if (BundleNames.IsLua(asset.Bundle))
        {
            throw new ContentInputException($"{path}: goes to the bundle \"{asset.Bundle}\", but names beginning \"{BundleNames.LuaPrefix}\" are kept for the {GameFolders.Lua} folder's scripts");
        }
        return asset;
    }

    private static void CheckBundleName(string bundle, string path)
    {
        if (BundleNames.Problem(bundle) is { } problem)
        {
            throw new ContentInputException($"{path}: goes to the bundle \"{bundle}\", which {problem}");
        }
    }

    private static void CheckUnique(List<SourceAsset> assets)
    {
        var seen = new Dictionary<(string, string), SourceAsset>();
        foreach (SourceAsset asset in assets)
        {
            if (!seen.TryAdd((asset.Bundle, asset.Name), asset))
            {
                SourceAsset first = seen[(asset.Bundle, asset.Name)];
                throw new ContentInputException(
                    $"{asset.SourcePath}: goes to the bundle \"{asset.Bundle}\" as the asset \"{asset.Name}\", as {first.SourcePath} does already; an asset name must be unique in its bundle");
            }
        }
    }
}
