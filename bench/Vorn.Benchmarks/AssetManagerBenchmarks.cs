using BenchmarkDotNet.Attributes;
using VornEngine.App;
using VornEngine.Content;
using VornEngine.SceneGraph;
using VornFramework;

namespace VornBenchmarks;

/// <summary>
/// One eviction pass over a cache of released assets none of which is due yet. The pass finds
/// its candidate in an index ordered by unload time, so its cost must not grow with the number
/// of cached entries; the peer is a walk over every entry, which is what a pass costs without
/// the index.
/// </summary>
[MemoryDiagnoser]
public class AssetManagerBenchmarks
{
    private BenchEngine _bench = null!;
    private AssetManager _manager = null!;
    private Dictionary<string, AssetRequest> _walked = [];

    [Params(500, 5000)]
    public int CachedEntries { get; set; }

    /// <summary>The editor simulation serves every path at once, so the cache fills without bundle files.</summary>
    private sealed class InstantLoader : DefaultEditorAssetLoader
    {
        public override EngineObject? LoadAsset(string path, Type assetType) => new Item { Name = path };
    }

    private sealed class Item : DataAsset
    {
    }

    [GlobalSetup]
    public void Setup()
    {
        _bench = new BenchEngine(editor: true);
        AssetBundleSettings.SimulateAssetBundleInEditor = true;
        _manager = new GameObject("assets").AddComponent<AssetManager>();
        _manager.editorAssetLoader = new InstantLoader();
        _manager.SetMaxCacheCount(int.MaxValue);
        _manager.SetMaxCacheTime(1e9f);
        string[] paths = [.. Enumerable.Range(0, CachedEntries).Select(i => $"UI/Bench/Item{i}")];
        AssetGroupRequest group = _manager.LoadAsset(paths, typeof(Item), null, null);
        while (_manager.QueuedRequestCount > 0)
        {
            _bench.Engine.Step(0.03f);
        }
        group.Unload();

        // The same number of released requests, walked the way a pass without the index walks them.
        _walked = new Dictionary<string, AssetRequest>(StringComparer.Ordinal);
        foreach (string path in paths)
        {
            var request = new AssetRequest(path, "ui_bench", path, typeof(Item), null);
            request.Unload();
            _walked[path] = request;
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AssetBundleSettings.SimulateAssetBundleInEditor = false;
        _bench.Dispose();
    }

    [Benchmark]
    public bool IndexedPass() => _manager.EvictUnloadedRequest();

    [Benchmark(Baseline = true)]
    public bool WalkingPass()
    {
        AssetRequest? oldest = null;
        int unloaded = 0;
        foreach (AssetRequest request in _walked.Values)
        {
            if (!request.IsUnloaded())
            {
                continue;
            }
            unloaded++;
            if (!request.IsQueued && (oldest is null || request.unloadTime < oldest.unloadTime))
            {
                oldest = request;
            }
        }
        return oldest is not null && (unloaded > int.MaxValue || GameTime.Time - oldest.unloadTime > 1e9f);
    }
}
