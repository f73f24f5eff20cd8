using System.Collections;
using VornEngine.IO;
using VornEngine.Lua;

namespace VornFramework;

// The main update the scripts drive: the newest signs, the target manifest and its missing files,
// and the installation of a completed batch. Nothing is stored before every file is in place.
public sealed partial class PatchManager
{
    // The stand-in size of the two manifests' entries; their bodies are checked by sign, not size.
    private const ulong ConfigFileSize = 1024;

    private string _rootURL = "";
    private AssetBundleFileInfo? _configInfo;
    private AssetBundleFileInfo? _remoteConfigInfo;
    private DownloadFileRequest? _updatePatchRequest;

    /// <summary>
    /// Takes the content server's root and the newest signs the scripts were told. True when the
    /// main content must be updated; otherwise the temporary folder is emptied and a due clean-up
    /// of unused files runs (unless the remote content changed as well). A sign that is not 16
    /// hexadecimal digits is refused: it is logged, nothing is changed and the result is false.
    /// </summary>
    public bool InitializeParams(string rootURL, string configSign, string remoteConfigSign, bool forceUpdateRemote, bool onlyUpdateLua)
    {
        ArgumentNullException.ThrowIfNull(rootURL);
        if (AssetBundleSettings.SimulateAssetBundleInEditor)
        {
            return false;
        }
        configSign ??= "";
        remoteConfigSign ??= "";
        if ((configSign.Length > 0 && !AssetBundleFileInfo.IsSign(configSign))
            || (remoteConfigSign.Length > 0 && !AssetBundleFileInfo.IsSign(remoteConfigSign)))
        {
            s_logger.Error(PatchMessages.Format(PatchMessages.InitializeParamsSignFormat, configSign, remoteConfigSign));
            return false;
        }
        // Without a build info the package's signs are unknown, and neither an update nor a
        // clean-up can be judged against them.
        if (_buildInfo is null)
        {
            s_logger.Error(PatchMessages.InitializeParamsNoBuildInfo);
            return false;
        }

        _rootURL = GetFullRootURL(rootURL);
        if (configSign.Length == 0 || configSign == BuildConfigSign)
        {
            configSign = BuildConfigSign;
            onlyUpdateLua = false;
        }
        if (remoteConfigSign.Length == 0)
        {
            remoteConfigSign = BuildRemoteConfigSign;
        }
        bool needsUpdate = configSign != _configSign || onlyUpdateLua != _onlyUpdateLua;
        bool remoteChanged = remoteConfigSign != _remoteConfigSign || forceUpdateRemote != _forceUpdateRemote;
        _forceUpdateRemote = forceUpdateRemote;
        _onlyUpdateLua = onlyUpdateLua;
        _configInfo = new AssetBundleFileInfo(ConfigFileName, configSign, ConfigFileSize);
        _remoteConfigInfo = new AssetBundleFileInfo(RemoteConfigFileName, remoteConfigSign, ConfigFileSize);
        DisposePendingBatch();
        if (needsUpdate)
        {
            return true;
        }
        ClearDownloadFolder();
        if (!remoteChanged && PreferenceStore.GetInt(DeleteUnusedFilesPrefsKey, 1) != 0)
        {
            DeleteUnusedFiles();
        }
        return false;
    }

    /// <summary>
    /// Settles the target main manifest (fetching it when the device lacks it) and prepares the
    /// batch of its files the device lacks. <paramref name="onComplete"/> gets whether there is a
    /// target and the bytes the batch will fetch; the handle is released afterwards.
    /// </summary>
    public void LoadPatchManifest(LuaFunction? onComplete) => StartRoutine(LoadPatchManifestRoutine(onComplete));

    /// <summary>
    /// Runs the batch <see cref="LoadPatchManifest"/> prepared. <paramref name="onComplete"/> gets
    /// true once every file and the manifest are in place and the new signs stored;
    /// <paramref name="updateProgress"/> gets (progress, received bytes, total bytes).
    /// Without a prepared batch the update fails at once.
    /// </summary>
    public void UpdatePatch(LuaFunction? onComplete, LuaFunction? updateProgress)
    {
        DownloadFileRequest? batch = _updatePatchRequest;
        if (batch is null || batch.isFinished || _reuqestList.Contains(batch))
        {
            LuaFunctionHelper.Call(onComplete, false);
            LuaFunctionHelper.Dispose(onComplete);
            LuaFunctionHelper.Dispose(updateProgress);
            return;
        }
        batch.SetCallback(onComplete, updateProgress);
        StartDownload(batch);
    }

    private IEnumerator LoadPatchManifestRoutine(LuaFunction? onComplete)
    {
        try
        {
            AssetBundleFileInfo? target = _configInfo;
            if (target is null)
            {
                s_logger.Error(PatchMessages.NoUpdateParams);
                LuaFunctionHelper.Call(onComplete, false, 0.0);
                yield break;
            }
            AssetBundleFileManifest? manifest = null;
            if (target.sign == _configSign)
            {
                manifest = _manifest;
            }
            else if (target.sign == BuildConfigSign)
            {
                manifest = _originManifest;
            }
            else
            {
                yield return DownloadFile(target, null);
                manifest = LoadDownloadedManifest(target);
            }
            // The parameters may have changed while the manifest was fetched; this result belongs
            // to a target that is no longer asked for.
            if (!ReferenceEquals(target, _configInfo))
            {
                LuaFunctionHelper.Call(onComplete, false, 0.0);
                yield break;
            }

            DisposePendingBatch();
            var batch = new DownloadFileRequest();
            _updatePatchRequest = batch;
            if (manifest is not null)
            {
                foreach (AssetBundleFileInfo entry in manifest.fileInfoDict.Values)
                {
                    if ((_onlyUpdateLua && !IsLuaFile(entry.fileName)) || IsFileExists(entry))
                    {
                        continue;
                    }
                    batch.AddFileInfo(entry);
                }
            }
            LuaFunctionHelper.Call(onComplete, manifest is not null, (double)batch.totalBytes);
        }
        finally
        {
            LuaFunctionHelper.Dispose(onComplete);
        }
    }

    /// <summary>The manifest fetched into the temporary folder, or null (logged) when it is missing or malformed.</summary>
    private AssetBundleFileManifest? LoadDownloadedManifest(AssetBundleFileInfo target)
    {
        string path = TempFile(target.signedFileName);
        if (!File.Exists(path))
        {
            return null;
        }
        var manifest = new AssetBundleFileManifest();
        try
        {
            manifest.Initialize(File.ReadAllText(path), path);
            return manifest;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            s_logger.Error(PatchMessages.Format(PatchMessages.ManifestLoadFailedFormat, path, e.Message));
            // A manifest that cannot be read is of no use on a later attempt either; the next one fetches it anew.
            FileEx.Delete(path);
            return null;
        }
    }

    /// <summary>
    /// Installs a completed main batch: moves the manifest into place, checks it is there, and
    /// only then stores the new sign and mode. Gives whether the update is installed. On failure
    /// the mode goes back to that of the installed content and nothing is stored.
    /// </summary>
    private bool OnUpdatePatchComplete(bool success)
    {
        AssetBundleFileInfo? target = _configInfo;
        if (success && target is not null)
        {
            string? error = MoveDownloadedFile(target);
            if (error is null && !IsFileExists(target))
            {
                error = PatchMessages.Format(PatchMessages.NotInPlaceFormat, target.signedFileName, "", -1);
            }
            if (error is null)
            {
                SetConfigSign(ConfigFileName, target.sign);
                PreferenceStore.SetInt(OnlyUpdateLuaPrefsKey, _onlyUpdateLua ? 1 : 0);
                PreferenceStore.SetInt(DeleteUnusedFilesPrefsKey, 1);
                // Written now rather than at the end of the frame: the scripts restart the game as
                // soon as they hear of success, and what they heard must already be on the disk.
                PreferenceStore.Save();
                return true;
            }
            s_logger.Error(error);
        }
        _onlyUpdateLua = PreferenceStore.GetInt(OnlyUpdateLuaPrefsKey, 0) != 0 && _configSign != BuildConfigSign;
        return false;
    }

    private void SetConfigSign(string fileName, string sign)
    {
        if (fileName == ConfigFileName)
        {
            _configSign = sign;
        }
        else
        {
            _remoteConfigSign = sign;
        }
        PreferenceStore.SetString(GetConfigSignPrefsKey(fileName), sign);
    }

    /// <summary>Lets go of a prepared main batch that never started; a running one finishes on its own.</summary>
    private void DisposePendingBatch()
    {
        DownloadFileRequest? pending = _updatePatchRequest;
        _updatePatchRequest = null;
        if (pending is not null && !_reuqestList.Contains(pending))
        {
            pending.isFinished = true;
            pending.Dispose();
        }
    }

    private void ClearDownloadFolder()
    {
        try
        {
            DirectoryEx.Clear(_downloadPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            s_logger.Error(PatchMessages.Format(PatchMessages.ClearFolderFailedFormat, _downloadPath, e.Message));
        }
    }
}
