using System.Collections;
using VornEngine.App;
using VornEngine.Content;
using VornEngine.Routines;

namespace VornFramework;

/// <summary>The timed eviction of cached assets, the emptying of the cache and the engine-wide sweeps.</summary>
public sealed partial class AssetManager
{
    /// <summary>The eviction routine: one pass per interval, for as long as the manager runs.</summary>
    private IEnumerator CheckUnloadedAssetRequests(IWaitCondition interval)
    {
        while (true)
        {
            yield return interval;
            EvictUnloadedRequest();
        }
    }

    /// <summary>
    /// One eviction pass: the oldest cached request out of the load queue goes when more requests
    /// are cached than allowed or when it is older than the cache time. True when one went.
    /// </summary>
    internal bool EvictUnloadedRequest()
    {
        AssetRequest? oldest = _cachedRequests.Oldest;
        if (oldest is null)
        {
            return false;
        }
        if (_cachedRequests.UnloadedCount <= _maxCacheCount && GameTime.Time - oldest.unloadTime <= _maxCacheTime)
        {
            return false;
        }
        Evict(oldest);
        RemoveRequest(oldest);
        TryUnloadUnusedAssets();
        return true;
    }

    /// <summary>Sweeps unreferenced assets engine-wide, at most once per sweep interval.</summary>
    public void TryUnloadUnusedAssets()
    {
        float now = GameTime.Time;
        if (now - _lastUnloadUnusedAssetsTime > _unloadUnusedAssetsInterval)
        {
            AssetSweep.UnloadUnusedAssets();
            _lastUnloadUnusedAssetsTime = now;
        }
    }

    /// <summary>Sweeps unreferenced assets engine-wide now.</summary>
    public void ForceUnloadUnusedAssets()
    {
        _lastUnloadUnusedAssetsTime = -_unloadUnusedAssetsInterval;
        TryUnloadUnusedAssets();
    }

    /// <summary>
    /// Evicts every cached request at once. Requests still in the load queue stay: they hold no
    /// bundle yet, and their loads are under way.
    /// </summary>
    public void UnloadCachedUnusedAssets()
    {
        foreach (AssetRequest request in _cachedRequests.Candidates.ToArray())
        {
            Evict(request);
            RemoveRequest(request);
        }
    }

    /// <summary>
    /// In the editor's simulation, makes the next load of <paramref name="path"/> ask the editor
    /// loader again (the live reload saw its source change). A cached request is evicted; one that
    /// is held stays with its holders, who give it back as before, and no longer answers new loads.
    /// A request still loading is left alone: it reads the source as it is now.
    /// </summary>
    public void ForgetEditorAsset(string path)
    {
        if (!AssetBundleSettings.SimulateAssetBundleInEditor || !_assetReqeustDict.TryGetValue(path, out AssetRequest? request) || request.IsQueued)
        {
            return;
        }
        if (_cachedRequests.Candidates.Contains(request))
        {
            Evict(request);
        }
        _assetReqeustDict.Remove(path);
    }

    // A request forgotten by the live reload may share its path with the one that replaced it.
    private void RemoveRequest(AssetRequest request)
    {
        if (_assetReqeustDict.TryGetValue(request.path, out AssetRequest? current) && ReferenceEquals(current, request))
        {
            _assetReqeustDict.Remove(request.path);
        }
    }

    /// <summary>Gives back the bundle use the request took, if it took one, and destroys the request.</summary>
    private void Evict(AssetRequest request)
    {
        if (request.HoldsBundle && request.bundleName is { } bundleName)
        {
            UnloadBundle(bundleName);
        }
        request.Destroy();
    }
}
