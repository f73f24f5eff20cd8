using System.Collections;
using VornEngine.Routines;

namespace VornFramework;

/// <summary>
/// The download queue of the scripts' <see cref="FileDownloader"/>s: at most
/// <see cref="MaxDownloadingCount"/> transfers run at once, as frame routines on this component;
/// the others wait in the order they were handed over, and the first of them starts as soon as a
/// running one ends.
/// </summary>
public sealed class DownloaderManager : FrameworkComponent<DownloaderManager>
{
    public const int MaxDownloadingCount = 6;

    private readonly Queue<FileDownloader> _waitingQueue = new();
    private readonly List<FileDownloader> _downloadingList = [];

    internal int WaitingCount => _waitingQueue.Count;

    internal int DownloadingCount => _downloadingList.Count;

    internal bool IsDownloading(FileDownloader downloader) => _downloadingList.Contains(downloader);

    /// <summary>Queues the downloader and starts what the limit allows. A downloader already waiting or running is refused.</summary>
    public void Download(FileDownloader downloader)
    {
        ArgumentNullException.ThrowIfNull(downloader);
        downloader.MarkWaiting();
        _waitingQueue.Enqueue(downloader);
        DownloadNext();
    }

    /// <summary>Starts waiting downloaders, first come first served, while fewer than the limit run.</summary>
    public void DownloadNext()
    {
        while (_waitingQueue.Count > 0 && _downloadingList.Count < MaxDownloadingCount)
        {
            FileDownloader downloader = _waitingQueue.Dequeue();
            downloader.maxRetryTimes = downloader.retryTimes;
            downloader.connSid = (long)Math.Round((DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds);
            _downloadingList.Add(downloader);
            StartRoutine(downloader.BeginTransfer(downloader.retryTimes));
        }
    }

    /// <summary>Called by a downloader when it ends; a downloader this manager no longer counts starts nothing.</summary>
    public void OnDownloadComplete(FileDownloader downloader)
    {
        if (_downloadingList.Remove(downloader))
        {
            DownloadNext();
        }
    }

    /// <summary>
    /// Forgets every downloader. Waiting ones never start and let go of their script handles;
    /// running ones go on to their end and call their scripts, but their end starts no other.
    /// </summary>
    public override void Restart() => Clear();

    /// <summary>
    /// Runs a downloader's transfer routine outside the queue and gives an operation that is done
    /// when the routine has ended, for scripts, which cannot wait on a routine directly.
    /// </summary>
    internal PendingOperation RunOutsideQueue(IEnumerator transfer)
    {
        var operation = new DownloadRoutineOperation();
        StartRoutine(operation.Run(transfer));
        return operation;
    }

    /// <summary>Drops a running downloader whose routine was stopped, without starting another.</summary>
    internal void Forget(FileDownloader downloader) => _downloadingList.Remove(downloader);

    protected override void OnDestroyed()
    {
        Clear();
        base.OnDestroyed();
    }

    private void Clear()
    {
        while (_waitingQueue.TryDequeue(out FileDownloader? downloader))
        {
            downloader.Abandon();
        }
        _downloadingList.Clear();
    }
}
