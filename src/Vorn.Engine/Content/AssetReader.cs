using System.Text.Json.Nodes;
using VornEngine.SceneGraph;

namespace VornEngine.Content;

/// <summary>
/// Turns an asset's packed bytes and metadata into the asset without a bundle, through the same
/// decoding a bundle's assets go through. The editor uses it to read assets packed straight from
/// their sources.
/// </summary>
public static class AssetReader
{
    /// <summary>
    /// The asset as <paramref name="requestedType"/>, or null when an asset of that type name does
    /// not load as that type. Bytes or metadata that are not such an asset throw
    /// <see cref="BundleFormatException"/> or <see cref="AssetFormatException"/>, naming
    /// <paramref name="name"/>. Main thread: templates are built here.
    /// </summary>
    /// <param name="typeName">One of <see cref="BundleFormat.Types"/>.</param>
    /// <param name="resolveAsset">
    /// Gives a template's referenced assets from bundle name, asset name and type; null finds them
    /// in the loaded bundles, as a template read from a bundle does.
    /// </param>
    public static EngineObject? Read(string name, string typeName, byte[] bytes, JsonObject? meta, Type requestedType,
        Func<string, string, Type, EngineObject?>? resolveAsset = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(typeName);
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(requestedType);
        var entry = new BundleAssetEntry { Name = name, Type = typeName, Meta = meta };
        EngineObject primary = AssetDecoding.Finish(AssetDecoding.Decode(name, entry, bytes), resolveAsset);
        return AssetDecoding.As(primary, entry, requestedType);
    }

    /// <summary>
    /// An asset read before (as <see cref="EngineObject"/>) as another type, the way a bundle
    /// answers one asset for several types: itself, a view of it (a texture's whole-image sprite
    /// with the pivot and border of <paramref name="meta"/>, an atlas's texture), or null. A caller
    /// that keeps one object per asset reads it once and asks for each type here.
    /// </summary>
    public static EngineObject? As(EngineObject asset, string name, JsonObject? meta, Type requestedType)
    {
        ArgumentNullException.ThrowIfNull(asset);
        ArgumentNullException.ThrowIfNull(requestedType);
        return AssetDecoding.As(asset, new BundleAssetEntry { Name = name, Meta = meta }, requestedType);
    }
}
