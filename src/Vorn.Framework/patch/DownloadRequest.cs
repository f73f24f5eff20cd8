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
    public float lastProgressChangeTime
    {
        get => stall.LastMove;
        set => stall.LastMove = value;
    }

    /// <summary>The transfer's progress fraction as last seen, 0 to 1.</summary>
    public float lastProgress { get; set; }

    /// <summary>
    /// Judges stalls by the byte count rather than by <see cref="lastProgress"/>, on frame time;
    /// shared by every watcher, so that a silence is measured from the transfer's last byte.
    /// </summary>
    internal StallWatch<float> stall { get; } = new(0f);

    /// <summary>Downloads watching this transfer right now; the last one to leave a running transfer cancels it.</summary>
    internal int watcherCount { get; set; }

    /// <summary>True once the first watcher has checked a body that the transfer wrote into its file.</summary>
    internal bool bodyChecked { get; set; }

    /// <summary>Null when that file is the entry's, else why not.</summary>
    internal string? bodyCheck { get; set; }

    /// <summary>The check and save of a body received in memory, started by the first watcher that sees the transfer done.</summary>
    internal Task<string?>? saveTask { get; set; }

    /// <summary>
    /// The transfer's place among those in flight. It is given back early once a body has arrived in
    /// memory and only its check is left, or else when the transfer leaves the table.
    /// </summary>
    internal TransferSlot? slot { get; set; }
}
