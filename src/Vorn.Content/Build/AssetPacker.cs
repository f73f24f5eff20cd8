using System.Text.Json;
using System.Text.Json.Nodes;
using VornEngine.Content;

namespace VornContent.Build;

/// <summary>
/// Reads one source file and gives the bytes and metadata its bundle entry holds. Each kind is
/// checked as far as the builder can without decoding: a file that is not what its extension says
/// is refused here, naming the file, rather than failing later on a player.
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
                Image(bytes, path);
                return (bytes, null);
            case BundleFormat.Types.Atlas:
                (int width, int height) = Image(bytes, path);
                return (bytes, AtlasDescription.ToMeta(asset.AtlasPath!, width, height));
            case BundleFormat.Types.Audio:
                Audio(bytes, asset.Extension, path);
                return (bytes, null);
            case BundleFormat.Types.Font:
                Font(bytes, path);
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

    private static (int Width, int Height) Image(byte[] bytes, string path) =>
        ImageSize.Read(bytes) ?? throw new ContentInputException($"{path}: cannot be packed: not a PNG or JPEG image");

    private static void Audio(byte[] bytes, string extension, string path)
    {
        bool ok = extension == ".wav"
            ? bytes.Length >= 12 && bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) && bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8)
            : bytes.AsSpan().StartsWith("OggS"u8);
        if (!ok)
        {
            throw new ContentInputException($"{path}: cannot be packed: not {(extension == ".wav" ? "a WAV (RIFF/WAVE)" : "an Ogg")} file");
        }
    }

    // TrueType files begin with the version 1.0 or "true", OpenType ones with "OTTO", collections with "ttcf".
    private static void Font(byte[] bytes, string path)
    {
        ReadOnlySpan<byte> head = bytes.AsSpan(0, Math.Min(4, bytes.Length));
        if (!(head.SequenceEqual((ReadOnlySpan<byte>)[0, 1, 0, 0]) || head.SequenceEqual("true"u8) || head.SequenceEqual("OTTO"u8) || head.SequenceEqual("ttcf"u8)))
        {
            throw new ContentInputException($"{path}: cannot be packed: not a TrueType or OpenType font");
        }
    }

    /// <summary>
    /// A data file names its class in a "class" member; the engine reads the class from the
    /// asset's metadata and accepts no member the class does not store, so the member moves there.
    /// </summary>
    private static (byte[], JsonObject) Data(string path)
    {
        JsonNode root = JsonInput.ParseNode(File.ReadAllBytes(path), path);
        if (root is not JsonObject obj)
        {
            throw new ContentInputException($"{path}: a data file must hold a JSON object");
        }
        if (obj[ClassMember] is not JsonValue value || value.GetValueKind() != JsonValueKind.String || string.IsNullOrWhiteSpace(value.GetValue<string>()))
        {
            throw new ContentInputException($"{path}: a data file needs a \"{ClassMember}\" member naming the data class in full (namespace and name)");
        }
        string className = value.GetValue<string>();
        obj.Remove(ClassMember);
        return (JsonOutput.ToBytes(obj), new JsonObject { [ClassMember] = className });
    }
}
