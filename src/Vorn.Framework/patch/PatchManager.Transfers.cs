using System.Collections;
using VornEngine.App;
using VornEngine.Web;

namespace VornFramework;

// The transfers of content files: at most six at once over all batches, one per URL, each body
// checked against its manifest entry before it is saved into the temporary folder, and a batch's
// files moved into place only when all of them have arrived.
public sealed partial class PatchManager
{
    // The two manifests' entries carry no real size (1024 stands in), so their bodies are bounded
    // by this instead: far above any manifest, far below what would hurt to hold in memory.
    private const long MaxManifestBytes = 64L * 1024 * 1024;

    private readonly List<DownloadFileRequest> _reuqestList = [];
    private readonly Dictionary<string, DownloadRequest> _downloadingRequestDict = new(StringComparer.Ordinal);

    // Files of running batches that wait for a free transfer, in the order their batches asked.
    // A transfer that ends starts the next one itself, so no routine walks this queue each frame.
    private readonly Queue<(AssetBundleFileInfo Entry, DownloadFileRequest Batch)> _waitingFiles = new();

    // Transfers in flight started by this component, and checks of files already in the
    // temporary folder, which take a transfer's place while they read the disk.
    private int _loadingFileCount;

    // Checks and saves of received bodies. Their transfers have handed their slots on, so these
    // are bounded on their own: bodies must not pile up in memory when the disk is slower than the network.
    private int _savingFileCount;

    // Set while the component stops its routines for a restart or its destruction: the routines'
    // clean-up then must not start further downloads.
    private bool _closing;

    /// <summary>Transfers in flight plus checks of files found in the temporary folder or received.</summary>
    internal int LoadingFileCount => _loadingFileCount + _savingFileCount;

    /// <summary>The persistent folder's file of a signed name.</summary>
    private string PersistentFile(string signedFileName) => Path.Join(_persistentDataPath, signedFileName);

    /// <summary>The temporary folder's file of a signed name.</summary>
    private string TempFile(string signedFileName) => Path.Join(_downloadPath, signedFileName);

    private void StartDownload(DownloadFileRequest batch)
    {
        _reuqestList.Add(batch);
        if (batch.fileInfoDict.Count == 0)
        {
            OnComplete(batch, true);
            return;
        }
        batch.downloadCoroutine = StartRoutine(DownloadFileList(batch));
    }

    private IEnumerator DownloadFileList(DownloadFileRequest batch)
    {
        foreach (AssetBundleFileInfo entry in batch.Files)
        {
            _waitingFiles.Enqueue((entry, batch));
            batch.waitingFileCount++;
        }
        StartWaitingFiles();
        while (batch.waitingFileCount > 0 || batch.loadingFileCount > 0)
        {
            yield return null;
        }
        if (batch.isFinished)
        {
            yield break;
        }
        // Every file reaches the disk before any is moved where a stored sign would make it
        // trusted by name; the flushes run side by side, so the file system commits them together.
        // Flush and moves run off the main thread: for a large batch they take longer than a frame.
        (string Temp, string Target, ulong Size)[] files =
            [.. batch.Files.Select(entry => (TempFile(entry.signedFileName), PersistentFile(entry.signedFileName), entry.size))];
        Task<string?> install = Task.Run(() => StagedFile.FlushAll([.. files.Select(file => file.Temp)]) ?? MoveDownloadedFiles(files));
        while (!install.IsCompleted)
        {
            yield return null;
        }
        if (batch.isFinished)
        {
            yield break;
        }
        string? error = install.Result;
        if (error is not null)
        {
            s_logger.Error(error);
        }
        OnComplete(batch, error is null);
    }

    /// <summary>Starts waiting files while transfers are free; files of batches that have ended are dropped.</summary>
    private void StartWaitingFiles()
    {
        while (!_closing && _loadingFileCount < MaxLoadingFileCount && _savingFileCount < MaxLoadingFileCount && _waitingFiles.Count > 0)
        {
            (AssetBundleFileInfo entry, DownloadFileRequest batch) = _waitingFiles.Dequeue();
            batch.waitingFileCount--;
            if (!batch.isFinished)
            {
                StartRoutine(DownloadFile(entry, batch));
            }
        }
    }

    /// <summary>
    /// Fetches one file into the temporary folder, or watches the transfer another download
    /// already runs for its URL. A body is saved only when its size and MD5 are the entry's
    /// (for a manifest: when its MD5 carries the manifest's sign); any other outcome fails the batch.
    /// </summary>
    private IEnumerator DownloadFile(AssetBundleFileInfo entry, DownloadFileRequest? batch)
    {
        yield return DownloadFileSteps(entry, batch);
        // Only a download that ran to its end hands its transfer on. One stopped with its
        // component must not start routines while the engine is stopping them.
        StartWaitingFiles();
    }

    private IEnumerator DownloadFileSteps(AssetBundleFileInfo entry, DownloadFileRequest? batch)
    {
        batch?.IncreaseLoadingFileCount();
        string url = "";
        DownloadRequest? request = null;
        bool checkingLocalFile = false;
        bool savingBody = false;
        try
        {
            string tempPath = TempFile(entry.signedFileName);
            if (File.Exists(tempPath))
            {
                _loadingFileCount++;
                checkingLocalFile = true;
                Task<string?> check = Task.Run(() => CheckFile(entry, tempPath));
                while (!check.IsCompleted)
                {
                    yield return null;
                }
                _loadingFileCount--;
                checkingLocalFile = false;
                if (check.Result is null)
                {
                    UpdateProgress(batch, entry, entry.size);
                    s_logger.Info([PatchMessages.FileHasDownloaded, entry.fileName]);
                    yield break;
                }
                s_logger.Warn(PatchMessages.Format(PatchMessages.TempFileCheckFailedFormat, entry.fileName, check.Result));
            }

            url = _rootURL + entry.signedFileName;
            s_logger.Info([PatchMessages.StartLoadFile, url]);
            if (!_downloadingRequestDict.TryGetValue(url, out request))
            {
                var web = WebRequest.Get(url);
                if (IsConfigFile(entry.fileName))
                {
                    web.MaxBodyBytes = MaxManifestBytes;
                }
                else
                {
                    // Content bodies stream into the temporary folder, hashed on the way, so that
                    // none of them waits in memory and the check at the end only compares.
                    web.MaxBodyBytes = Math.Max(1L, (long)Math.Min(entry.size, long.MaxValue));
                    web.BodyFile = tempPath;
                    web.HashBody = true;
                }
                web.Send();
                float now = GameTime.UnscaledTime;
                request = new DownloadRequest(web) { startTime = now, lastProgressChangeTime = now };
                _downloadingRequestDict[url] = request;
                _loadingFileCount++;
            }
            request.watcherCount++;

            string? reason = null;
            WebRequest transfer = request.webRequest;
            while (!transfer.IsDone)
            {
                // Unscaled frame time: a game paused by a time scale of 0 must not stall every transfer.
                float now = GameTime.UnscaledTime;
                long received = transfer.DownloadedBytes;
                if (received != request.lastBytes)
                {
                    request.lastBytes = received;
                    request.lastProgress = transfer.Progress;
                    request.lastProgressChangeTime = now;
                }
                else if (now - request.lastProgressChangeTime > _progressTimeout)
                {
                    reason = PatchMessages.Timeout;
                    break;
                }
                UpdateProgress(batch, entry, (ulong)received);
                yield return null;
            }

            if (reason is null && transfer.Error is { } error)
            {
                reason = error.Length == 0 ? PatchMessages.Unknown : error;
            }
            if (reason is null && transfer.BodyFile is not null)
            {
                if (!request.bodyChecked)
                {
                    request.bodyChecked = true;
                    request.bodyCheck = CheckReceivedFile(entry, transfer);
                }
                reason = request.bodyCheck;
            }
            else if (reason is null)
            {
                // The first watcher to see the body starts its check and save; the others wait for
                // the same outcome, so one body is written once.
                byte[] body = transfer.Bytes;
                if (request.saveTask is null)
                {
                    request.saveTask = Task.Run(() => CheckAndSave(entry, body, tempPath));
                    _savingFileCount++;
                    savingBody = true;
                }
                Task<string?> save = request.saveTask;
                // The body is in memory: the connection can serve the next waiting file while it is checked.
                FreeTransferSlot(request);
                StartWaitingFiles();
                while (!save.IsCompleted)
                {
                    yield return null;
                }
                if (savingBody)
                {
                    _savingFileCount--;
                    savingBody = false;
                }
                reason = save.Result;
            }

            if (reason is null)
            {
                UpdateProgress(batch, entry, entry.size);
                s_logger.Info([PatchMessages.DownloadFileSuccess, entry.fileName]);
            }
            else
            {
                OnComplete(batch, false);
                s_logger.Info(PatchMessages.Format(PatchMessages.DownloadFileFailedFormat, entry.fileName, reason));
            }
        }
        finally
        {
            if (checkingLocalFile)
            {
                _loadingFileCount--;
            }
            if (savingBody)
            {
                _savingFileCount--;
            }
            if (request is not null)
            {
                LeaveTransfer(url, request);
            }
            batch?.DecreaseLoadingFileCount();
        }
    }

    /// <summary>
    /// One watcher is done with a transfer. The first to leave takes it out of the table; the
    /// last one cancels it when it still runs, since no one is left to save what it brings.
    /// </summary>
    private void LeaveTransfer(string url, DownloadRequest request)
    {
        request.watcherCount--;
        if (_downloadingRequestDict.TryGetValue(url, out DownloadRequest? held) && ReferenceEquals(held, request))
        {
            _downloadingRequestDict.Remove(url);
            FreeTransferSlot(request);
        }
        if (request.watcherCount <= 0)
        {
            request.webRequest.Dispose();
        }
    }

    /// <summary>Gives a transfer's place back once; later watchers and its end find it given already.</summary>
    private void FreeTransferSlot(DownloadRequest request)
    {
        if (!request.slotFreed)
        {
            request.slotFreed = true;
            _loadingFileCount--;
        }
    }

    private static void UpdateProgress(DownloadFileRequest? batch, AssetBundleFileInfo entry, ulong bytes) =>
        batch?.UpdateProgress(entry, bytes);

    /// <summary>
    /// Moves every file of a batch from the temporary folder into place, then checks that each
    /// is there with its size. Gives null when all are, else what is wrong. Files moved before a
    /// failure stay: they carry their version in their names, and no manifest names them until the
    /// signs of a completed update are stored. Runs on a worker: it touches only the files given.
    /// </summary>
    private static string? MoveDownloadedFiles((string Temp, string Target, ulong Size)[] files)
    {
        foreach ((string temp, string target, _) in files)
        {
            try
            {
                FileEx.Move(temp, target);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return PatchMessages.Format(PatchMessages.MoveFailedFormat, Path.GetFileName(target), e.Message);
            }
        }
        foreach ((_, string target, ulong size) in files)
        {
            var file = new FileInfo(target);
            if (!file.Exists || (ulong)file.Length != size)
            {
                return PatchMessages.Format(PatchMessages.NotInPlaceFormat, Path.GetFileName(target), size, file.Exists ? file.Length : -1);
            }
        }
        return null;
    }

    private string? MoveDownloadedFile(AssetBundleFileInfo entry)
    {
        try
        {
            FileEx.Move(TempFile(entry.signedFileName), PersistentFile(entry.signedFileName));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return PatchMessages.Format(PatchMessages.MoveFailedFormat, entry.signedFileName, e.Message);
        }
    }

    /// <summary>
    /// Ends a batch. The pending main batch first installs its manifest and stores the new state;
    /// when that fails the batch reports failure too. A failed batch starts no further file.
    /// </summary>
    private void OnComplete(DownloadFileRequest? batch, bool success)
    {
        if (batch is null || batch.isFinished)
        {
            return;
        }
        batch.isFinished = true;
        _reuqestList.Remove(batch);
        if (ReferenceEquals(batch, _updatePatchRequest))
        {
            success = OnUpdatePatchComplete(success);
            _updatePatchRequest = null;
        }
        if (!success && batch.downloadCoroutine is { } routine)
        {
            StopRoutine(routine);
        }
        batch.OnComplete(success);
    }

    /// <summary>What destruction leaves: no batch, no handle held for a script, no transfer running.</summary>
    private void ReleaseDownloads()
    {
        foreach (DownloadFileRequest batch in _reuqestList)
        {
            batch.isFinished = true;
            batch.Dispose();
        }
        _reuqestList.Clear();
        if (_updatePatchRequest is not null)
        {
            _updatePatchRequest.isFinished = true;
            _updatePatchRequest.Dispose();
            _updatePatchRequest = null;
        }
        // Their watchers have stopped, so nothing would save what these bring: cancel them
        // rather than leave connections open for nobody.
        foreach (DownloadRequest request in _downloadingRequestDict.Values)
        {
            request.webRequest.Dispose();
        }
        _downloadingRequestDict.Clear();
        _waitingFiles.Clear();
        _loadingFileCount = 0;
        _savingFileCount = 0;
    }
}
