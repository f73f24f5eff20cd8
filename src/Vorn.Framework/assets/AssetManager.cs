using System.Diagnostics.CodeAnalysis;
using VornEngine.App;
using VornEngine.Content;
using VornEngine.Routines;

namespace VornFramework;

/// <summary>
/// Loads bundles and assets on demand, by asset paths relative to the game's asset root. Every
/// path has one shared, counted request; assets load one at a time in the order first asked
/// for; bundles are counted by their users and unloaded when the last one has gone; assets
/// nobody uses stay cached until they are evicted by age and count, at most one per second.
/// </summary>
public sealed partial class AssetManager : FrameworkComponent<AssetManager>
{
    private static readonly IVornLogger s_logger = VornLogger.GetLogger<AssetManager>().WithPrefixVornTag();

    private readonly Dictionary<string, AssetRequest> _assetReqeustDict = new(StringComparer.Ordinal);
    private readonly List<AssetGroupRequest> _assetGroupRequestList = [];
    private readonly Queue<AssetRequest> _assetReqeustQueue = new();
    private readonly Dictionary<string, string[]> _dependencyDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetBundleInfo> _loadedAssetBundleDict = new(StringComparer.Ordinal);
    private IEditorAssetLoader? _editorAssetLoader;
    private readonly IWaitCondition _unloadInterval = Wait.Seconds(1f);
    private int _maxCacheCount = 100;
    private float _maxCacheTime = 10f;
    private bool _unloadAllLoadedObjects = true;
    private float _lastUnloadUnusedAssetsTime;
    private float _unloadUnusedAssetsInterval = 120f;

    private readonly CachedRequestIndex _cachedRequests = new();
    private readonly List<(string Name, AssetBundle Bundle)> _luaBundles = [];

    /// <summary>Read and written by scripts; nothing else reads it.</summary>
    public int testt { get; set; } = 2;

    /// <summary>The loader of the editor's simulation mode; a <see cref="DefaultEditorAssetLoader"/> when none was installed.</summary>
    [AllowNull]
    public IEditorAssetLoader editorAssetLoader
    {
        get => _editorAssetLoader ??= new DefaultEditorAssetLoader();
        set => _editorAssetLoader = value;
    }

    /// <summary>
    /// The Lua bundles loaded by <see cref="LoadLuaBundle"/>, by bundle name in manifest order, for the
    /// Lua host's search. A restart empties the list.
    /// </summary>
    public IReadOnlyList<(string Name, AssetBundle Bundle)> LuaBundles => _luaBundles;

    /// <summary>Unloaded requests kept beyond this number are evicted oldest first, whatever their age.</summary>
    public void SetMaxCacheCount(int count) => _maxCacheCount = count;

    /// <summary>Unloaded requests older than this many seconds are evicted.</summary>
    public void SetMaxCacheTime(float seconds) => _maxCacheTime = seconds;

    /// <summary>The least time between two engine-wide sweeps of unreferenced assets.</summary>
    public void SetUnloadUnusedAssetsInterval(float seconds) => _unloadUnusedAssetsInterval = seconds;

    protected override void OnFirstFrame() => StartUp();

    protected override void OnDestroyed()
    {
        // Script handles of loads that will never complete now are released here, as their holder goes.
        foreach (AssetGroupRequest group in _assetGroupRequestList)
        {
            group.DisposeCallback();
        }
        _assetGroupRequestList.Clear();
        _editorAssetLoader?.OnDestroy();
        base.OnDestroyed();
    }

    /// <summary>
    /// Brings the manager back to its just-created state for a game restart: every request,
    /// group and loaded bundle is let go (assets already handed out stay alive), and the
    /// manifest and variants are forgotten until they are loaded and set again.
    /// </summary>
    public override void Restart()
    {
        _generation++;
        StopAllRoutines();
        UnloadCachedUnusedAssets();
        _unloadAllLoadedObjects = false;
        foreach (AssetGroupRequest group in _assetGroupRequestList)
        {
            group.Unload();
        }
        _assetGroupRequestList.Clear();
        foreach (AssetRequest request in _assetReqeustQueue)
        {
            request.IsQueued = false;
        }
        _assetReqeustQueue.Clear();
        foreach (AssetRequest request in _assetReqeustDict.Values)
        {
            request.Destroy();
        }
        _assetReqeustDict.Clear();
        _cachedRequests.Clear();
        foreach (string bundleName in _loadedAssetBundleDict.Keys.ToArray())
        {
            UnloadBundleInternal(bundleName, force: true);
        }
        _loadedAssetBundleDict.Clear();
        _dependencyDict.Clear();
        _luaBundles.Clear();
        ForgetManifestAndVariants();
        _unloadAllLoadedObjects = true;
        _lastUnloadUnusedAssetsTime = -_unloadUnusedAssetsInterval;
        StartUp();
    }

    /// <summary>The start-up step: the eviction routine, and in the editor the display routine.</summary>
    private void StartUp()
    {
        StartRoutine(CheckUnloadedAssetRequests(_unloadInterval));
        if (AppInfo.IsEditor)
        {
            StartRoutine(DisplayInEditor());
        }
    }
}
