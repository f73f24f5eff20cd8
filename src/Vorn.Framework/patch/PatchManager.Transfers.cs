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
    private readonly SlotCount _transferSlots = new();

    // Checks and saves of received bodies. Their transfers have handed their slots on, so these
    // are bounded on their own: bodies must not pile up in memory when the disk is slower than the network.
    private readonly SlotCount _savingSlots = new();

    // Set while the component stops its routines for a restart or its destruction: the routines'
    // clean-up then must not start further downloads.
    private bool _closing;

    /// <summary>Transfers in flight plus checks of files found in the temporary folder or received.</summary>
    internal int LoadingFileCount => _transferSlots.Taken + _savingSlots.Taken;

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
        while (!_closing && _transferSlots.Taken < MaxLoadingFileCount && _savingSlots.Taken < MaxLoadingFileCount && _waitingFiles.Count > 0)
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

    /// <summary>
    /// The check of a file left in the temporary folder, the transfer and the check of its body,
    /// each step holding its places in the counts only while it runs.
    /// </summary>
    private IEnumerator DownloadFileSteps(AssetBundleFileInfo entry, DownloadFileRequest? batch)
    {
        using TransferSlot? watched = batch is null ? null : TransferSlot.Take(batch);
        var file = new FileDownload(entry, batch, TempFile(entry.signedFileName));
        if (File.Exists(file.TempPath))
        {
            yield return CheckTempFile(file);
            if (file.TempFileFault is null)
            {
                UpdateProgress(batch, entry, entry.size);
                s_logger.Info([PatchMessages.FileHasDownloaded, entry.fileName]);
                yield break;
            }
            s_logger.Warn(PatchMessages.Format(PatchMessages.TempFileCheckFailedFormat, entry.fileName, file.TempFileFault));
        }

        string url = _rootURL + entry.signedFileName;
        s_logger.Info([PatchMessages.StartLoadFile, url]);
        DownloadRequest request = JoinTransfer(url, file);
        try
        {
            yield return WatchTransfer(request, file);
            if (file.Failure is null)
            {
                yield return VerifyBody(request, file);
            }
            if (file.Failure is null)
            {
                UpdateProgress(batch, entry, entry.size);
                s_logger.Info([PatchMessages.DownloadFileSuccess, entry.fileName]);
            }
            else
            {
                OnComplete(batch, false);
                s_logger.Info(PatchMessages.Format(PatchMessages.DownloadFileFailedFormat, entry.fileName, file.Failure));
            }
        }
        finally
        {
            LeaveTransfer(url, request);
        }
    }

    /// <summary>Reads a file an earlier attempt left in the temporary folder, in a transfer's place.</summary>
    private IEnumerator CheckTempFile(FileDownload file)
    {
        using TransferSlot checking = _transferSlots.Take();
        Task<string?> check = Task.Run(() => CheckFile(file.Entry, file.TempPath));
        while (!check.IsCompleted)
        {
            yield return null;
        }
        file.TempFileFault = check.Result;
    }

    /// <summary>The transfer another download already runs for the URL, or a new one that takes a transfer's place.</summary>
    private DownloadRequest JoinTransfer(string url, FileDownload file)
    {
        if (!_downloadingRequestDict.TryGetValue(url, out DownloadRequest? request))
        {
            var web = WebRequest.Get(url);
            if (IsConfigFile(file.Entry.fileName))
            {
                web.MaxBodyBytes = MaxManifestBytes;
            }
            else
            {
                // Content bodies stream into the temporary folder, hashed on the way, so that
                // none of them waits in memory and the check at the end only compares.
                web.MaxBodyBytes = Math.Max(1L, (long)Math.Min(file.Entry.size, long.MaxValue));
                web.BodyFile = file.TempPath;
                web.HashBody = true;
            }
            web.Send();
            float now = GameTime.UnscaledTime;
            request = new DownloadRequest(web) { startTime = now, lastProgressChangeTime = now };
            _downloadingRequestDict[url] = request;
            request.slot = _transferSlots.Take();
        }
        request.watcherCount++;
        return request;
    }

    /// <summary>Reports the transfer's progress each frame until it ends or its bytes stop for longer than the stall time-out.</summary>
    private IEnumerator WatchTransfer(DownloadRequest request, FileDownload file)
    {
        WebRequest transfer = request.webRequest;
        while (!transfer.IsDone)
        {
            // Unscaled frame time: a game paused by a time scale of 0 must not stall every transfer.
            float now = GameTime.UnscaledTime;
            long received = transfer.DownloadedBytes;
            if (request.stall.Moved(received, now))
            {
                request.lastProgress = transfer.Progress;
            }
            else if (request.stall.Silence(now) > _progressTimeout)
            {
                file.Failure = PatchMessages.Timeout;
                yield break;
            }
            UpdateProgress(file.Batch, file.Entry, (ulong)received);
            yield return null;
        }
        if (transfer.Error is { } error)
        {
            file.Failure = error.Length == 0 ? PatchMessages.Unknown : error;
        }
    }

    /// <summary>
    /// Checks the body of a transfer that ended well, once however many downloads watch it: one
    /// written into the temporary folder by the size and MD5 taken as it arrived, one received in
    /// memory on a worker that saves it there when it is the entry's.
    /// </summary>
    private IEnumerator VerifyBody(DownloadRequest request, FileDownload file)
    {
        WebRequest transfer = request.webRequest;
        if (transfer.BodyFile is not null)
        {
            if (!request.bodyChecked)
            {
                request.bodyChecked = true;
                request.bodyCheck = CheckReceivedFile(file.Entry, transfer);
            }
            file.Failure = request.bodyCheck;
            yield break;
        }
        // The first watcher to see the body starts its check and save; the others wait for
        // the same outcome, so one body is written once.
        byte[] body = transfer.Bytes;
        TransferSlot? saving = null;
        if (request.saveTask is null)
        {
            request.saveTask = Task.Run(() => CheckAndSave(file.Entry, body, file.TempPath));
            saving = _savingSlots.Take();
        }
        Task<string?> save = request.saveTask;
        using (saving)
        {
            // The body is in memory: the connection can serve the next waiting file while it is checked.
            request.slot?.Dispose();
            StartWaitingFiles();
            while (!save.IsCompleted)
            {
                yield return null;
            }
        }
        file.Failure = save.Result;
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
            request.slot?.Dispose();
        }
        if (request.watcherCount <= 0)
        {
            request.webRequest.Dispose();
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
        _transferSlots.Clear();
        _savingSlots.Clear();
    }

    /// <summary>One file's download as its steps hand it on to each other.</summary>
    private sealed class FileDownload(AssetBundleFileInfo entry, DownloadFileRequest? batch, string tempPath)
    {
        public AssetBundleFileInfo Entry { get; } = entry;

        public DownloadFileRequest? Batch { get; } = batch;

        /// <summary>Where the body lands before its batch is moved into place.</summary>
        public string TempPath { get; } = tempPath;

        /// <summary>Why the file found in the temporary folder is not the entry's; null when it is.</summary>
        public string? TempFileFault { get; set; }

        /// <summary>Why the transfer or the check of its body failed; null while neither has.</summary>
        public string? Failure { get; set; }
    }
}
