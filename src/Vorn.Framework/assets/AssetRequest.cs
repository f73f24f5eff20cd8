using VornEngine.App;
using VornEngine.SceneGraph;

namespace VornFramework;

/// <summary>
/// One asset path's load, shared by every caller that asked for the path and counted by them.
/// A request nobody uses any more ("unloaded") keeps its asset cached until it is evicted.
/// </summary>
public sealed class AssetRequest
{
    private CachedRequestIndex? _index;
    private int _referencedCount = 1;

    internal AssetRequest(string path, string? bundleName, string assetName, Type assetType, CachedRequestIndex? index)
    {
        this.path = path;
        this.bundleName = bundleName;
        this.assetName = assetName;
        this.assetType = assetType;
        _index = index;
    }

    /// <summary>The bundle that holds the asset, after variant remapping; null when no active variant matched.</summary>
    public string? bundleName { get; private set; }

    /// <summary>The asset's name inside its bundle.</summary>
    public string assetName { get; }

    public Type assetType { get; }

    /// <summary>The loaded asset; null until loading ends, after a failure and after destruction.</summary>
    public EngineObject? asset { get; internal set; }

    /// <summary>The frame time at which the last user let go; −1 while in use.</summary>
    public float unloadTime { get; private set; } = -1f;

    /// <summary>The path as requested.</summary>
    public string path { get; }

    internal int ReferencedCount => _referencedCount;

    /// <summary>True while the request waits in the load queue or is being loaded; such a request holds no bundle yet.</summary>
    internal bool IsQueued { get; set; }

    /// <summary>True when the request took a reference on its bundle, which its eviction gives back.</summary>
    internal bool HoldsBundle { get; set; }

    /// <summary>True when loading ended without an asset.</summary>
    internal bool IsFailed { get; set; }

    /// <summary>Loading has ended, with or without an asset.</summary>
    internal bool IsDone => asset is not null || IsFailed;

    /// <summary>The order in which the request last became an eviction candidate; ties of <see cref="unloadTime"/> go to the earlier.</summary>
    internal long CandidateSequence { get; set; }

    /// <summary>Makes a failed request loadable again, from the bundle now named for its path.</summary>
    internal void Retry(string? bundle)
    {
        bundleName = bundle;
        IsFailed = false;
    }

    /// <summary>One more user: the request is in use again and keeps its asset.</summary>
    public void Reload()
    {
        if (_referencedCount <= 0)
        {
            // Leave the candidate order before the sort key changes.
            _index?.OnReloaded(this);
        }
        _referencedCount++;
        unloadTime = -1f;
    }

    /// <summary>One user fewer; the last one leaves the asset cached from now on.</summary>
    public void Unload()
    {
        if (_referencedCount == 1)
        {
            _referencedCount = 0;
            unloadTime = GameTime.Time;
            _index?.OnUnloaded(this);
        }
        else if (_referencedCount > 1)
        {
            _referencedCount--;
        }
    }

    public bool IsUnloaded() => _referencedCount <= 0;

    /// <summary>Drops the asset and every count; the request leaves the cache for good.</summary>
    public void Destroy()
    {
        // A destroyed request has left the table, so it leaves the eviction order for good too.
        _index?.Forget(this);
        _index = null;
        asset = null;
        unloadTime = -1f;
        _referencedCount = 0;
        HoldsBundle = false;
        IsFailed = false;
        IsQueued = false;
    }
}
