using VornEngine.Lua;
using VornEngine.SceneGraph;

namespace VornFramework;

/// <summary>
/// The handle of one load call: the requests of its paths, in the call's order, and the callbacks
/// that receive their assets once every one of them has finished loading. <see cref="Unload"/>
/// gives the caller's references back.
/// </summary>
public sealed class AssetGroupRequest
{
    private static readonly IVornLogger s_logger = VornLogger.GetLogger<AssetGroupRequest>().WithPrefixVornTag();

    private List<AssetRequest>? _assetReqeustList;
    private Action<EngineObject?[]>? _callback;
    private LuaFunction? _luaCallback;

    internal AssetGroupRequest(List<AssetRequest> requests, Action<EngineObject?[]>? callback, LuaFunction? luaCallback)
    {
        _assetReqeustList = requests;
        _callback = callback;
        _luaCallback = luaCallback;
    }

    /// <summary>The asset of the index-th path of the call; null after <see cref="Unload"/>, for a bad index or a failed load.</summary>
    public EngineObject? GetAsset(int index) =>
        _assetReqeustList is { } list && index >= 0 && index < list.Count ? list[index].asset : null;

    /// <summary>Releases the callbacks and the caller's reference on every asset of the call.</summary>
    public void Unload()
    {
        DisposeCallback();
        if (_assetReqeustList is null)
        {
            return;
        }
        foreach (AssetRequest request in _assetReqeustList)
        {
            request.Unload();
        }
        _assetReqeustList = null;
    }

    /// <summary>True once the group was unloaded or every one of its requests has finished loading.</summary>
    internal bool IsLoadComplete()
    {
        if (_assetReqeustList is null)
        {
            return true;
        }
        foreach (AssetRequest request in _assetReqeustList)
        {
            if (!request.IsDone)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Hands the assets to the callbacks (a failed load leaves its slot null), then forgets them.</summary>
    internal void OnLoadComplete()
    {
        if (_assetReqeustList is null)
        {
            return;
        }
        var assets = new EngineObject?[_assetReqeustList.Count];
        for (int i = 0; i < assets.Length; i++)
        {
            assets[i] = _assetReqeustList[i].asset;
        }
        // Taken out before the calls, so a callback that unloads this group cannot release the
        // script handle while the handle is being called.
        Action<EngineObject?[]>? callback = _callback;
        LuaFunction? luaCallback = _luaCallback;
        _callback = null;
        _luaCallback = null;
        // A failing callback must not stop the asset manager's load queue, which completes groups;
        // the script's own errors are caught and logged by the helper.
        if (callback is not null)
        {
            try
            {
                callback(assets);
            }
            catch (Exception e)
            {
                s_logger.Error(e);
            }
        }
        LuaFunctionHelper.Call(luaCallback, assets);
        LuaFunctionHelper.Dispose(luaCallback);
    }

    /// <summary>Releases the script handle and forgets both callbacks.</summary>
    internal void DisposeCallback()
    {
        LuaFunction? luaCallback = _luaCallback;
        _luaCallback = null;
        _callback = null;
        LuaFunctionHelper.Dispose(luaCallback);
    }
}
