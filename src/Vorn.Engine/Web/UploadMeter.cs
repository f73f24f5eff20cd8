namespace VornEngine.Web;

/// <summary>How much of a request body has gone out: written by the worker, read by the main thread while the transfer runs.</summary>
internal sealed class UploadMeter
{
    private long _sentBytes;
    private long _totalBytes = -1;

    public long SentBytes => Volatile.Read(ref _sentBytes);

    /// <summary>The body's length once its source is open; -1 before.</summary>
    public long TotalBytes => Volatile.Read(ref _totalBytes);

    public void Opened(long totalBytes) => Volatile.Write(ref _totalBytes, totalBytes);

    public void Sent(long sentBytes) => Volatile.Write(ref _sentBytes, sentBytes);
}
