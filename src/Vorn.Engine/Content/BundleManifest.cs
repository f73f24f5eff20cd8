using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornEngine.Content;

/// <summary>
/// The dependencies and variants of every bundle of one build, kept in the manifest bundle as the
/// asset "AssetBundleManifest".
/// </summary>
public sealed class BundleManifest : EngineObject
{
    public const string AssetName = "AssetBundleManifest";

    private readonly Dictionary<string, BundleManifestEntry> _bundles;
    private readonly string[] _variants;

    public BundleManifest(IEnumerable<BundleManifestEntry> bundles, IEnumerable<string> bundlesWithVariant)
    {
        _bundles = new Dictionary<string, BundleManifestEntry>(StringComparer.Ordinal);
        foreach (BundleManifestEntry entry in bundles)
        {
            if (!_bundles.TryAdd(entry.Name, entry))
            {
                throw new ArgumentException($"the bundle \"{entry.Name}\" is listed twice");
            }
        }
        _variants = [.. bundlesWithVariant];
        Name = AssetName;
    }

    public string[] GetAllAssetBundles() => [.. _bundles.Keys];

    /// <summary>Every bundle name that carries a variant, as base.variant.</summary>
    public string[] GetAllAssetBundlesWithVariant() => [.. _variants];

    public string[] GetDirectDependencies(string bundleName) =>
        _bundles.TryGetValue(bundleName, out BundleManifestEntry? entry) ? [.. entry.Dependencies] : [];

    /// <summary>Every bundle the bundle depends on, directly or indirectly, nearest first, each once.</summary>
    public string[] GetAllDependencies(string bundleName)
    {
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundleName };
        var pending = new Queue<string>(GetDirectDependencies(bundleName));
        while (pending.TryDequeue(out string? next))
        {
            if (!seen.Add(next))
            {
                continue;
            }
            result.Add(next);
            foreach (string further in GetDirectDependencies(next))
            {
                pending.Enqueue(further);
            }
        }
        return [.. result];
    }

    public Hash128 GetAssetBundleHash(string bundleName) =>
        _bundles.TryGetValue(bundleName, out BundleManifestEntry? entry) && Hash128.TryParse(entry.Hash, out Hash128 hash) ? hash : Hash128.Zero;

    /// <summary>The stored form, for the content builder.</summary>
    public BundleManifestData ToData() => new() { Bundles = [.. _bundles.Values], Variants = [.. _variants] };

    internal static BundleManifest FromData(BundleManifestData data) => new(data.Bundles, data.Variants);
}
