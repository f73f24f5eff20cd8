using System.Collections;
using VornEngine.App;
using VornEngine.IO;
using VornEngine.Values;
using VornEngine.Web;

namespace VornFramework;

/// <summary>
/// Keeps the device's content in step with the content server. At start-up it decides from the
/// package's build info and the stored state which bundle file manifests are current, and answers
/// for every bundle which manifest is responsible for it and where it is loaded from.
/// </summary>
public sealed partial class PatchManager : FrameworkComponent<PatchManager>
{
    public const char FileNameSplit = '-';
    public const int MaxLoadingFileCount = 6;
    public const string BuildTimestampPrefsKey = "Patch.BuildTimestamp";
    public const string DeleteUnusedFilesPrefsKey = "Patch.DeleteUnusedFiles";
    public const string ConfigSignPrefsKey = "Patch.ConfigSign";
    public const string RemoteConfigSignPrefsKey = "Patch.RemoteConfigSign";
    public const string OnlyUpdateLuaPrefsKey = "Patch.OnlyUpdateLua";
    public const string ConfigFileName = AssetBundleConst.AssetBundleFiles;
    public const string RemoteConfigFileName = AssetBundleConst.AssetBundleRemoteFiles;

    private const float DefaultProgressTimeout = 15f;

    private static readonly IVornLogger s_logger = VornLogger.GetLogger<PatchManager>().WithPrefixVornTag();

    // Where current downloaded files live, as a folder and as a URL.
    private string _persistentDataPath = "";
    private string _persistentDataURL = "";

    private string _streamingAssetsURL = "";

    // Where downloads land before a whole batch is moved into place.
    private string _downloadPath = "";

    // The package's build info once it was read; kept for the life of the process.
    private AssetBundleBuildInfo? _buildInfo;

    // The manifests shipped in the package, read once per process, and the current ones, read at
    // every start-up.
    private readonly AssetBundleFileManifest _originManifest = new();
    private readonly AssetBundleFileManifest _originRemoteManifest = new();
    private readonly AssetBundleFileManifest _manifest = new();
    private readonly AssetBundleFileManifest _remoteManifest = new();

    private readonly List<string> _localRemoteBundleList = [.. AssetBundleConst.LocalRemoteBundle];
    private List<string> _packedRemoteBundleList = [];

    // Signs of the current main and remote manifests.
    private string _configSign = "";
    private string _remoteConfigSign = "";

    // When true the remote bundles of the local list are answered for by the current remote
    // manifest. Only the scripts' update parameters turn it on; until they arrive it stays off.
    private bool _forceUpdateRemote = false;

    private bool _onlyUpdateLua;
    private float _progressTimeout = DefaultProgressTimeout;

    // Set when the build info or a manifest could not be read at this start-up. The tables then do
    // not describe what the device holds, and judging files unused by them would delete content
    // that is still wanted, so no clean-up of unused files may run on this state.
    private bool _deleteUnusedFilesBlocked;

    /// <summary>The stall time-out of a transfer, in seconds.</summary>
    internal float ProgressTimeout => _progressTimeout;

    /// <summary>True when the last start-up could not read all it needs, so unused files must stay.</summary>
    internal bool IsDeleteUnusedFilesBlocked => _deleteUnusedFilesBlocked;

    protected override void OnCreate()
    {
        base.OnCreate();
        _persistentDataPath = Path.Join(AppInfo.PersistentDataPath, AssetBundleConst.AssetBundleFolder);
        _persistentDataURL = Utility.JoinURL(Utility.GetPersistentDataURL(), AssetBundleConst.AssetBundleFolder);
        _streamingAssetsURL = Utility.JoinURL(Utility.GetStreamingAssetsURL(), AssetBundleConst.AssetBundleFolder);
        _downloadPath = Path.Join(AppInfo.PersistentDataPath, AssetBundleConst.AssetBundleTempFolder);
        CreateFolder(_persistentDataPath);
        CreateFolder(_downloadPath);
    }

    /// <summary>
    /// The start-up routine: reads the package's build info, settles which main and remote
    /// manifests are current from it and the stored state, and reads the current and package
    /// manifests. A file that cannot be read is logged and the start-up goes on without it.
    /// </summary>
    public IEnumerator Initialize()
    {
        _deleteUnusedFilesBlocked = false;
        yield return LoadBuildInfo();
        // Without a build info the package's timestamp is unknown; comparing an empty one with the
        // stored timestamp would discard every downloaded update.
        if (_buildInfo is not null)
        {
            CheckBuildTimestamp(_buildInfo);
        }
        _configSign = GetConfigSign(ConfigFileName, BuildConfigSign);
        _remoteConfigSign = GetConfigSign(RemoteConfigFileName, BuildRemoteConfigSign);
        _onlyUpdateLua = PreferenceStore.GetInt(OnlyUpdateLuaPrefsKey, 0) != 0 && _configSign != BuildConfigSign;
        // The four reads do not depend on each other: they are sent together and taken in this
        // order, so the start-up waits for them once instead of four times and logs as before.
        (AssetBundleFileManifest Manifest, string FileName, bool IsOrigin)[] reads =
        [
            (_manifest, ConfigFileName, false),
            (_remoteManifest, RemoteConfigFileName, false),
            (_originManifest, ConfigFileName, true),
            (_originRemoteManifest, RemoteConfigFileName, true),
        ];
        var requests = new WebRequest?[reads.Length];
        try
        {
            for (int i = 0; i < reads.Length; i++)
            {
                requests[i] = SendManifestRead(reads[i].Manifest, reads[i].FileName, reads[i].IsOrigin);
            }
            for (int i = 0; i < reads.Length; i++)
            {
                yield return ReadManifest(requests[i], reads[i].Manifest, reads[i].FileName, reads[i].IsOrigin);
            }
        }
        finally
        {
            foreach (WebRequest? request in requests)
            {
                request?.Dispose();
            }
        }
        _packedRemoteBundleList = GetPackedRemoteBundleList(_originRemoteManifest);
    }

    /// <summary>
    /// Brings the component back to its just-created state for a framework restart: its routines
    /// stop, a start-up read in flight is abandoned, and the downloads end as on destruction.
    /// Manifests, signs, flags and the build info stay.
    /// </summary>
    public override void Restart()
    {
        _closing = true;
        try
        {
            StopAllRoutines();
            ReleaseDownloads();
        }
        finally
        {
            _closing = false;
        }
    }

    protected override void OnDestroyed()
    {
        _closing = true;
        ReleaseDownloads();
        base.OnDestroyed();
    }

    /// <summary>Sets the stall time-out of a transfer; anything but a positive number of seconds is refused and logged.</summary>
    public void SetProgressTimeout(float seconds)
    {
        if (!(seconds > 0f))
        {
            s_logger.Error(PatchMessages.Format(PatchMessages.ProgressTimeoutFormat, seconds, _progressTimeout));
            return;
        }
        _progressTimeout = seconds;
    }

    /// <summary>True when the manifest responsible for <paramref name="fileName"/> lists it.</summary>
    public bool IsFileExitsInManifest(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        return GetFileManifest(fileName).fileInfoDict.ContainsKey(fileName);
    }

    /// <summary>
    /// The URL to load a bundle from: the package's copy when the package holds the version the
    /// responsible manifest names, otherwise the persistent folder's. An unknown name is logged and
    /// comes back as it is.
    /// </summary>
    public string GetFileLocalURL(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        if (!GetFileManifest(fileName).fileInfoDict.TryGetValue(fileName, out AssetBundleFileInfo? entry))
        {
            s_logger.Error([PatchMessages.GetFileLocalURLFailed, fileName]);
            return fileName;
        }
        return Utility.JoinURL(IsFileExitsInStreamingPath(entry) ? _streamingAssetsURL : _persistentDataURL, entry.signedFileName);
    }

    /// <summary>The bundle's 128-bit hash from the responsible manifest; the all-zero hash, logged, when it is unknown or malformed.</summary>
    public Hash128 GetFileHash128(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        if (!GetFileManifest(fileName).fileInfoDict.TryGetValue(fileName, out AssetBundleFileInfo? entry))
        {
            s_logger.Error([PatchMessages.GetHash128Failed, fileName]);
            return Hash128.Zero;
        }
        if (!Hash128.TryParse(entry.hash128, out Hash128 hash))
        {
            s_logger.Error(PatchMessages.Format(PatchMessages.Hash128InvalidFormat, fileName, entry.hash128));
            return Hash128.Zero;
        }
        return hash;
    }

    /// <summary>The Lua bundles: the current main manifest's names that start with "lua_", in its order.</summary>
    public List<string> GetAllLuaFileNames() => _manifest.GetFileNameList(IsLuaFile);

    /// <summary>The file names of the current main manifest, in its order.</summary>
    internal IEnumerable<string> CurrentManifestFileNames() => _manifest.fileInfoDict.Keys;

    /// <summary>The responsible manifest's entry of a name, or null.</summary>
    internal AssetBundleFileInfo? CurrentManifestEntry(string fileName) =>
        GetFileManifest(fileName).fileInfoDict.TryGetValue(fileName, out AssetBundleFileInfo? entry) ? entry : null;

    internal static bool IsConfigFile(string fileName) => fileName is ConfigFileName or RemoteConfigFileName;

    internal static bool IsRemoteFile(string fileName) =>
        fileName.StartsWith(AssetBundleConst.RemoteBundlePrefix, StringComparison.Ordinal);

    internal static bool IsLuaFile(string fileName) =>
        fileName.StartsWith(AssetBundleConst.LuaBundlePrefix, StringComparison.Ordinal);

    internal static bool IsVariantsFile(string fileName) =>
        fileName.StartsWith(AssetBundleConst.VariantsBundlePrefix, StringComparison.Ordinal);

    /// <summary>True for a file that the package's manifests answer for instead of the current ones.</summary>
    internal bool IsOriginFile(string fileName) =>
        IsRemoteFile(fileName)
            ? !_forceUpdateRemote && _localRemoteBundleList.Contains(fileName)
            : _onlyUpdateLua && !IsLuaFile(fileName);

    /// <summary>The manifest responsible for a file: package or current, remote or main.</summary>
    internal AssetBundleFileManifest GetFileManifest(string fileName)
    {
        bool remote = IsRemoteFile(fileName);
        if (IsOriginFile(fileName))
        {
            return remote ? _originRemoteManifest : _originManifest;
        }
        return remote ? _remoteManifest : _manifest;
    }

    /// <summary>True when the package holds this very version of the entry's file.</summary>
    internal bool IsFileExitsInStreamingPath(AssetBundleFileInfo entry)
    {
        switch (entry.fileName)
        {
            case ConfigFileName:
                return _buildInfo is not null && _buildInfo.configSign == entry.sign;
            case RemoteConfigFileName:
                return _buildInfo is not null && _buildInfo.remoteConfigSign == entry.sign;
        }
        if (IsRemoteFile(entry.fileName))
        {
            return (_localRemoteBundleList.Contains(entry.fileName) || _packedRemoteBundleList.Contains(entry.fileName))
                && HoldsVersion(_originRemoteManifest, entry);
        }
        return HoldsVersion(_originManifest, entry);
    }

    /// <summary>True when the persistent folder or the package holds this version of the entry's file.</summary>
    internal bool IsFileExists(AssetBundleFileInfo entry) =>
        File.Exists(Path.Join(_persistentDataPath, entry.signedFileName)) || IsFileExitsInStreamingPath(entry);

    /// <summary>The content server's folder of this platform under <paramref name="rootURL"/>, ending in "/".</summary>
    internal static string GetFullRootURL(string rootURL)
    {
        ArgumentNullException.ThrowIfNull(rootURL);
        string root = rootURL.EndsWith('/') ? rootURL : rootURL + "/";
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}{1}/{2}/",
            root, AssetBundleConst.AssetBundleFolder, Utility.GetPlatformFolder(AppInfo.Platform));
    }

    /// <summary>
    /// The remote bundles shipped in the package: the fixed list, then the package remote
    /// manifest's names that start with one of the shipped prefixes.
    /// </summary>
    internal static List<string> GetPackedRemoteBundleList(AssetBundleFileManifest originRemoteManifest)
    {
        List<string> names = [.. AssetBundleConst.PackedRemoteBundle];
        foreach (string prefix in AssetBundleConst.PackedRemoteBundlePrefix)
        {
            names.AddRange(originRemoteManifest.GetFileNameList(name => name.StartsWith(prefix, StringComparison.Ordinal)));
        }
        return names;
    }

    private string BuildConfigSign => _buildInfo?.configSign ?? "";

    private string BuildRemoteConfigSign => _buildInfo?.remoteConfigSign ?? "";

    private IEnumerator LoadBuildInfo()
    {
        if (_buildInfo is not null)
        {
            yield break;
        }
        string url = Utility.JoinURL(_streamingAssetsURL, AssetBundleConst.AssetBundleBuildInfo);
        using WebRequest request = WebRequest.Get(url).Send();
        yield return request;
        if (request.Error is not null)
        {
            FailBuildInfo(url, request.Error);
            yield break;
        }
        var buildInfo = new AssetBundleBuildInfo(request.Text);
        // The signs become file names of the package and of the persistent folder; anything but a
        // sign could name a file elsewhere.
        if (!AssetBundleFileInfo.IsSign(buildInfo.configSign) || !AssetBundleFileInfo.IsSign(buildInfo.remoteConfigSign))
        {
            FailBuildInfo(url, PatchMessages.Format(PatchMessages.BuildInfoSignsFormat, buildInfo.configSign, buildInfo.remoteConfigSign));
            yield break;
        }
        _buildInfo = buildInfo;
    }

    private void FailBuildInfo(string url, string error)
    {
        _deleteUnusedFilesBlocked = true;
        s_logger.Error(PatchMessages.Format(PatchMessages.BuildInfoLoadFailedFormat, url, error));
    }

    /// <summary>A package whose build differs from the stored one starts from its own content and schedules a clean-up.</summary>
    private static void CheckBuildTimestamp(AssetBundleBuildInfo buildInfo)
    {
        if (PreferenceStore.GetString(BuildTimestampPrefsKey, "") == buildInfo.timestamp)
        {
            return;
        }
        s_logger.Info(PatchMessages.GotNewBuildTimestamp);
        PreferenceStore.SetInt(DeleteUnusedFilesPrefsKey, 1);
        PreferenceStore.SetString(BuildTimestampPrefsKey, buildInfo.timestamp);
        PreferenceStore.DeleteKey(ConfigSignPrefsKey);
        PreferenceStore.DeleteKey(RemoteConfigSignPrefsKey);
        PreferenceStore.DeleteKey(OnlyUpdateLuaPrefsKey);
    }

    /// <summary>
    /// The current sign of a manifest: the stored one when it is the package's or its file is in
    /// the persistent folder, else the package's (and the stored one is forgotten).
    /// </summary>
    private string GetConfigSign(string fileName, string buildMD5)
    {
        string key = GetConfigSignPrefsKey(fileName);
        string sign = PreferenceStore.GetString(key, "");
        if (sign.Length == 0 || sign == buildMD5)
        {
            return buildMD5;
        }
        if (!AssetBundleFileInfo.IsSign(sign))
        {
            s_logger.Error(PatchMessages.Format(PatchMessages.StoredSignFormat, key, sign));
        }
        else if (File.Exists(Path.Join(_persistentDataPath, AssetBundleFileInfo.GetSignedFileName(fileName, sign))))
        {
            return sign;
        }
        // Without a build info nothing is known about the package, and the stored state stays as
        // it is until a start-up can read it.
        if (_buildInfo is not null)
        {
            PreferenceStore.DeleteKey(key);
        }
        return buildMD5;
    }

    private static string GetConfigSignPrefsKey(string fileName) =>
        fileName == ConfigFileName ? ConfigSignPrefsKey : RemoteConfigSignPrefsKey;

    /// <summary>
    /// Reads a manifest and makes it the content of <paramref name="manifest"/>. A read that fails,
    /// or a text with a malformed line, leaves the manifest as it was; <paramref name="done"/> hears
    /// whether the manifest now holds what the file says.
    /// </summary>
    private IEnumerator LoadManifest(AssetBundleFileManifest manifest, string fileName, bool isOrigin, Action<bool>? done = null)
    {
        using WebRequest? request = SendManifestRead(manifest, fileName, isOrigin);
        yield return ReadManifest(request, manifest, fileName, isOrigin, done);
    }

    private static bool HasOriginManifest(AssetBundleFileManifest manifest, bool isOrigin) => isOrigin && manifest.fileInfoDict.Count > 0;

    /// <summary>The read of a manifest, sent; null when there is nothing to read or its sign names no file.</summary>
    private WebRequest? SendManifestRead(AssetBundleFileManifest manifest, string fileName, bool isOrigin)
    {
        if (HasOriginManifest(manifest, isOrigin))
        {
            return null;
        }
        string? url = GetConfigLocalURL(fileName, isOrigin);
        return url is null ? null : WebRequest.Get(url).Send();
    }

    /// <summary>Takes the result of <see cref="SendManifestRead"/>; the caller disposes the request.</summary>
    private IEnumerator ReadManifest(WebRequest? request, AssetBundleFileManifest manifest, string fileName, bool isOrigin, Action<bool>? done = null)
    {
        if (request is null)
        {
            if (HasOriginManifest(manifest, isOrigin))
            {
                done?.Invoke(true);
                yield break;
            }
            _deleteUnusedFilesBlocked = true;
            s_logger.Error(PatchMessages.Format(PatchMessages.ManifestSignFormat, fileName, GetManifestSign(fileName, isOrigin)));
            done?.Invoke(false);
            yield break;
        }
        yield return request;
        string? error = request.Error ?? TryRead(request.Text, request.Url, manifest);
        if (error is not null)
        {
            _deleteUnusedFilesBlocked = true;
            s_logger.Error(PatchMessages.Format(PatchMessages.ManifestLoadFailedFormat, request.Url, error));
        }
        done?.Invoke(error is null);
    }

    // Reads into a fresh manifest first, so that a malformed line never leaves half a manifest in
    // place of the whole one; gives the error text, or null once the manifest was replaced.
    private static string? TryRead(string text, string url, AssetBundleFileManifest manifest)
    {
        var read = new AssetBundleFileManifest();
        try
        {
            read.Initialize(text, url);
        }
        catch (FormatException e)
        {
            return e.Message;
        }
        manifest.ReplaceWith(read);
        return null;
    }

    /// <summary>
    /// Where a manifest is read from: the package's copy for a package manifest, else the persistent
    /// folder's copy when it is there and the package's otherwise. Null when its sign is not a sign.
    /// </summary>
    private string? GetConfigLocalURL(string fileName, bool isOrigin)
    {
        string sign = GetManifestSign(fileName, isOrigin);
        if (!AssetBundleFileInfo.IsSign(sign))
        {
            return null;
        }
        string signedFileName = AssetBundleFileInfo.GetSignedFileName(fileName, sign);
        if (!isOrigin && File.Exists(Path.Join(_persistentDataPath, signedFileName)))
        {
            return Utility.JoinURL(_persistentDataURL, signedFileName);
        }
        return Utility.JoinURL(_streamingAssetsURL, signedFileName);
    }

    private string GetManifestSign(string fileName, bool isOrigin)
    {
        bool main = fileName == ConfigFileName;
        if (isOrigin)
        {
            return main ? BuildConfigSign : BuildRemoteConfigSign;
        }
        return main ? _configSign : _remoteConfigSign;
    }

    private static bool HoldsVersion(AssetBundleFileManifest manifest, AssetBundleFileInfo entry) =>
        manifest.fileInfoDict.TryGetValue(entry.fileName, out AssetBundleFileInfo? held) && held.sign == entry.sign;

    private static void CreateFolder(string path)
    {
        try
        {
            DirectoryEx.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            s_logger.Error(PatchMessages.Format(PatchMessages.CreateFolderFailedFormat, path, e.Message));
        }
    }
}
