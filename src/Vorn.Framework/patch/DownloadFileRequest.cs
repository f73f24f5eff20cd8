using VornEngine.Lua;
using VornEngine.Routines;

namespace VornFramework;

/// <summary>
/// A batch of content files fetched together, with byte-level progress and the scripts' two
/// callbacks. The patch manager runs its transfers; the batch only keeps the arithmetic.
/// </summary>
public sealed class DownloadFileRequest : IDisposable, ISlotCount
{
    private readonly OrderedDictionary<string, AssetBundleFileInfo> _fileInfoDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ulong> _loadedBytesDict = new(StringComparer.Ordinal);
    private LuaFunction? _onComplete;
    private LuaFunction? _updateProgress;
    private ulong _totalBytes;

    // The sum of _loadedBytesDict, kept as values change: a progress report must not cost a walk
    // over every file of the batch, or a batch of many files makes every frame of its download slower.
    private ulong _loadedBytes;

    /// <summary>The last computed progress of the batch, 0 to 1.</summary>
    public float progress { get; set; }

    /// <summary>The batch's files whose download is being watched right now.</summary>
    public int loadingFileCount { get; set; }

    /// <summary>The routine that runs the batch, kept so that a failure can stop it.</summary>
    public Routine? downloadCoroutine { get; set; }

    /// <summary>The files of the batch by file name, in the order they were added.</summary>
    public IReadOnlyDictionary<string, AssetBundleFileInfo> fileInfoDict => _fileInfoDict;

    /// <summary>Files of the batch queued for a free transfer and not started yet.</summary>
    internal int waitingFileCount { get; set; }

    /// <summary>True once the batch has ended (or was let go of); none of its further files is started.</summary>
    internal bool isFinished { get; set; }

    /// <summary>The files of the batch in the order they were added.</summary>
    internal IEnumerable<AssetBundleFileInfo> Files => _fileInfoDict.Values;

    /// <summary>The sum of the sizes of the batch's files; 0 for an empty batch.</summary>
    public ulong totalBytes
    {
        get
        {
            if (_totalBytes != 0 || _fileInfoDict.Count == 0)
            {
                return _totalBytes;
            }
            ulong sum = 0;
            foreach (AssetBundleFileInfo info in _fileInfoDict.Values)
            {
                sum += info.size;
            }
            _totalBytes = sum;
            return sum;
        }
    }

    /// <summary>The bytes received so far over the whole batch.</summary>
    internal ulong loadedBytes => _loadedBytes;

    /// <summary>Takes the two script handles; the batch owns them until it completes or is disposed.</summary>
    public void SetCallback(LuaFunction? onComplete, LuaFunction? updateProgress)
    {
        _onComplete = onComplete;
        _updateProgress = updateProgress;
    }

    /// <summary>Adds a file with nothing received yet; a file of the same name replaces the earlier one.</summary>
    public void AddFileInfo(AssetBundleFileInfo fileInfo)
    {
        ArgumentNullException.ThrowIfNull(fileInfo);
        if (_loadedBytesDict.TryGetValue(fileInfo.fileName, out ulong earlier))
        {
            _loadedBytes -= earlier;
        }
        _fileInfoDict[fileInfo.fileName] = fileInfo;
        _loadedBytesDict[fileInfo.fileName] = 0;
        _totalBytes = 0;
    }

    public void IncreaseLoadingFileCount() => loadingFileCount++;

    public void DecreaseLoadingFileCount() => loadingFileCount--;

    // A file of the batch holds a place in loadingFileCount while its download is watched.
    void ISlotCount.Raise() => IncreaseLoadingFileCount();

    void ISlotCount.Lower() => DecreaseLoadingFileCount();

    /// <summary>
    /// Records the bytes received of one file, counted up to its size, and reports the batch's
    /// progress when the count changed. A file that is not in the batch is ignored.
    /// </summary>
    public void UpdateProgress(AssetBundleFileInfo fileInfo, ulong loadedBytes)
    {
        ArgumentNullException.ThrowIfNull(fileInfo);
        ulong value = Math.Min(loadedBytes, fileInfo.size);
        if (!_loadedBytesDict.TryGetValue(fileInfo.fileName, out ulong stored) || value == stored)
        {
            return;
        }
        _loadedBytesDict[fileInfo.fileName] = value;
        _loadedBytes = _loadedBytes - stored + value;
        ulong total = totalBytes;
        progress = total == 0 ? 1f : (float)_loadedBytes / total;
        LuaFunctionHelper.Call(_updateProgress, progress, (double)_loadedBytes, (double)total);
    }

    /// <summary>Tells the script how the batch ended and releases both handles; a second call reaches no script.</summary>
    public void OnComplete(bool success)
    {
        LuaFunctionHelper.Call(_onComplete, success);
        Dispose();
    }

    /// <summary>Releases both handles without calling them.</summary>
    public void Dispose()
    {
        LuaFunction? onComplete = _onComplete;
        LuaFunction? updateProgress = _updateProgress;
        _onComplete = null;
        _updateProgress = null;
        LuaFunctionHelper.Dispose(onComplete);
        LuaFunctionHelper.Dispose(updateProgress);
    }
}
