using System.Text.Json.Serialization;

namespace VornEngine.Content;

/// <summary>The JSON form of a <see cref="BundleManifest"/>.</summary>
public sealed class BundleManifestData
{
    [JsonPropertyName("bundles")]
    public List<BundleManifestEntry> Bundles { get; set; } = [];

    [JsonPropertyName("variants")]
    public List<string> Variants { get; set; } = [];
}
