using VornEngine.Web;

namespace VornFramework;

/// <summary>
/// One content transfer in flight, shared by every download that wants its URL. Besides the
/// stall bookkeeping it carries the check of the received body, so that a body is checked and
/// saved once however many batches watch the transfer.
/// </summary>
public sealed class DownloadRequest
{
    public DownloadRequest(WebRequest webRequest)
    {
        ArgumentNullException.ThrowIfNull(webRequest);
        this.webRequest = webRequest;
    }

    /// <summary>The running HTTP GET.</summary>
    public WebRequest webRequest { get; }

    /// <summary>Frame time, in seconds, when the transfer was started.</summary>
    public float startTime { get; set; }

    /// <summary>Frame time, in seconds, when the received byte count last moved; starts equal to <see cref="startTime"/>.</summary>
    public float lastProgressChangeTime { get; set; }

    /// <summary>The transfer's progress fraction as last seen, 0 to 1.</summary>
    public float lastProgress { get; set; }

    /// <summary>
    /// The byte count as last seen. Stalls are judged by it rather than by <see cref="lastProgress"/>:
    /// a server that announces no length reports a fraction of 0 throughout while its bytes still flow.
    /// </summary>
    internal long lastBytes { get; set; }

    /// <summary>Downloads watching this transfer right now; the last one to leave a running transfer cancels it.</summary>
    internal int watcherCount { get; set; }

    /// <summary>True once the first watcher has checked a body that the transfer wrote into its file.</summary>
    internal bool bodyChecked { get; set; }

    /// <summary>Null when that file is the entry's, else why not.</summary>
    internal string? bodyCheck { get; set; }

    /// <summary>The check and save of a body received in memory, started by the first watcher that sees the transfer done.</summary>
    internal Task<string?>? saveTask { get; set; }

    /// <summary>True once the transfer's slot was handed on: its body has arrived and only its check is left.</summary>
    internal bool slotFreed { get; set; }
}
