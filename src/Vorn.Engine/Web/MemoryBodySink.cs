namespace VornEngine.Web;

/// <summary>Keeps the body in one growing array, sized to the announced length when there is one.</summary>
internal sealed class MemoryBodySink : BodySink
{
    // An announced length is only a claim; memory for more than this is taken as bytes arrive.
    private const int MaxUpfrontBytes = 16 * 1024 * 1024;

    private byte[] _buffer = [];
    private int _count;

    public MemoryBodySink(long maxBytes, bool hash) : base(maxBytes, hash)
    {
    }

    /// <summary>The stored body. Call only after the transfer has ended.</summary>
    public byte[] TakeBytes()
    {
        if (_count != _buffer.Length)
        {
            Array.Resize(ref _buffer, _count);
        }
        return _buffer;
    }

    protected override void OnBegin(long expectedBytes)
    {
        if (expectedBytes > 0)
        {
            _buffer = new byte[Math.Min(expectedBytes, Math.Min(MaxUpfrontBytes, Array.MaxLength))];
        }
    }

    protected override void OnWrite(ReadOnlySpan<byte> data)
    {
        long needed = (long)_count + data.Length;
        if (needed > _buffer.Length)
        {
            Grow(needed);
        }
        data.CopyTo(_buffer.AsSpan(_count));
        _count = (int)needed;
    }

    private void Grow(long needed)
    {
        if (needed > Array.MaxLength)
        {
            throw new TransferException(WebRequestErrors.Format(WebRequestErrors.BodyTooLongForMemoryFormat, Array.MaxLength));
        }
        long size = Math.Max(needed, Math.Min(Math.Max(_buffer.Length, 4096) * 2L, Array.MaxLength));
        long expected = ExpectedBytes;
        if (expected >= needed)
        {
            // Growing to exactly the announced length leaves nothing to trim at the end.
            size = Math.Min(size, expected);
        }
        if (MaxBytes > 0)
        {
            // The base has refused every byte past the limit, so the limit is as large as the body gets.
            size = Math.Min(size, MaxBytes);
        }
        Array.Resize(ref _buffer, (int)size);
    }
}
