using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace VornEngine.Content;

/// <summary>The contents of a bundle's description entry.</summary>
public sealed class BundleDescription
{
    [JsonPropertyName("format")]
    public int Format { get; set; } = BundleFormat.Version;

    [JsonPropertyName("name")]
    public string Name { get; set; } = "";

    [JsonPropertyName("assets")]
    public List<BundleAssetEntry> Assets { get; set; } = [];
}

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
