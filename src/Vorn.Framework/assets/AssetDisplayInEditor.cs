using VornEngine.SceneGraph;

namespace VornFramework;

/// <summary>
/// What the asset manager holds, for the editor: the loaded bundles, the paths in use and the paths
/// cached unused, each sorted. The manager fills it once a second on a child object of its own;
/// <see cref="Version"/> moves only when a list changed, so a viewer redraws only then.
/// </summary>
public sealed class AssetDisplayInEditor : Component
{
    public const string ObjectName = "AssetDisplayInEditor";

    private string[] _loadedBundles = [];
    private string[] _loadedAssets = [];
    private string[] _unloadedAssets = [];

    /// <summary>The names of the loaded bundles.</summary>
    public IReadOnlyList<string> LoadedBundles => _loadedBundles;

    /// <summary>The paths of the requests somebody uses.</summary>
    public IReadOnlyList<string> LoadedAssets => _loadedAssets;

    /// <summary>The paths of the requests nobody uses, cached until they are evicted.</summary>
    public IReadOnlyList<string> UnloadedAssets => _unloadedAssets;

    /// <summary>Counts the fills that changed a list.</summary>
    public int Version { get; private set; }

    internal void Fill(string[] loadedBundles, string[] loadedAssets, string[] unloadedAssets)
    {
        if (_loadedBundles.AsSpan().SequenceEqual(loadedBundles)
            && _loadedAssets.AsSpan().SequenceEqual(loadedAssets)
            && _unloadedAssets.AsSpan().SequenceEqual(unloadedAssets))
        {
            return;
        }
        _loadedBundles = loadedBundles;
        _loadedAssets = loadedAssets;
        _unloadedAssets = unloadedAssets;
        Version++;
    }
}
