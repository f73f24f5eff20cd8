using System.Collections;
using VornEngine.Content;
using VornEngine.Lua;
using VornEngine.Routines;
using VornEngine.SceneGraph;

namespace VornFramework;

/// <summary>Loading: the shared requests by path, the groups of one call, and the one-at-a-time load queue.</summary>
public sealed partial class AssetManager
{
    // Raised by every restart, so that a load routine that called back into a restart sees that its queue is gone.
    private int _generation;

    /// <summary>Loads an object template; the script function gets a sequence of one.</summary>
    public AssetGroupRequest LoadPrefab(string path, LuaFunction? luaCallback) =>
        LoadAsset([path], typeof(GameObject), null, luaCallback);

    /// <summary>Loads object templates; the script function gets them as a sequence in the order of the paths.</summary>
    public AssetGroupRequest LoadPrefab(string[] paths, LuaFunction? luaCallback) =>
        LoadAsset(paths, typeof(GameObject), null, luaCallback);

    public AssetGroupRequest LoadAsset(string path, Type type, LuaFunction? luaCallback) =>
        LoadAsset([path], type, null, luaCallback);

    public AssetGroupRequest LoadAsset(string[] paths, Type type, LuaFunction? luaCallback) =>
        LoadAsset(paths, type, null, luaCallback);

    public AssetGroupRequest LoadAsset<T>(string path, Action<T?[]>? callback) where T : EngineObject =>
        LoadAsset<T>([path], callback);

    public AssetGroupRequest LoadAsset<T>(string[] paths, Action<T?[]>? callback) where T : EngineObject =>
        LoadAsset(paths, typeof(T), callback is null ? null : assets => callback(Array.ConvertAll(assets, static a => a as T)), null);

    /// <summary>
    /// Asks for the assets at <paramref name="paths"/>. Each path has one request shared by every
    /// caller (the first caller's type decides what it loads as); the callbacks get the assets in
    /// the order of the paths once every one has finished loading, never inside this call. A path
    /// that failed to load gives null in its slot. Empty paths are logged and left out.
    /// </summary>
    public AssetGroupRequest LoadAsset(string?[] paths, Type assetType, Action<EngineObject?[]>? callback, LuaFunction? luaCallback)
    {
        ArgumentNullException.ThrowIfNull(paths);
        ArgumentNullException.ThrowIfNull(assetType);
        // Paths are named before anything is counted, so a path that cannot be named fails the
        // whole call and leaves no reference behind.
        var bundleNames = new string?[paths.Length];
        for (int i = 0; i < paths.Length; i++)
        {
            if (!string.IsNullOrEmpty(paths[i]) && (!_assetReqeustDict.TryGetValue(paths[i]!, out AssetRequest? known) || known.IsFailed))
            {
                bundleNames[i] = GetBundleNameByPath(paths[i]!);
            }
        }
        var requests = new List<AssetRequest>(paths.Length);
        for (int i = 0; i < paths.Length; i++)
        {
            string? path = paths[i];
            if (string.IsNullOrEmpty(path))
            {
                s_logger.Error(AssetManagerMessages.EmptyPath);
                continue;
            }
            if (_assetReqeustDict.TryGetValue(path, out AssetRequest? request))
            {
                request.Reload();
                if (request.IsFailed && !request.IsQueued)
                {
                    // A failed load is tried again when asked for again: the content may have arrived since.
                    request.Retry(RemapVariantName(bundleNames[i]!));
                    Enqueue(request);
                }
            }
            else
            {
                request = new AssetRequest(path, RemapVariantName(bundleNames[i]!), GetAssetNameByPath(path), assetType, _cachedRequests);
                _assetReqeustDict[path] = request;
                Enqueue(request);
            }
            requests.Add(request);
        }
        var group = new AssetGroupRequest(requests, callback, luaCallback);
        if (group.IsLoadComplete())
        {
            StartRoutine(CompleteLater(group));
        }
        else
        {
            _assetGroupRequestList.Add(group);
        }
        return group;
    }

    /// <summary>True while the request waits in the load queue or is being loaded.</summary>
    internal bool IsLoadingReqeust(AssetRequest request) => request.IsQueued;

    /// <summary>The requests waiting in the load queue, the one being loaded included.</summary>
    internal int QueuedRequestCount => _assetReqeustQueue.Count;

    private void Enqueue(AssetRequest request)
    {
        request.IsQueued = true;
        _assetReqeustQueue.Enqueue(request);
        if (_assetReqeustQueue.Count == 1)
        {
            StartRoutine(LoadQueuedAssets());
        }
    }

    /// <summary>
    /// Serves the queue head after head until the queue is empty. One routine walks the queue, so
    /// loads that end at once do not nest one routine inside the next.
    /// </summary>
    private IEnumerator LoadQueuedAssets()
    {
        int generation = _generation;
        while (_assetReqeustQueue.TryPeek(out AssetRequest? head))
        {
            yield return LoadAssetInCoroutine(head);
            CheckAssetGroupReqeusts();
            if (generation != _generation)
            {
                yield break;
            }
            _assetReqeustQueue.Dequeue();
            head.IsQueued = false;
            _cachedRequests.OnDequeued(head);
        }
    }

    /// <summary>Loads one request's asset, loading its bundle first when that is not ready; a failure leaves the request without asset and holding nothing.</summary>
    private IEnumerator LoadAssetInCoroutine(AssetRequest request)
    {
        if (AssetBundleSettings.SimulateAssetBundleInEditor)
        {
            yield return Wait.Seconds(request.assetType == typeof(GameObject) ? 0.15f : 0.02f);
            EngineObject? simulated = editorAssetLoader.LoadAsset(request.path, request.assetType);
            if (simulated is null)
            {
                s_logger.Error(AssetManagerMessages.LoadAssetFailed + request.path);
                request.IsFailed = true;
            }
            request.asset = simulated;
            yield break;
        }
        string? bundleName = request.bundleName;
        if (bundleName is null)
        {
            // No active variant has the bundle; the remapping has said so.
            request.IsFailed = true;
            yield break;
        }
        BundleLoadType loadType = request.assetType == typeof(BundleManifest) ? BundleLoadType.Manifeset
            : bundleName.StartsWith(AssetBundleConst.RemoteBundlePrefix, StringComparison.Ordinal) ? BundleLoadType.RemoteBundle
            : BundleLoadType.Default;
        AssetBundleInfo? info = GetLoadedAssetBundle(bundleName);
        if (info is not null && (loadType != BundleLoadType.Default || _dependencyDict.ContainsKey(bundleName)))
        {
            info.referencedCount++;
        }
        else
        {
            var counted = new List<string>();
            bool hadDependencies = _dependencyDict.ContainsKey(bundleName);
            yield return LoadBundleInCoroutine(bundleName, loadType, counted);
            info = GetLoadedAssetBundle(bundleName);
            if (info is null)
            {
                s_logger.Error(AssetManagerMessages.LoadBundleFailed + bundleName);
                GiveBack(counted, bundleName, hadDependencies);
                request.IsFailed = true;
                yield break;
            }
        }
        request.HoldsBundle = true;
        AssetLoadOperation load = info.assetBundle.LoadAssetAsync(request.assetName, request.assetType);
        yield return load;
        if (load.Asset is null)
        {
            s_logger.Error(AssetManagerMessages.LoadAssetFailed + request.path);
            if (load.Error is { } reason)
            {
                // The failure line keeps its fixed text, the path alone; a game team fixing its content also
                // needs the why, so it follows on a line of its own.
                s_logger.Error(reason);
            }
            request.HoldsBundle = false;
            UnloadBundle(bundleName);
            request.IsFailed = true;
            yield break;
        }
        request.asset = load.Asset;
    }

    /// <summary>Completes every waiting group whose requests have all finished, last group first.</summary>
    internal void CheckAssetGroupReqeusts()
    {
        for (int i = _assetGroupRequestList.Count - 1; i >= 0; i--)
        {
            // A callback may have restarted the manager and emptied the list.
            if (i >= _assetGroupRequestList.Count)
            {
                continue;
            }
            AssetGroupRequest group = _assetGroupRequestList[i];
            if (group.IsLoadComplete())
            {
                _assetGroupRequestList.RemoveAt(i);
                group.OnLoadComplete();
            }
        }
    }

    /// <summary>The delayed completion of a group whose assets were all there already; stopped, it releases the callbacks.</summary>
    private static IEnumerator CompleteLater(AssetGroupRequest group)
    {
        bool completed = false;
        try
        {
            yield return Wait.Seconds(0.02f);
            completed = true;
            group.OnLoadComplete();
        }
        finally
        {
            if (!completed)
            {
                group.DisposeCallback();
            }
        }
    }
}
