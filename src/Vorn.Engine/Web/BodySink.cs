using VornEngine.Values;

namespace VornEngine.Web;

/// <summary>
/// Where the body of a response goes as it arrives (memory today; a file or a decoded image are
/// other sinks). The base keeps the byte counters that the main thread reads while the transfer
/// runs, and enforces the size limit before any byte past it is stored.
/// </summary>
internal abstract class BodySink : IDisposable
{
    private readonly System.Security.Cryptography.IncrementalHash? _md5;
    private long _receivedBytes;
    private long _expectedBytes = -1;

    /// <param name="maxBytes">The most bytes the body may have; 0 for no limit.</param>
    /// <param name="hash">Whether to hash the body as it arrives, while the connection waits for more.</param>
    protected BodySink(long maxBytes, bool hash)
    {
        MaxBytes = maxBytes;
        _md5 = hash ? System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.MD5) : null;
    }

    public long MaxBytes { get; }

    /// <summary>Bytes stored so far. Safe to read from any thread.</summary>
    public long ReceivedBytes => Volatile.Read(ref _receivedBytes);

    /// <summary>The announced length of the body, or -1 while it is not known. Safe to read from any thread.</summary>
    public long ExpectedBytes => Volatile.Read(ref _expectedBytes);

    /// <summary>Called once before the first byte, with the announced length or -1.</summary>
    public void Begin(long expectedBytes)
    {
        if (MaxBytes > 0 && expectedBytes > MaxBytes)
        {
            // Refuse at once: reading a body that will be refused anyway only wastes the connection.
            throw new TransferException(WebRequestErrors.Format(WebRequestErrors.BodyTooLongFormat, MaxBytes));
        }
        OnBegin(expectedBytes);
        Volatile.Write(ref _expectedBytes, expectedBytes);
    }

    public void Write(ReadOnlySpan<byte> data)
    {
        long received = _receivedBytes + data.Length;
        if (MaxBytes > 0 && received > MaxBytes)
        {
            throw new TransferException(WebRequestErrors.Format(WebRequestErrors.BodyTooLongFormat, MaxBytes));
        }
        OnWrite(data);
        _md5?.AppendData(data);
        Volatile.Write(ref _receivedBytes, received);
    }

    /// <summary>The MD5 of every byte written; zero when the sink does not hash. Call once, after the last write.</summary>
    public Hash128 TakeMD5() => _md5 is null ? Hash128.Zero : Hash128.FromBytes(_md5.GetHashAndReset());

    /// <summary>
    /// Ends the body on the worker, after the last write: <paramref name="keep"/> is true when the
    /// transfer succeeded and what was stored should be kept. A failure here is the transfer's.
    /// </summary>
    public virtual void Finish(bool keep)
    {
    }

    /// <summary>Lets go of what the sink holds; a body not finished with keep is discarded.</summary>
    public virtual void Dispose() => _md5?.Dispose();

    protected abstract void OnBegin(long expectedBytes);

    protected abstract void OnWrite(ReadOnlySpan<byte> data);
}
