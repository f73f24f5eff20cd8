/*
 * Supplies the sample types, bundles and template text that content tests share. ContentFixtures
 * writes bundles in memory with AssetBundleWriter and returns their bytes, so tests can store, cut
 * or alter them. SampleData is the class named in the data bundle, and SampleHolder is the
 * component LoginTemplate fills, so their names and fields must stay in step with the JSON here.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using VornEngine.Content;
using VornEngine.SceneGraph;

namespace VornEngine.Tests;

/// <summary>A data asset class for fixture bundles.</summary>
public sealed class SampleData : DataAsset
{
    /// <summary>
    /// Must match the "count" key that DataBundle writes.
    /// </summary>
    [JsonPropertyName("count")]
    public int Count { get; set; }
}

public enum SampleMood
{
    Calm,
    Angry,
}

/// <summary>A component with stored fields of every kind a template can set.</summary>
public sealed class SampleHolder : Component
{
    public int Number;
    public string Label = "";
    public System.Numerics.Vector3 Offset;
    public SampleMood Mood;
    public List<float> Weights = [];
    public SampleHolder? Partner;
    public GameObject? Target;
    public SampleData? Data;

    /// <summary>
    /// The field is private, and the template sets it by its exact name, "_secret". Secret lets
    /// tests read the result.
    /// </summary>
    [Serialized]
    private bool _secret = false;

    public bool Secret => _secret;
}

/// <summary>Small bundles written in the tests.</summary>
internal static class ContentFixtures
{
    public static byte[] Json(string json) => Encoding.UTF8.GetBytes(json);

    /// <summary>
    /// Writes one data asset, "Settings". Tests rely on the default count of 7, and pass another
    /// count to get a valid bundle with different bytes.
    /// </summary>
    public static byte[] DataBundle(string bundleName = "data_common", int count = 7)
    {
        var writer = new AssetBundleWriter(bundleName);
        // Doubled braces are literal in an interpolated string, so a count of 7 gives {"count":
        // 7}.
        writer.Add("Settings", BundleFormat.Types.Data, Json($"{{\"count\": {count}}}"), ".data.json",
            new System.Text.Json.Nodes.JsonObject { ["class"] = typeof(SampleData).FullName });
        return writer.ToBytes();
    }

    /// <summary>
    /// Builds a manifest from names and dependencies. Every entry gets the same made-up hash of 32
    /// letters, and the two variants are listed whatever bundles are passed.
    /// </summary>
    public static byte[] ManifestBundle(params (string Name, string[] Dependencies)[] bundles)
    {
        var data = new BundleManifestData
        {
            Bundles = [.. bundles.Select(b => new BundleManifestEntry { Name = b.Name, Hash = new string('a', 32), Dependencies = [.. b.Dependencies] })],
            Variants = ["variants_ui.english", "variants_ui.german"],
        };
        var writer = new AssetBundleWriter("assetbundles");
        writer.Add(BundleManifest.AssetName, BundleFormat.Types.Manifest, JsonSerializer.SerializeToUtf8Bytes(data));
        return writer.ToBytes();
    }

    /// <summary>
    /// References to "Panel" and "Panel/Button" are paths below the root object, and they point at
    /// an inactive child and a disabled component. The asset reference uses DataBundle's default
    /// bundle and asset names, so these must change together.
    /// </summary>
    public const string LoginTemplate = """
        {
          "name": "LoginView",
          "position": [1, 2, 3],
          "components": [
            { "type": "VornEngine.Tests.SampleHolder", "fields": {
                "Number": 5, "Label": "hi", "Offset": [1, 0, 2], "Mood": "Angry", "Weights": [0.5, 1.5],
                "Partner": { "ref": "Panel/Button" }, "Target": { "ref": "Panel" },
                "Data": { "asset": { "bundle": "data_common", "name": "Settings", "type": "data" } },
                "_secret": true } }
          ],
          "children": [
            { "name": "Panel", "active": false, "children": [
              { "name": "Button", "components": [ { "type": "VornEngine.Tests.SampleHolder", "enabled": false } ] }
            ] }
          ]
        }
        """;
}
