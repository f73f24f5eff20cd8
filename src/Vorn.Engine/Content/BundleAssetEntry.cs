using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace VornEngine.Content;

/// <summary>One asset of a bundle: its name inside the bundle, its type, the archive entry holding its bytes and its metadata.</summary>
public sealed class BundleAssetEntry
{
    [JsonPropertyName("name")]
    public string Name { get; set; } = "";

    [JsonPropertyName("type")]
    public string Type { get; set; } = "";

    [JsonPropertyName("entry")]
    public string Entry { get; set; } = "";

    [JsonPropertyName("meta")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public JsonObject? Meta { get; set; }
}
