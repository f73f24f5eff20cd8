using System.Collections;
using System.Text;
using VornEngine.App;
using VornEngine.IO;
using VornEngine.Lua;
using VornEngine.Routines;
using VornEngine.Web;

namespace VornFramework;

/// <summary>
/// Finds, fetches and hands configuration tables to the scripts. A config manifest maps each
/// table's key (Item.bytes) to the file name of its current version; every table is taken from the
/// persistent "Config" folder, else from the package, else from the scripts' server folder. A file
/// name stands for one version, so a local copy of that name is used as it is; a file fetched from
/// the server under a signed name is used and kept only when its bytes carry that sign.
/// </summary>
public sealed class ConfigFileLoader : FrameworkComponent<ConfigFileLoader>
{
    public const string ConfigFolder = "Config";
    public const string OriginManifestFileName = "ConfigManifest.txt";

    /// <summary>The key under which a config manifest names the file of the current manifest.</summary>
    public const string ManifestKey = "config_md5";

    /// <summary>The extension of table keys: the table Item has the key Item.bytes.</summary>
    public const string ConfigExtension = ".bytes";

    public const int MaxLoadingFileCount = 6;
    public const int DefaultRequestTimeout = 10;

    /// <summary>
    /// The longest config file accepted. Tables are small; a server that sends more than this is at
    /// fault, and reading on would only fill memory until the time-out.
    /// </summary>
    public const long MaxConfigFileBytes = 64L * 1024 * 1024;

    private static readonly IVornLogger s_logger = VornLogger.GetLogger<ConfigFileLoader>().WithPrefixVornTag();

    // Malformed UTF-8 in a manifest is a malformed manifest, not text with replacement characters.
    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private string _persistentDataPath = "";
    private string _persistentDataURL = "";
    private string _streamingAssetsURL = "";

    // The running LoadAllConfig, and the UpdateConfig runs in flight; each run holds its own
    // script handles and counts its own transfers.
    private ConfigLoadRun? _loadRun;
    private readonly List<ConfigLoadRun> _updateRuns = [];

    private string _rootURL = "";
    private string _manifestFileName = "";
    private string[] _requiredConfigList = [];
    private int _maxLoadingFileCount = MaxLoadingFileCount;
    private int _requestTimeout = DefaultRequestTimeout;

    private readonly Dictionary<string, string> _originConfigDict = new(StringComparer.Ordinal);

    // Replaced, never changed in place, so a run that took it keeps the manifest it started with.
    private Dictionary<string, string> _configDict = new(StringComparer.Ordinal);

    private enum ConfigSource
    {
        Persistent,
        Package,
        Server,
    }

    /// <summary>The persistent folder that keeps fetched config files.</summary>
    internal string PersistentDataPath => _persistentDataPath;

    protected override void OnCreate()
    {
        base.OnCreate();
        _persistentDataPath = Path.Join(AppInfo.PersistentDataPath, ConfigFolder);
        _persistentDataURL = Utility.JoinURL(Utility.GetPersistentDataURL(), ConfigFolder);
        _streamingAssetsURL = Utility.JoinURL(Utility.GetStreamingAssetsURL(), ConfigFolder);
        FileEx.EnsureDirectoryExist(_persistentDataPath);
    }

    protected override void OnDestroyed()
    {
        EndAllRuns();
        base.OnDestroyed();
    }

    /// <summary>
    /// Back to the just-created state for a framework restart: every load stops and releases its
    /// script handles. The manifests and the scripts' parameters stay.
    /// </summary>
    public override void Restart()
    {
        EndAllRuns();
        StopAllRoutines();
    }

    /// <summary>Sets the most transfers of one load run at once; anything below one is refused and logged.</summary>
    public void SetMaxLoadingFileCount(int count)
    {
        if (count < 1)
        {
            s_logger.Error(ConfigMessages.Format(ConfigMessages.MaxLoadingFileCountFormat, count, _maxLoadingFileCount));
            return;
        }
        _maxLoadingFileCount = count;
    }

    /// <summary>
    /// The routine that reads the package's config manifest. A package without one leaves the
    /// package's table empty; a malformed one is logged and leaves it as it was.
    /// </summary>
    public IEnumerator Initialize()
    {
        string url = Utility.JoinURL(_streamingAssetsURL, OriginManifestFileName);
        using WebRequest request = WebRequest.Get(url).Send();
        yield return request;
        if (request.Error is not null)
        {
            yield break;
        }
        Dictionary<string, string>? entries = ReadManifest(request.Text, url, out string? error);
        if (entries is null)
        {
            s_logger.Error(error!);
            yield break;
        }
        foreach ((string key, string fileName) in entries)
        {
            _originConfigDict[key] = fileName;
        }
    }

    /// <summary>Stores the server folder of the tables, the current manifest's file name and the tables to load, with the default time-out.</summary>
    public void InitializeParams(string rootURL, string manifestFileName, string[] requiredConfigList) =>
        InitializeParams(rootURL, manifestFileName, requiredConfigList, DefaultRequestTimeout);

    /// <summary>
    /// Stores the server folder of the tables, the current manifest's file name, the names of the
    /// tables to load (without extension) and the time-out of every transfer in seconds (0 for none).
    /// </summary>
    public void InitializeParams(string rootURL, string manifestFileName, string[] requiredConfigList, int requestTimeout)
    {
        ArgumentNullException.ThrowIfNull(rootURL);
        ArgumentNullException.ThrowIfNull(manifestFileName);
        ArgumentNullException.ThrowIfNull(requiredConfigList);
        if (requestTimeout < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(requestTimeout), requestTimeout, ConfigMessages.RequestTimeoutNegative);
        }
        _rootURL = rootURL;
        _manifestFileName = manifestFileName;
        _requiredConfigList = [.. requiredConfigList];
        _requestTimeout = requestTimeout;
    }

    /// <summary>
    /// Loads the current config manifest and calls <c>onComplete(success, missing)</c>, where
    /// <c>missing</c> is a sequence of the required tables that are not on the device yet. A manifest
    /// fetched from the server is kept only when it is a well-formed manifest (with the sign of its
    /// name, when the name carries one); any other is a failure and is never saved.
    /// </summary>
    public void LoadManifest(LuaFunction? onComplete)
    {
        _configDict = new Dictionary<string, string>(StringComparer.Ordinal);
        StartRoutine(LoadManifestInCoroutine(onComplete));
    }

    /// <summary>
    /// Loads every required table: <c>onLoadSingleConfigSuccess(name, bytes)</c> for each as its
    /// transfer ends, then <c>onComplete(success)</c> once all have arrived or one has failed. An
    /// earlier run still going is ended first, without a report.
    /// </summary>
    public void LoadAllConfig(LuaFunction? onComplete, LuaFunction? onLoadSingleConfigSuccess)
    {
        Dispose();
        var run = new ConfigLoadRun(onLoadSingleConfigSuccess, onComplete, isFullLoad: true);
        _loadRun = run;
        Routine routine = StartRoutine(LoadAllConfigInCoroutine(run, _configDict, [.. _requiredConfigList]));
        if (!run.IsOver)
        {
            run.Routine = routine;
        }
    }

    /// <summary>
    /// Loads the table file <paramref name="fileName"/> of the key <paramref name="fileKey"/>
    /// (with its ".bytes" extension) on its own: <c>onComplete(name, bytes)</c> when it arrived,
    /// <c>onComplete(name, nil)</c> when it failed. It runs beside a full load without touching it.
    /// </summary>
    public void UpdateConfig(string fileKey, string fileName, LuaFunction? onComplete)
    {
        ArgumentNullException.ThrowIfNull(fileKey);
        ArgumentNullException.ThrowIfNull(fileName);
        var run = new ConfigLoadRun(onComplete, null, isFullLoad: false);
        _updateRuns.Add(run);
        Routine routine = StartRoutine(UpdateConfigInCoroutine(run, fileKey, fileName));
        if (!run.IsOver)
        {
            run.Routine = routine;
        }
    }

    /// <summary>Where the first copy to try of a file is: the persistent folder's, the package's, or the server's.</summary>
    internal string GetFileURL(string fileKey, string fileName) => GetSources(fileKey, fileName)[0].URL;

    /// <summary>True when the persistent folder holds the file, or the package holds this version of the table.</summary>
    internal bool IsFileExists(string fileKey, string fileName) =>
        GetSources(fileKey, fileName)[0].Source != ConfigSource.Server;

    /// <summary>Ends the running full load, releasing its handles; its transfers still in flight call no script.</summary>
    internal void Dispose()
    {
        _loadRun?.End();
        _loadRun = null;
    }

    private void EndAllRuns()
    {
        Dispose();
        foreach (ConfigLoadRun run in _updateRuns.ToArray())
        {
            run.End();
        }
        _updateRuns.Clear();
    }

    private IEnumerator LoadManifestInCoroutine(LuaFunction? onComplete)
    {
        try
        {
            string fileName = _manifestFileName;
            Dictionary<string, string>? entries = null;
            var fetched = new Fetched();
            if (!ConfigFileName.IsValid(fileName))
            {
                fetched.Error = ConfigMessages.Format(ConfigMessages.FileNameFormat, fileName);
            }
            else
            {
                yield return Fetch(ManifestKey, fileName, bytes =>
                {
                    entries = ReadManifest(bytes, fileName, out string? error);
                    return error;
                }, fetched);
            }
            if (fetched.Error is not null)
            {
                s_logger.Error(fetched.Error);
                LuaFunctionHelper.Call<bool, string[]>(onComplete, false, []);
                yield break;
            }
            if (fetched.Source == ConfigSource.Server)
            {
                Save(fileName, fetched.Bytes);
            }
            // A fetch without an error has passed the check that read the entries.
            _configDict = entries!;
            var missing = new List<string>();
            foreach (string name in _requiredConfigList)
            {
                string key = name + ConfigExtension;
                if (_configDict.TryGetValue(key, out string? tableFile) && !IsFileExists(key, tableFile))
                {
                    missing.Add(name);
                }
            }
            LuaFunctionHelper.Call<bool, string[]>(onComplete, true, [.. missing]);
        }
        finally
        {
            LuaFunctionHelper.Dispose(onComplete);
        }
    }

    private IEnumerator LoadAllConfigInCoroutine(ConfigLoadRun run, Dictionary<string, string> manifest, string[] requiredConfigList)
    {
        var requiredFileNames = new List<string> { _manifestFileName };
        foreach (string name in requiredConfigList)
        {
            string key = name + ConfigExtension;
            if (!manifest.TryGetValue(key, out string? fileName))
            {
                s_logger.Error(ConfigMessages.ConfigNotFound + key);
                OnComplete(run, false, name);
                yield break;
            }
            requiredFileNames.Add(fileName);
            while (run.LoadingFileCount >= _maxLoadingFileCount)
            {
                yield return null;
            }
            StartRoutine(DownloadFile(run, key, fileName));
        }
        while (run.LoadingFileCount > 0)
        {
            yield return null;
        }
        DeleteUnusedFiles(requiredFileNames);
        OnComplete(run, true, "");
    }

    private IEnumerator UpdateConfigInCoroutine(ConfigLoadRun run, string fileKey, string fileName)
    {
        try
        {
            yield return DownloadFile(run, fileKey, fileName);
        }
        finally
        {
            _updateRuns.Remove(run);
            run.End();
        }
    }

    /// <summary>One table of a run: fetched, checked, kept when it came from the server, and handed to the run's script.</summary>
    private IEnumerator DownloadFile(ConfigLoadRun run, string fileKey, string fileName)
    {
        run.LoadingFileCount++;
        try
        {
            string tableName = ConfigFileName.TableName(fileKey);
            var fetched = new Fetched();
            if (!ConfigFileName.IsValid(fileName))
            {
                fetched.Error = ConfigMessages.Format(ConfigMessages.FileNameFormat, fileName);
            }
            else
            {
                yield return Fetch(fileKey, fileName, null, fetched);
            }
            if (fetched.IsEmpty)
            {
                s_logger.Error(ConfigMessages.ConfigEmpty + fileName);
                OnComplete(run, false, tableName);
                yield break;
            }
            if (fetched.Error is not null)
            {
                s_logger.Error(ConfigMessages.Format(ConfigMessages.DownloadFailedFormat, fileName, fetched.Error));
                OnComplete(run, false, tableName);
                yield break;
            }
            if (fetched.Source == ConfigSource.Server)
            {
                Save(fileName, fetched.Bytes);
            }
            run.Deliver(tableName, fetched.Bytes);
        }
        finally
        {
            run.LoadingFileCount--;
        }
    }

    private void OnComplete(ConfigLoadRun run, bool success, string tableName)
    {
        if (success)
        {
            run.Succeed();
        }
        else
        {
            run.Fail(tableName);
        }
        if (ReferenceEquals(_loadRun, run))
        {
            _loadRun = null;
        }
    }

    /// <summary>
    /// Takes the bytes of <paramref name="fileName"/> from the first source that holds them. A local
    /// copy is that version by its name alone; the server's answer must also carry the sign of a
    /// signed name. Bytes that are empty or refused by <paramref name="validate"/> are never used: a
    /// bad local copy is logged and the next source is tried (a bad persistent copy is deleted, so a
    /// fetched one can take its place); the server is the last source, and what is wrong with its
    /// answer is the error.
    /// </summary>
    private IEnumerator Fetch(string fileKey, string fileName, Func<byte[], string?>? validate, Fetched result)
    {
        foreach ((ConfigSource source, string url) in GetSources(fileKey, fileName))
        {
            if (source == ConfigSource.Server && _rootURL.Length == 0)
            {
                result.Error = ConfigMessages.NoRootURL;
                yield break;
            }
            StartLoadLog(url, source, fileName);
            using WebRequest request = WebRequest.Get(url);
            request.Timeout = _requestTimeout;
            request.MaxBodyBytes = MaxConfigFileBytes;
            yield return request.Send();
            byte[] bytes = request.Bytes;
            bool empty = request.Error is null && bytes.Length == 0;
            string? problem = request.Error
                ?? (empty ? ConfigMessages.ConfigEmpty + fileName : null)
                ?? (source == ConfigSource.Server ? ConfigFileName.Check(fileName, bytes) : null)
                ?? validate?.Invoke(bytes);
            if (problem is null)
            {
                result.Bytes = bytes;
                result.Source = source;
                yield break;
            }
            if (source == ConfigSource.Server)
            {
                result.IsEmpty = empty;
                result.Error = problem;
                yield break;
            }
            s_logger.Warn(ConfigMessages.Format(ConfigMessages.LocalCopyRefusedFormat, fileName, url, problem));
            if (source == ConfigSource.Persistent)
            {
                DeleteFile(Path.Join(_persistentDataPath, fileName));
            }
        }
    }

    private List<(ConfigSource Source, string URL)> GetSources(string fileKey, string fileName)
    {
        var sources = new List<(ConfigSource, string)>(3);
        if (SafePath.IsPlainFileName(fileName) && File.Exists(Path.Join(_persistentDataPath, fileName)))
        {
            sources.Add((ConfigSource.Persistent, Utility.JoinURL(_persistentDataURL, fileName)));
        }
        if (fileKey.Length > 0 && _originConfigDict.TryGetValue(fileKey, out string? origin) && origin == fileName)
        {
            sources.Add((ConfigSource.Package, Utility.JoinURL(_streamingAssetsURL, fileName)));
        }
        sources.Add((ConfigSource.Server, Utility.JoinURL(_rootURL, fileName)));
        return sources;
    }

    private void StartLoadLog(string url, ConfigSource source, string fileName)
    {
        if (!GameSettings.IsCheatingUser)
        {
            return;
        }
        switch (source)
        {
            case ConfigSource.Package:
                s_logger.Info(ConfigMessages.LoadFromStreamingAssets + fileName);
                break;
            case ConfigSource.Persistent:
                s_logger.Info(ConfigMessages.LoadFromPersistentData + fileName);
                break;
            default:
                s_logger.Info(ConfigMessages.DownloadConfig + url);
                break;
        }
    }

    /// <summary>Deletes every file directly in the persistent folder that is not one of <paramref name="requiredFileNameList"/>.</summary>
    private void DeleteUnusedFiles(List<string> requiredFileNameList)
    {
        var keep = new HashSet<string>(requiredFileNameList, StringComparer.Ordinal);
        string[] files;
        try
        {
            files = Directory.GetFiles(_persistentDataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            s_logger.Error(e.Message);
            return;
        }
        foreach (string file in files)
        {
            if (!keep.Contains(Path.GetFileName(file)))
            {
                DeleteFile(file);
            }
        }
    }

    // Written beside the target and renamed over it, so an interrupted save never leaves a file
    // whose name promises a version that its bytes are not.
    private void Save(string fileName, byte[] bytes)
    {
        string path = Path.Join(_persistentDataPath, fileName);
        try
        {
            AtomicFile.WriteAllBytes(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            s_logger.Error(ConfigMessages.Format(ConfigMessages.SaveFailedFormat, fileName, path, e.Message));
        }
    }

    private static void DeleteFile(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            s_logger.Error(e.Message);
        }
    }

    private static Dictionary<string, string>? ReadManifest(byte[] bytes, string source, out string? error)
    {
        ReadOnlySpan<byte> body = bytes;
        ReadOnlySpan<byte> bom = Encoding.UTF8.Preamble;
        string text;
        try
        {
            text = s_strictUtf8.GetString(body.StartsWith(bom) ? body[bom.Length..] : body);
        }
        catch (DecoderFallbackException e)
        {
            error = ConfigMessages.Format(ConfigMessages.ManifestMalformedFormat, source, e.Message);
            return null;
        }
        return ReadManifest(text, source, out error);
    }

    private static Dictionary<string, string>? ReadManifest(string text, string source, out string? error)
    {
        var skipped = new List<string>();
        Dictionary<string, string>? entries = ConfigManifestReader.Read(text, source, skipped, out error);
        if (entries is not null)
        {
            foreach (string line in skipped)
            {
                s_logger.Error(line);
            }
        }
        return entries;
    }

    private sealed class Fetched
    {
        public byte[] Bytes = [];
        public ConfigSource Source;
        public string? Error;
        public bool IsEmpty;
    }
}
