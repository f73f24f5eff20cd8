/*
 * Holds the JSON of a bundle's description entry, read through ContentJson, which skips unknown
 * keys.
 */
using System.Text.Json.Serialization;

namespace VornEngine.Content;

/// <summary>The contents of a bundle's description entry.</summary>
public sealed class BundleDescription
{
    /// <summary>
    /// JSON without this key keeps the initializer's value, so it reads as version 1.
    /// </summary>
    [JsonPropertyName("format")]
    public int Format { get; set; } = BundleFormat.Version;

    [JsonPropertyName("name")]
    public string Name { get; set; } = "";

    [JsonPropertyName("assets")]
    public List<BundleAssetEntry> Assets { get; set; } = [];
}
