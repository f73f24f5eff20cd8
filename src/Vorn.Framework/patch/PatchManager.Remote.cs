using System.Collections;
using VornEngine.App;
using VornEngine.IO;
using VornEngine.Lua;

namespace VornFramework;

// Remote bundles, fetched on demand by folder path rather than with the main update, and the
// remote manifest that lists them.
public sealed partial class PatchManager
{
    /// <summary>
    /// Makes the newest remote manifest current, fetching it when the device lacks it.
    /// <paramref name="callback"/> gets whether the remote manifest is now the newest one.
    /// </summary>
    public void LoadRemoteManifest(LuaFunction? callback)
    {
        if (AssetBundleSettings.SimulateAssetBundleInEditor)
        {
            LuaFunctionHelper.Call(callback, true);
            LuaFunctionHelper.Dispose(callback);
            return;
        }
        StartRoutine(LoadRemoteManifestRoutine(callback));
    }

    private IEnumerator LoadRemoteManifestRoutine(LuaFunction? callback)
    {
        try
        {
            AssetBundleFileInfo? target = _remoteConfigInfo;
            if (target is null)
            {
                s_logger.Error(PatchMessages.NoUpdateParams);
                LuaFunctionHelper.Call(callback, false);
                yield break;
            }
            if (!IsFileExists(target))
            {
                yield return DownloadFile(target, null);
                string? error = MoveDownloadedFile(target);
                if (error is not null)
                {
                    s_logger.Error(error);
                }
                if (!IsFileExists(target))
                {
                    LuaFunctionHelper.Call(callback, false);
                    yield break;
                }
            }
            bool success = true;
            if (_remoteConfigSign != target.sign)
            {
                // The sign is stored only once its manifest was read: a stored sign whose manifest
                // cannot be read would make every later start-up read a broken remote manifest.
                string previous = _remoteConfigSign;
                _remoteConfigSign = target.sign;
                yield return LoadManifest(_remoteManifest, RemoteConfigFileName, isOrigin: false, ok => success = ok);
                if (success)
                {
                    SetConfigSign(RemoteConfigFileName, target.sign);
                    PreferenceStore.SetInt(DeleteUnusedFilesPrefsKey, 1);
                }
                else
                {
                    _remoteConfigSign = previous;
                }
            }
            LuaFunctionHelper.Call(callback, success);
        }
        finally
        {
            LuaFunctionHelper.Dispose(callback);
        }
    }

    /// <summary>The bytes still to fetch for the bundles of these folder paths; unknown bundles count nothing.</summary>
    public double GetRemoteFileDownloadBytes(string[] paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        ulong sum = 0;
        foreach (string path in paths)
        {
            if (FindRemoteEntry(path, out _) is { } entry && !IsFileExists(entry))
            {
                sum += entry.size;
            }
        }
        return sum;
    }

    /// <summary>
    /// Fetches the bundles of these folder paths that the device lacks, as one batch, and moves
    /// them into place when all have arrived. Gives the bytes the batch will fetch. An empty
    /// batch has already reported success when this returns.
    /// </summary>
    public ulong DownloadRemoteFile(string[] paths, LuaFunction? onComplete, LuaFunction? updateProgress)
    {
        ArgumentNullException.ThrowIfNull(paths);
        var batch = new DownloadFileRequest();
        batch.SetCallback(onComplete, updateProgress);
        if (AssetBundleSettings.SimulateAssetBundleInEditor)
        {
            _reuqestList.Add(batch);
            OnComplete(batch, true);
            return 0;
        }
        foreach (string path in paths)
        {
            AssetBundleFileInfo? entry = FindRemoteEntry(path, out string name);
            if (entry is null)
            {
                s_logger.Error([PatchMessages.FileNotExist, name]);
            }
            else if (IsFileExists(entry))
            {
                s_logger.Info([PatchMessages.FileNoNeedDownload, name]);
            }
            else
            {
                batch.AddFileInfo(entry);
            }
        }
        ulong total = batch.totalBytes;
        StartDownload(batch);
        return total;
    }

    /// <summary>True when the bundle of the folder path is known and on the device.</summary>
    public bool IsRemoteFileDownloaded(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return FindRemoteEntry(path, out _) is { } entry && IsFileExists(entry);
    }

    /// <summary>
    /// The folder paths whose bundle exists, in the order given: in the editor, those with a
    /// source folder below the game's assets; on a device, those the responsible manifest lists.
    /// </summary>
    public string[] GetExitsPathIn(string[] paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        var found = new List<string>(paths.Length);
        foreach (string path in paths)
        {
            bool exists = AppInfo.IsEditor
                ? Directory.Exists(Path.Combine(AppInfo.GameFolder, AssetBundleConst.GameAssetsPath + path))
                : IsFileExitsInManifest(AssetManager.GetBundleNameByFloderPath(path));
            if (exists)
            {
                found.Add(path);
            }
        }
        return [.. found];
    }

    private AssetBundleFileInfo? FindRemoteEntry(string path, out string name)
    {
        name = AssetManager.GetBundleNameByFloderPath(path);
        AssetBundleFileManifest manifest = IsOriginFile(name) ? _originRemoteManifest : _remoteManifest;
        return manifest.fileInfoDict.TryGetValue(name, out AssetBundleFileInfo? entry) ? entry : null;
    }
}
