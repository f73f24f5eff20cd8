using System.IO.Compression;
using System.Text.Json;
using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornEngine.Content;

/// <summary>
/// A loaded bundle: named assets read from a bundle file on demand. At most one bundle of a name
/// is loaded at a time. Loading from a file or URL and loading assets can be done asynchronously;
/// the results always arrive on the main thread.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    private static readonly Dictionary<string, AssetBundle> s_loaded = new(StringComparer.Ordinal);
    private static readonly JsonSerializerOptions s_json = new() { UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Skip };

    private readonly object _archiveLock = new();
    private readonly ZipArchive _archive;
    private readonly Dictionary<string, BundleAssetEntry> _entries;
    private readonly Dictionary<string, EngineObject> _loadedAssets = new(StringComparer.Ordinal);

    private AssetBundle(string name, ZipArchive archive, Dictionary<string, BundleAssetEntry> entries)
    {
        Name = name;
        _archive = archive;
        _entries = entries;
    }

    /// <summary>Every bundle loaded now.</summary>
    public static IReadOnlyCollection<AssetBundle> GetAllLoadedAssetBundles() => s_loaded.Values;

    /// <summary>The loaded bundle of that name, or null.</summary>
    public static AssetBundle? GetLoaded(string name) => s_loaded.GetValueOrDefault(name);

    /// <summary>
    /// The loaded bundle of that name or, for a variant bundle (base.variant), the loaded copy of
    /// the same base in whichever variant is loaded: content refers to one copy, the game loads the
    /// copy of its active variant.
    /// </summary>
    public static AssetBundle? GetLoadedOrVariant(string name)
    {
        if (s_loaded.TryGetValue(name, out AssetBundle? exact))
        {
            return exact;
        }
        int dot = name.IndexOf('.');
        if (dot <= 0)
        {
            return null;
        }
        string prefix = name[..(dot + 1)];
        foreach (AssetBundle bundle in s_loaded.Values)
        {
            if (bundle.Name.StartsWith(prefix, StringComparison.Ordinal))
            {
                return bundle;
            }
        }
        return null;
    }

    public string[] GetAllAssetNames() => [.. _entries.Keys];

    public bool Contains(string assetName) => _entries.ContainsKey(assetName);

    /// <summary>The type name of the asset in the bundle's description, or null.</summary>
    public string? GetAssetTypeName(string assetName) => _entries.TryGetValue(assetName, out BundleAssetEntry? e) ? e.Type : null;

    /// <summary>Reads and checks a bundle file's bytes without registering it; any fault is a <see cref="BundleFormatException"/>.</summary>
    public static PreparedBundle Prepare(byte[] bytes, string source) => PreparedBundle.Open(bytes, source);

    /// <summary>Opens bundle bytes and registers the bundle; a second bundle of the same name is refused.</summary>
    public static AssetBundle LoadFromBytes(byte[] bytes, string source) => Register(Prepare(bytes, source));

    public static AssetBundle LoadFromFile(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BundleFormatException($"bundle file {path} cannot be read: {e.Message}", e);
        }
        return LoadFromBytes(bytes, path);
    }

    /// <summary>
    /// Loads a bundle from a file path, file:// or http(s) URL. With a cache name and a valid
    /// version, the bundle cache is used: a cached copy of that version is read instead of the
    /// URL, and a downloaded copy is kept once its bytes match the version.
    /// </summary>
    public static BundleLoadOperation LoadFromUrlAsync(string url, string? cacheName = null, Hash128 version = default) =>
        new BundleLoadOperation(url, cacheName, version).Start();

    internal static AssetBundle Register(PreparedBundle prepared)
    {
        if (s_loaded.ContainsKey(prepared.Name))
        {
            prepared.Dispose();
            throw new InvalidOperationException($"the bundle \"{prepared.Name}\" ({prepared.Source}) cannot be loaded: a bundle of that name is already loaded");
        }
        var bundle = new AssetBundle(prepared.Name, prepared.DetachArchive(), prepared.Entries);
        s_loaded[bundle.Name] = bundle;
        return bundle;
    }

    /// <summary>
    /// Loads an asset now; null when the bundle has no asset of that name that loads as
    /// <paramref name="type"/>. An asset whose bytes or metadata are malformed is a <see cref="BundleFormatException"/>.
    /// </summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        if (!_entries.TryGetValue(name, out BundleAssetEntry? entry))
        {
            return null;
        }
        if (!_loadedAssets.TryGetValue(name, out EngineObject? primary))
        {
            try
            {
                primary = AssetDecoding.Finish(AssetDecoding.Decode(this, entry, ReadEntry(entry)));
            }
            catch (AssetFormatException e)
            {
                // From a bundle every malformed asset is the bundle's fault; the text stays the decoder's.
                throw new BundleFormatException(e.Message, e);
            }
            _loadedAssets[name] = primary;
        }
        return AssetDecoding.As(primary, entry, type);
    }

    public T? LoadAsset<T>(string name) where T : EngineObject => (T?)LoadAsset(name, typeof(T));

    /// <summary>
    /// The stored bytes of a text asset without keeping an asset object for it (script sources are
    /// read once and handed to the script VM); null when the bundle has no text asset of that name.
    /// </summary>
    public byte[]? ReadTextAssetBytes(string name)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        return _entries.TryGetValue(name, out BundleAssetEntry? entry) && entry.Type == BundleFormat.Types.Text ? ReadEntry(entry) : null;
    }

    /// <summary>Loads an asset off the main thread (decoding images and audio there); completes on the main thread.</summary>
    public AssetLoadOperation LoadAssetAsync(string name, Type type) => new AssetLoadOperation(this, name, type).Start();

    /// <summary>
    /// Unloads the bundle. With <paramref name="unloadAllLoadedObjects"/> its loaded assets are
    /// destroyed too; without, they stay usable and are left to the engine-wide sweep.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed)
        {
            return;
        }
        if (s_loaded.TryGetValue(Name, out AssetBundle? current) && ReferenceEquals(current, this))
        {
            s_loaded.Remove(Name);
        }
        foreach (EngineObject asset in _loadedAssets.Values)
        {
            if (unloadAllLoadedObjects)
            {
                DestroyNow(asset);
            }
            else
            {
                AssetSweep.Orphan(asset);
            }
        }
        _loadedAssets.Clear();
        lock (_archiveLock)
        {
            _archive.Dispose();
        }
        MarkDestroyed();
    }

    /// <summary>Unloads every loaded bundle (a new engine run starts with none).</summary>
    public static void UnloadAllAssetBundles(bool unloadAllLoadedObjects)
    {
        foreach (AssetBundle bundle in s_loaded.Values.ToArray())
        {
            bundle.Unload(unloadAllLoadedObjects);
        }
    }

    internal static void ResetState() => UnloadAllAssetBundles(unloadAllLoadedObjects: true);

    internal bool TryGetLoadedAsset(string name, out EngineObject? asset) => _loadedAssets.TryGetValue(name, out asset);

    internal BundleAssetEntry? GetEntry(string name) => _entries.GetValueOrDefault(name);

    internal EngineObject AddLoadedAsset(string name, EngineObject asset)
    {
        // Two loads of one asset may overlap; the first to finish is the asset everybody gets.
        if (_loadedAssets.TryGetValue(name, out EngineObject? existing))
        {
            return existing;
        }
        _loadedAssets[name] = asset;
        return asset;
    }

    /// <summary>The bytes of an asset's entry; safe from any thread.</summary>
    internal byte[] ReadEntry(BundleAssetEntry entry)
    {
        lock (_archiveLock)
        {
            ObjectDisposedException.ThrowIf(IsDestroyed, this);
            return PreparedBundle.ReadEntry(_archive, entry, Name);
        }
    }

    internal static JsonSerializerOptions JsonOptions => s_json;
}
