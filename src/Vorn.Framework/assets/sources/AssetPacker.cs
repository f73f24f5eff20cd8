using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using VornEngine.Content;
using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornFramework;

/// <summary>
/// Reads one source file and gives the bytes and metadata its bundle entry holds. Images, sounds
/// and fonts are decoded here by the engine's own decoders, so a file the player could not load is
/// refused at build time, naming the file, rather than failing later on a device. The editor
/// loader packs through here too, so a source reads the same in the editor as from its bundle.
/// </summary>
internal static class AssetPacker
{
    private const string ClassMember = "class";

    public static (byte[] Bytes, JsonObject? Meta) Pack(SourceAsset asset, Func<string, SourceAsset?> find, ISet<string> dependencies)
    {
        string path = asset.SourcePath;
        switch (asset.Type)
        {
            case BundleFormat.Types.Template:
                return (TemplateRewriter.Rewrite(asset, find, dependencies), null);
            case BundleFormat.Types.Data:
                return Data(path);
        }
        byte[] bytes = File.ReadAllBytes(path);
        switch (asset.Type)
        {
            case BundleFormat.Types.Texture:
                Decode(path, () => Texture.FromBytes(asset.Name, bytes));
                return (bytes, null);
            case BundleFormat.Types.Atlas:
                return (bytes, Atlas(asset, bytes));
            case BundleFormat.Types.Audio:
                Decode(path, () => AudioClip.FromBytes(asset.Name, bytes));
                return (bytes, null);
            case BundleFormat.Types.Font:
                Decode(path, () => Font.FromBytes(asset.Name, bytes));
                return (bytes, null);
            case BundleFormat.Types.Text:
                if (asset.Extension == ".json")
                {
                    JsonInput.ParseNode(bytes, path);
                }
                return (bytes, null);
            default:
                throw new InvalidOperationException($"{path}: no packing for the asset type \"{asset.Type}\"");
        }
    }

    private static T Decode<T>(string path, Func<T> decode) where T : EngineObject
    {
        try
        {
            return decode();
        }
        catch (AssetFormatException e)
        {
            throw new SourceAssetException($"{path}: cannot be packed: {e.Message}", e);
        }
    }

    /// <summary>The atlas metadata from the description beside the image, every sprite checked against the decoded image as the engine cuts it.</summary>
    private static JsonObject Atlas(SourceAsset asset, byte[] bytes)
    {
        string description = asset.AtlasPath!;
        JsonObject meta = AtlasDescription.ToMeta(description);
        Texture texture = Decode(asset.SourcePath, () => Texture.FromBytes(asset.Name, bytes));
        foreach (JsonNode? sprite in meta["sprites"]!.AsArray())
        {
            float[] rect = Floats(sprite!["rect"]!);
            float[] pivot = Floats(sprite["pivot"]!);
            float[] border = Floats(sprite["border"]!);
            string name = sprite["name"]!.GetValue<string>();
            Decode(description, () => Sprite.Create(name, texture,
                new Rect(rect[0], rect[1], rect[2], rect[3]), new Vector2(pivot[0], pivot[1]), new Vector4(border[0], border[1], border[2], border[3])));
        }
        return meta;
    }

    private static float[] Floats(JsonNode node) => [.. node.AsArray().Select(v => (float)v!.GetValue<double>())];

    /// <summary>
    /// A data file names its class in a "class" member; the engine reads the class from the
    /// asset's metadata and accepts no member the class does not store, so the member moves there.
    /// </summary>
    private static (byte[], JsonObject) Data(string path)
    {
        JsonNode root = JsonInput.ParseNode(File.ReadAllBytes(path), path);
        if (root is not JsonObject obj)
        {
            throw new SourceAssetException($"{path}: a data file must hold a JSON object");
        }
        if (obj[ClassMember] is not JsonValue value || value.GetValueKind() != JsonValueKind.String || string.IsNullOrWhiteSpace(value.GetValue<string>()))
        {
            throw new SourceAssetException($"{path}: a data file needs a \"{ClassMember}\" member naming the data class in full (namespace and name)");
        }
        string className = value.GetValue<string>();
        obj.Remove(ClassMember);
        return (JsonOutput.ToBytes(obj), new JsonObject { [ClassMember] = className });
    }
}
