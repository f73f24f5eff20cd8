using System.Text.Json.Nodes;
using VornEngine.App;
using VornEngine.Content;
using VornEngine.SceneGraph;

namespace VornFramework;

/// <summary>
/// The editor loader the launcher installs. Outside the editor it behaves exactly like its base.
/// In the editor it reads an asset straight from its source below the game's asset folder
/// (<see cref="AppInfo.GameFolder"/> + <see cref="AssetBundleConst.GameAssetsPath"/>), packed by the
/// content builder's own rules and read by the engine as a bundle's asset would be; a template's
/// asset references load through this loader too. Each source is read once: every later load of
/// the path, directly or from a template, gets the same object.
/// </summary>
public sealed class EditorAssetLoader : DefaultEditorAssetLoader
{
    internal const string NoSource = "No source for the asset path: ";
    internal const string LoadFailed = "Load asset failed: ";
    internal const string LoadsItself = "An asset refers to itself while it loads: ";

    private const int VariantSegment = 2;

    private static readonly IVornLogger s_logger = VornLogger.GetLogger<EditorAssetLoader>().WithPrefixVornTag();

    // Keyed by the asset path of the source actually read (an active variant's copy, not the path
    // asked for), so that a change of variants loads the other copy.
    private readonly Dictionary<string, (EngineObject Asset, string Name, JsonObject? Meta)> _loaded = new(StringComparer.Ordinal);

    // For each asset read, its source file and the asset paths it refers to, so that a changed
    // file is read again with everything that took the old one in.
    private readonly Dictionary<string, (string File, string[] References)> _sources = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loading = new(StringComparer.Ordinal);

    public override EngineObject? LoadAsset(string path, Type assetType)
    {
        if (!AppInfo.IsEditor)
        {
            return base.LoadAsset(path, assetType);
        }
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(assetType);
        // The asset manager calls this from its load routine; an exception would end that routine
        // and stall every later load, so whatever is wrong with a source is logged and gives null.
        try
        {
            return Load(path, assetType);
        }
        catch (Exception e)
        {
            s_logger.Error(LoadFailed + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary>Forgets what was read; the objects stay with whoever holds them.</summary>
    public override void OnDestroy()
    {
        _loaded.Clear();
        _sources.Clear();
    }

    /// <summary>
    /// Forgets the assets read from <paramref name="files"/> (full paths of changed source files;
    /// an atlas's description counts as its image) and every asset that refers to one of them, so
    /// that their next load reads the sources again. Returns the asset paths forgotten.
    /// </summary>
    public string[] Forget(IEnumerable<string> files)
    {
        var stems = new HashSet<string>(files.Select(Stem), StringComparer.Ordinal);
        var forgotten = new HashSet<string>(_sources.Where(s => stems.Contains(Stem(s.Value.File))).Select(s => s.Key), StringComparer.Ordinal);
        for (bool grew = forgotten.Count > 0; grew;)
        {
            grew = false;
            foreach ((string path, (string _, string[] references)) in _sources)
            {
                if (!forgotten.Contains(path) && references.Any(forgotten.Contains))
                {
                    grew |= forgotten.Add(path);
                }
            }
        }
        foreach (string path in forgotten)
        {
            _loaded.Remove(path);
            _sources.Remove(path);
        }
        return [.. forgotten.Order(StringComparer.Ordinal)];
    }

    // A file's full path up to the first dot of its name: "Login/LoginView.template.json" and an
    // atlas's "Common.png" beside "Common.atlas.json" are one source each.
    private static string Stem(string file)
    {
        string full = Path.GetFullPath(file);
        string name = Path.GetFileName(full);
        int dot = name.IndexOf('.', StringComparison.Ordinal);
        return dot <= 0 ? full : full[..(full.Length - name.Length + dot)];
    }

    private EngineObject? Load(string path, Type assetType)
    {
        var locator = new SourceLocator(Path.Combine(AppInfo.GameFolder, AssetBundleConst.GameAssetsPath));
        string sourcePath = ActiveVariantPath(path, locator);
        if (_loaded.TryGetValue(sourcePath, out var cached) && EngineObject.IsAlive(cached.Asset))
        {
            return AssetReader.As(cached.Asset, cached.Name, cached.Meta, assetType);
        }
        SourceAsset? source = locator.Find(sourcePath);
        if (source is null)
        {
            s_logger.Error(NoSource + path);
            return null;
        }
        if (!_loading.Add(sourcePath))
        {
            s_logger.Error(LoadsItself + sourcePath);
            return null;
        }
        try
        {
            (EngineObject asset, JsonObject? meta, string[] references) = Read(source, locator);
            _loaded[sourcePath] = (asset, source.Name, meta);
            _sources[sourcePath] = (source.SourcePath, references);
            return AssetReader.As(asset, source.Name, meta, assetType);
        }
        finally
        {
            _loading.Remove(sourcePath);
        }
    }

    /// <summary>
    /// For a path "Variants/&lt;Group&gt;/&lt;Variant&gt;/…", the same path in the folder of the
    /// first active variant that has a copy of it; any other path, and a path no active variant
    /// has a copy of, as given.
    /// </summary>
    private string ActiveVariantPath(string path, SourceLocator locator)
    {
        string[] segments = path.Split('/');
        if (segments.Length <= VariantSegment + 1 || segments[0] != AssetBundleConst.VariantsFolder)
        {
            return path;
        }
        string group = Path.Combine(AppInfo.GameFolder, AssetBundleConst.GameAssetsPath, segments[0], segments[1]);
        if (!Directory.Exists(group))
        {
            return path;
        }
        string[] folders = [.. Directory.EnumerateDirectories(group).Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal)];
        foreach (string variant in _variants)
        {
            // Active variants are lower-cased names, and variant bundles are named by the
            // lower-cased folder, so a folder matches whatever its case.
            string active = variant.ToLowerInvariant();
            foreach (string folder in folders.Where(f => f.ToLowerInvariant() == active))
            {
                segments[VariantSegment] = folder;
                string candidate = string.Join('/', segments);
                if (locator.Find(candidate) is not null)
                {
                    return candidate;
                }
            }
        }
        return path;
    }

    /// <summary>Packs the source as a build would and reads the result; a template's references load through <see cref="LoadAsset"/> by their asset paths.</summary>
    private (EngineObject Asset, JsonObject? Meta, string[] References) Read(SourceAsset source, SourceLocator locator)
    {
        // The rewritten template names each referenced asset by bundle and name only; the asset
        // paths it was written with are kept here to load the references by path again.
        var referencedPaths = new Dictionary<(string, string), string>();
        (byte[] bytes, JsonObject? meta) = AssetPacker.Pack(source, assetPath =>
        {
            SourceAsset? target = locator.Find(assetPath);
            if (target is not null)
            {
                referencedPaths[(target.Bundle, target.Name)] = assetPath;
            }
            return target;
        }, new HashSet<string>(StringComparer.Ordinal));
        // Every asset is an engine object, so read as that type it is the asset itself, never null.
        EngineObject asset = AssetReader.Read(source.Name, source.Type, bytes, meta, typeof(EngineObject),
            (bundle, name, type) => referencedPaths.TryGetValue((bundle, name), out string? assetPath) ? LoadAsset(assetPath, type) : null)!;
        return (asset, meta, [.. referencedPaths.Values.Distinct(StringComparer.Ordinal)]);
    }
}
