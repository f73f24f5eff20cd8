using System.Text.Json.Serialization;

namespace VornEngine.Content;

/// <summary>One bundle of a build: its hash and the bundles it depends on directly.</summary>
public sealed class BundleManifestEntry
{
    [JsonPropertyName("name")]
    public string Name { get; set; } = "";

    [JsonPropertyName("hash")]
    public string Hash { get; set; } = "";

    [JsonPropertyName("dependencies")]
    public List<string> Dependencies { get; set; } = [];
}
