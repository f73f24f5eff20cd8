using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using VornEngine.Content;
using VornEngine.SceneGraph;

namespace VornBenchmarks;

/// <summary>
/// Opening a bundle of 50 small assets and loading every one of them, and cloning a template of
/// 200 objects into the scene. Reported per asset and per clone; bytes allocated come from the
/// memory diagnoser.
/// </summary>
[MemoryDiagnoser]
public class ContentBenchmarks
{
    private const int AssetCount = 50;
    private const int TemplateObjects = 200;

    private BenchEngine _bench = null!;
    private byte[] _bundleBytes = [];
    private GameObject _template = null!;

    [GlobalSetup]
    public void Setup()
    {
        _bench = new BenchEngine();
        var writer = new AssetBundleWriter("bench_assets");
        for (int i = 0; i < AssetCount; i++)
        {
            // Text-sized assets: the cost measured is the bundle's, not a decoder's.
            writer.Add($"Item{i}", BundleFormat.Types.Template, Encoding.UTF8.GetBytes($"{{\"name\": \"Item{i}\"}}"), ".template.json");
        }
        _bundleBytes = writer.ToBytes();
        _template = TemplateReader.Read("Big", Encoding.UTF8.GetBytes(BigTemplate()));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bench.Dispose();
    }

    [Benchmark(OperationsPerInvoke = AssetCount, Description = "open a 50-asset bundle and load every asset (per asset)")]
    public int LoadBundleOfFiftyAssets()
    {
        AssetBundle bundle = AssetBundle.LoadFromBytes(_bundleBytes, "bench");
        int loaded = 0;
        for (int i = 0; i < AssetCount; i++)
        {
            loaded += bundle.LoadAsset<GameObject>($"Item{i}") is null ? 0 : 1;
        }
        bundle.Unload(unloadAllLoadedObjects: true);
        return loaded;
    }

    [Benchmark(Description = "clone a template of 200 objects")]
    public void CloneTemplateOfTwoHundredObjects()
    {
        GameObject copy = EngineObject.Clone(_template);
        EngineObject.DestroyNow(copy);
        // A frame lets the engine forget the destroyed components, as it does in a running game.
        _bench.Engine.Step(0f);
    }

    private static string BigTemplate()
    {
        // A root with 20 children of 9 children each, every object with a component holding references.
        var root = new JsonObject { ["name"] = "Big", ["components"] = new JsonArray(Holder("")) };
        var children = new JsonArray();
        int made = 1;
        for (int i = 0; made < TemplateObjects; i++)
        {
            var grandChildren = new JsonArray();
            made++;
            for (int j = 0; j < 9 && made < TemplateObjects; j++, made++)
            {
                grandChildren.Add(new JsonObject { ["name"] = $"Leaf{j}", ["components"] = new JsonArray(Holder($"Node{i}")) });
            }
            children.Add(new JsonObject { ["name"] = $"Node{i}", ["components"] = new JsonArray(Holder("")), ["children"] = grandChildren });
        }
        root["children"] = children;
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = false });
    }

    private static JsonObject Holder(string target) => new()
    {
        ["type"] = typeof(BenchHolder).FullName,
        ["fields"] = new JsonObject { ["Count"] = 3, ["Target"] = new JsonObject { ["ref"] = target } },
    };
}

/// <summary>A component with a value and a reference, so cloning redirects references.</summary>
public sealed class BenchHolder : Component
{
    public int Count;
    public GameObject? Target;
}
