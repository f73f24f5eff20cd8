using System.Collections;
using VornEngine.App;
using VornEngine.IO;
using VornEngine.Lua;
using VornEngine.Routines;
using VornEngine.Web;

namespace VornFramework;

/// <summary>
/// One file that a script wants from the network: handed to <see cref="DownloaderManager"/> with
/// <see cref="Download(LuaFunction?, LuaFunction?)"/>, it reports progress once per frame and completion once, retries a failed
/// transfer <see cref="retryTimes"/> times, and keeps the received bytes until <see cref="Destroy"/>.
/// A save path makes a local copy below the persistent data directory that later downloads of the
/// same path read instead of the network.
/// </summary>
public class FileDownloader
{
    /// <summary>The class-wide time-out before any script sets one, in seconds.</summary>
    public const float InitialDefaultTimeout = 15f;

    private static readonly IVornLogger s_logger = VornLogger.GetLogger<FileDownloader>().WithPrefixVornTag();

    private static float s_defaultTimeout = InitialDefaultTimeout;

    private float _timeout;
    private readonly string _url;
    private readonly string _savePath = "";
    private readonly string? _localURL;

    // Set when the script's save path resolved outside the persistent data directory; every
    // download of this downloader then fails with it, so nothing is read or written out there.
    private readonly string? _savePathError;

    private LuaFunction? _onComplete;
    private LuaFunction? _onProgress;
    private byte[] _bytes = [];
    private DownloaderState _state;

    public FileDownloader(string url)
        : this(url, "")
    {
    }

    /// <summary>
    /// <paramref name="savePath"/> is relative to the persistent data directory; empty or null for
    /// no local copy. A path that leaves the directory once resolved is not refused here: each
    /// download of it fails with an error that names it.
    /// </summary>
    public FileDownloader(string url, string? savePath)
    {
        ArgumentNullException.ThrowIfNull(url);
        _url = url;
        _timeout = s_defaultTimeout;
        if (string.IsNullOrEmpty(savePath))
        {
            return;
        }
        string root = AppInfo.PersistentDataPath;
        if (SafePath.TryJoinUnder(root, savePath, out string fullPath))
        {
            _savePath = fullPath;
            _localURL = Utility.GetPersistentDataURL().StartsWith("file://", StringComparison.Ordinal) ? "file://" + fullPath : fullPath;
        }
        else
        {
            _savePathError = DownloadMessages.Format(DownloadMessages.SavePathOutsideFormat, savePath, root, url);
        }
    }

    /// <summary>The current time in milliseconds since 1970-01-01 UTC, set when the manager starts the transfer.</summary>
    public long connSid { get; set; }

    /// <summary>The value of <see cref="retryTimes"/> when the manager started the transfer.</summary>
    public int maxRetryTimes { get; set; }

    /// <summary>How many times a failed transfer is repeated.</summary>
    public int retryTimes { get; set; }

    /// <summary>The absolute path of the local copy; empty when there is none.</summary>
    internal string SavePath => _savePath;

    internal DownloaderState State => _state;

    /// <summary>
    /// Sets the time-out of downloaders created from now on: a transfer that receives no data for
    /// that many seconds fails (and is retried like any failure). 0 turns the time-out off.
    /// </summary>
    public static void SetDefaultTimeout(float seconds) => s_defaultTimeout = CheckTimeout(seconds);

    internal static float DefaultTimeout => s_defaultTimeout;

    internal static void ResetState() => s_defaultTimeout = InitialDefaultTimeout;

    /// <summary>Sets this downloader's time-out (see <see cref="SetDefaultTimeout"/>); it applies from the next attempt.</summary>
    public void SetTimeout(float seconds) => _timeout = CheckTimeout(seconds);

    /// <summary>The received content; empty before a success and after <see cref="Destroy"/>.</summary>
    public byte[] GetBytes() => _bytes;

    /// <summary>Drops what was received.</summary>
    public virtual void Destroy() => _bytes = [];

    /// <summary>
    /// Stores the two callbacks and queues the downloader: <paramref name="onComplete"/> is called once
    /// with true or false, <paramref name="onProgress"/> once per frame with the share received (0 to 1)
    /// while the transfer runs. Either may be null. The downloader owns the handles from here on.
    /// </summary>
    public void Download(LuaFunction? onComplete, LuaFunction? onProgress)
    {
        DownloaderManager? manager = DownloaderManager.Instance;
        string? refusal = manager is null ? DownloadMessages.NoManager : _state != DownloaderState.Idle ? DownloadMessages.Busy : null;
        if (refusal is not null)
        {
            LuaFunctionHelper.Dispose(onComplete);
            LuaFunctionHelper.Dispose(onProgress);
            throw new InvalidOperationException(refusal);
        }
        ReleaseCallbacks();
        _onComplete = onComplete;
        _onProgress = onProgress;
        manager!.Download(this);
    }

    public void Download(LuaFunction? onComplete) => Download(onComplete, null);

    /// <summary>
    /// The transfer routine, with <paramref name="retryTime"/> repeats after failures; the manager
    /// normally starts it. Run it as a frame routine or await it; it ends after the completion
    /// callback. The downloader counts as running from this call on, so the routine must be run.
    /// </summary>
    public IEnumerator DownloadInCoroutine(int retryTime)
    {
        ThrowIfBusy();
        return BeginTransfer(retryTime);
    }

    /// <summary>
    /// The script form of <see cref="DownloadInCoroutine"/>: runs the routine outside the queue, on
    /// the manager, and gives an operation that is done when it has ended.
    /// </summary>
    internal PendingOperation StartInCoroutine(int retryTime)
    {
        DownloaderManager manager = DownloaderManager.Instance ?? throw new InvalidOperationException(DownloadMessages.NoManager);
        return manager.RunOutsideQueue(DownloadInCoroutine(retryTime));
    }

    /// <summary>The URL the transfer reads: the local copy's when it exists, otherwise the remote one.</summary>
    public string GetURL() => _localURL is not null && File.Exists(_savePath) ? _localURL : _url;

    /// <summary>A new, unsent transfer of <see cref="GetURL"/>.</summary>
    public virtual WebRequest GetWebRequest() => WebRequest.Get(GetURL());

    /// <summary>
    /// Keeps what a successful transfer received and writes the local copy when a save path was
    /// given and no copy exists yet. A failed write is logged and changes nothing else.
    /// </summary>
    public virtual void SaveData(WebRequest transfer)
    {
        _bytes = transfer.Bytes;
        if (_bytes.Length > 0 && NeedsLocalCopy())
        {
            FileEx.WriteAllBytes(_savePath, _bytes, true);
        }
    }

    /// <summary>
    /// Ends the download: the manager first (so the next waiting downloader starts before the
    /// script hears of this one's end), then the completion callback, then the handles are released.
    /// </summary>
    public void OnComplete(bool success)
    {
        _state = DownloaderState.Idle;
        DownloaderManager.Instance?.OnDownloadComplete(this);
        // The callback may hand this downloader over again with new handles; only the handles of
        // this download are released after it.
        LuaFunction? onComplete = _onComplete;
        LuaFunction? onProgress = _onProgress;
        _onComplete = null;
        _onProgress = null;
        LuaFunctionHelper.Call(onComplete, success);
        LuaFunctionHelper.Dispose(onComplete);
        LuaFunctionHelper.Dispose(onProgress);
    }

    /// <summary>Releases both callback handles without calling them.</summary>
    public void Dispose() => ReleaseCallbacks();

    /// <summary>Logs where the next attempt reads from.</summary>
    public void StartLoadLog()
    {
        if (_savePath.Length == 0 || !File.Exists(_savePath))
        {
            s_logger.Info(DownloadMessages.DownloadFile + _url);
        }
        else
        {
            s_logger.Info(DownloadMessages.LocalFile + Path.GetFileName(_savePath));
        }
    }

    /// <summary>Replaces the received bytes, for downloaders that read the body into something else too.</summary>
    private protected void SetBytes(byte[] bytes) => _bytes = bytes;

    /// <summary>True when a save path was given and nothing is stored under it yet.</summary>
    private protected bool NeedsLocalCopy() => _savePath.Length > 0 && !File.Exists(_savePath);

    /// <summary>
    /// Checks a transfer that ended without an error before <see cref="SaveData"/> keeps it; returns
    /// null when it is usable, or why it is not, which counts as a failed attempt.
    /// </summary>
    private protected virtual string? Accept(WebRequest transfer) => null;

    /// <summary>Marks the downloader running and gives the routine the manager runs.</summary>
    internal IEnumerator BeginTransfer(int retryTime)
    {
        _state = DownloaderState.Running;
        return Transfer(retryTime);
    }

    internal void MarkWaiting()
    {
        ThrowIfBusy();
        _state = DownloaderState.Waiting;
    }

    /// <summary>Taken out of the waiting queue before it started: it goes back to idle and lets go of its handles.</summary>
    internal void Abandon()
    {
        _state = DownloaderState.Idle;
        ReleaseCallbacks();
    }

    private IEnumerator Transfer(int retryTime)
    {
        bool completed = false;
        try
        {
            if (_savePathError is not null)
            {
                s_logger.Error(_savePathError);
                completed = true;
                OnComplete(false);
                yield break;
            }
            for (int attemptsLeft = retryTime; ; attemptsLeft--)
            {
                StartLoadLog();
                string? error = null;
                WebRequest transfer = GetWebRequest();
                try
                {
                    transfer.Send();
                    float timeout = _timeout;
                    var stall = new StallWatch<double>(GameTime.RealTimeSinceStartup);
                    while (!transfer.IsDone)
                    {
                        long received = transfer.DownloadedBytes;
                        double now = GameTime.RealTimeSinceStartup;
                        if (!stall.Moved(received, now) && timeout > 0 && stall.Silence(now) >= timeout)
                        {
                            transfer.Abort();
                            error = DownloadMessages.Format(DownloadMessages.StalledFormat, timeout);
                            break;
                        }
                        LuaFunctionHelper.Call(_onProgress, transfer.Progress);
                        yield return null;
                    }
                    error ??= transfer.Error ?? Accept(transfer);
                    if (error is null)
                    {
                        Save(transfer);
                        completed = true;
                        OnComplete(true);
                        yield break;
                    }
                    s_logger.Warn(DownloadMessages.Format(DownloadMessages.DownloadFailedFormat, transfer.Url, error));
                }
                finally
                {
                    transfer.Dispose();
                }
                if (attemptsLeft <= 0)
                {
                    completed = true;
                    OnComplete(false);
                    yield break;
                }
            }
        }
        finally
        {
            // Stopped before its end (its host was destroyed or deactivated): the scripts will never
            // hear of this download, so nothing may keep their handles or its place among the running.
            // The next waiting downloader is not started from here, as the host may be going away.
            if (!completed)
            {
                _state = DownloaderState.Idle;
                DownloaderManager.Instance?.Forget(this);
                ReleaseCallbacks();
            }
        }
    }

    private void Save(WebRequest transfer)
    {
        try
        {
            SaveData(transfer);
        }
        catch (Exception e)
        {
            s_logger.Error(DownloadMessages.Format(DownloadMessages.SaveFailedFormat, Path.GetFileName(_savePath), e.Message), e);
        }
    }

    private void ReleaseCallbacks()
    {
        LuaFunctionHelper.Dispose(_onComplete);
        LuaFunctionHelper.Dispose(_onProgress);
        _onComplete = null;
        _onProgress = null;
    }

    private void ThrowIfBusy()
    {
        if (_state != DownloaderState.Idle)
        {
            throw new InvalidOperationException(DownloadMessages.Busy);
        }
    }

    private static float CheckTimeout(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0)
        {
            throw new ArgumentException(DownloadMessages.Format(DownloadMessages.TimeoutInvalidFormat, seconds), nameof(seconds));
        }
        return seconds;
    }
}
