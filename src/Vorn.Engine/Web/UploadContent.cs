/*
 * Copies a request body from an opened source to the connection, sending exactly the length fixed
 * when the source was opened. HttpClient drives it through the serialize overrides; each finished
 * write updates the meter the main thread reads and restarts the watchdog's idle timer. A source
 * that runs short ends the upload with a TransferException worded by its UploadSource.
 */
using System.Net;

namespace VornEngine.Web;

/// <summary>
/// A request body that streams its source to the connection in chunks, counting what went out on its
/// meter, and refusing to pretend a source that ended early was sent whole.
/// </summary>
internal sealed class UploadContent : HttpContent
{
    private const int ChunkBytes = 64 * 1024;

    private readonly Stream _source;
    private readonly long _length;
    private readonly UploadSource _origin;
    private readonly UploadMeter _meter;
    private readonly TransferWatchdog? _watchdog;

    public UploadContent(UploadSource origin, Stream source, long length, UploadMeter meter, TransferWatchdog? watchdog)
    {
        _origin = origin;
        _source = source;
        _length = length;
        _meter = meter;
        _watchdog = watchdog;
        Headers.ContentLength = length;
    }

    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
        SerializeToStreamAsync(stream, context, CancellationToken.None);

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
    {
        // Ends the connect phase before any read, so even an empty body, which skips the loop,
        // switches the watchdog to its idle limit.
        _watchdog?.Alive();
        byte[] chunk = new byte[ChunkBytes];
        long sent = 0;
        while (sent < _length)
        {
            // Capping at the remainder keeps a file that has grown from overrunning
            // Content-Length: 70000 bytes go out as at most 65536, then 4464.
            int want = (int)Math.Min(chunk.Length, _length - sent);
            int read;
            try
            {
                // Only the read is inside the try, so a failed connection write isn't reported as
                // a shrunken source.
                read = await _source.ReadAsync(chunk.AsMemory(0, want), cancellationToken).ConfigureAwait(false);
            }
            catch (IOException e)
            {
                throw new TransferException(_origin.Shrank(sent, _length), e);
            }
            if (read == 0)
            {
                throw new TransferException(_origin.Shrank(sent, _length));
            }
            await stream.WriteAsync(chunk.AsMemory(0, read), cancellationToken).ConfigureAwait(false);
            sent += read;
            // The meter overwrites its value, so it needs the running total, not this chunk's
            // size.
            _meter.Sent(sent);
            _watchdog?.Alive();
        }
    }

    protected override bool TryComputeLength(out long length)
    {
        length = _length;
        return true;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _source.Dispose();
        }
        base.Dispose(disposing);
    }
}
