using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornEngine.Content;

/// <summary>
/// Turns an asset entry's bytes into its asset. <see cref="Decode(AssetBundle, BundleAssetEntry, byte[])"/> may run on any thread (images
/// and audio are decoded there); <see cref="Finish"/> runs on the main thread and builds what must
/// be built there (object templates).
/// </summary>
internal static class AssetDecoding
{
    public static object Decode(AssetBundle bundle, BundleAssetEntry entry, byte[] bytes) =>
        Decode($"{bundle.Name}/{entry.Name}", entry, bytes);

    /// <param name="name">What messages call the asset: its bundle and name, or the name alone outside a bundle.</param>
    public static object Decode(string name, BundleAssetEntry entry, byte[] bytes)
    {
        try
        {
            return DecodeType(name, entry, bytes);
        }
        catch (Exception e) when (IsMetadataFault(e))
        {
            throw new BundleFormatException(AssetMessages.AssetMalformed(name, e.Message), e);
        }
    }

    /// <summary>
    /// What reading JSON of the wrong shape throws: a node of another kind than asked for, a value
    /// that does not convert, a key given twice.
    /// </summary>
    internal static bool IsMetadataFault(Exception e) => e is InvalidOperationException or ArgumentException or FormatException or JsonException;

    private static object DecodeType(string name, BundleAssetEntry entry, byte[] bytes)
    {
        return entry.Type switch
        {
            BundleFormat.Types.Text => TextAsset.FromBytes(entry.Name, bytes),
            BundleFormat.Types.Texture => Texture.FromBytes(entry.Name, bytes),
            BundleFormat.Types.Atlas => SpriteAtlas.FromBytes(entry.Name, bytes, AtlasEntries(entry, name)),
            BundleFormat.Types.Audio => AudioClip.FromBytes(entry.Name, bytes),
            BundleFormat.Types.Font => Font.FromBytes(entry.Name, bytes),
            BundleFormat.Types.Template => TemplateReader.Parse(entry.Name, bytes),
            BundleFormat.Types.Data => DecodeData(entry, bytes, name),
            BundleFormat.Types.Manifest => DecodeManifest(bytes, name),
            _ => throw new BundleFormatException(AssetMessages.AssetTypeUnknown(name, entry.Type)),
        };
    }

    /// <param name="resolveAsset">Finds the assets a template refers to; null finds them in the loaded bundles.</param>
    public static EngineObject Finish(object decoded, Func<string, string, Type, EngineObject?>? resolveAsset = null) => decoded switch
    {
        TemplateNode template => TemplateReader.Build(template, resolveAsset),
        EngineObject asset => asset,
        _ => throw new InvalidOperationException(AssetMessages.DecodedNotAnAsset(decoded.GetType().Name)),
    };

    /// <summary>The asset as the requested type: itself, a view of it (a texture's whole-image sprite, an atlas's texture), or null.</summary>
    public static EngineObject? As(EngineObject primary, BundleAssetEntry entry, Type? type)
    {
        if (type is null || type.IsInstanceOfType(primary))
        {
            return primary;
        }
        if (primary is Texture texture && type == typeof(Sprite))
        {
            return Sprite.Create(entry.Name, texture, new Rect(0, 0, texture.Width, texture.Height),
                ReadVector2(entry.Meta?["pivot"]) ?? new Vector2(0.5f, 0.5f), ReadVector4(entry.Meta?["border"]) ?? Vector4.Zero);
        }
        if (primary is SpriteAtlas atlas && type == typeof(Texture))
        {
            return atlas.Texture;
        }
        return null;
    }

    private static List<SpriteAtlasEntry> AtlasEntries(BundleAssetEntry entry, string name)
    {
        if (entry.Meta?["sprites"] is not JsonArray sprites)
        {
            throw new BundleFormatException(AssetMessages.AtlasSpritesMissing(name));
        }
        var result = new List<SpriteAtlasEntry>(sprites.Count);
        foreach (JsonNode? sprite in sprites)
        {
            string spriteName = sprite?["name"]?.GetValue<string>() ?? throw new BundleFormatException(AssetMessages.AtlasSpriteUnnamed(name));
            float[] rect = ReadFloats(sprite["rect"], 4) ?? throw new BundleFormatException(AssetMessages.AtlasSpriteRectMissing(name, spriteName));
            result.Add(new SpriteAtlasEntry(spriteName, new Rect(rect[0], rect[1], rect[2], rect[3]),
                ReadVector2(sprite["pivot"]) ?? new Vector2(0.5f, 0.5f), ReadVector4(sprite["border"]) ?? Vector4.Zero));
        }
        return result;
    }

    private static DataAsset DecodeData(BundleAssetEntry entry, byte[] bytes, string name)
    {
        string className = entry.Meta?["class"]?.GetValue<string>() ?? throw new BundleFormatException(AssetMessages.DataAssetClassMissing(name));
        Type type = TypeRegistry.Find(className, typeof(DataAsset))
            ?? throw new BundleFormatException(AssetMessages.DataAssetClassUnknown(name, className));
        try
        {
            var asset = (DataAsset?)JsonSerializer.Deserialize(bytes, type, DataAssetJson.Options)
                ?? throw new BundleFormatException(AssetMessages.DataAssetNull(name));
            asset.Name = entry.Name;
            return asset;
        }
        catch (JsonException e)
        {
            throw new BundleFormatException(AssetMessages.DataAssetInvalid(name, type.Name, e.Message), e);
        }
    }

    private static BundleManifest DecodeManifest(byte[] bytes, string name)
    {
        try
        {
            BundleManifestData data = JsonSerializer.Deserialize<BundleManifestData>(bytes)
                ?? throw new BundleFormatException(AssetMessages.ManifestNull(name));
            return BundleManifest.FromData(data);
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            throw new BundleFormatException(AssetMessages.ManifestInvalid(name, e.Message), e);
        }
    }

    internal static float[]? ReadFloats(JsonNode? node, int count)
    {
        if (node is not JsonArray array || array.Count != count)
        {
            return null;
        }
        var values = new float[count];
        for (int i = 0; i < count; i++)
        {
            values[i] = ReadFloat(array[i]);
        }
        return values;
    }

    // Metadata parsed from a bundle file holds JSON numbers, which read as any number type; metadata
    // built in memory (an asset read outside a bundle) holds the CLR numbers it was built from,
    // which read only as their own type.
    private static float ReadFloat(JsonNode? node) => node switch
    {
        null => 0f,
        JsonValue value when value.TryGetValue(out float single) => single,
        JsonValue value when value.TryGetValue(out double number) => (float)number,
        JsonValue value when value.TryGetValue(out int whole) => whole,
        _ => node.GetValue<float>(),
    };

    private static Vector2? ReadVector2(JsonNode? node) => ReadFloats(node, 2) is { } v ? new Vector2(v[0], v[1]) : null;

    private static Vector4? ReadVector4(JsonNode? node) => ReadFloats(node, 4) is { } v ? new Vector4(v[0], v[1], v[2], v[3]) : null;
}
