using System.Buffers.Binary;

namespace VornEngine.Protobuf;

/// <summary>
/// Writes the wire format into one growing buffer. A nested message is written in place and its length
/// prefix inserted afterwards, so encoding needs neither a size pass nor a buffer per message.
/// </summary>
internal sealed class WireWriter
{
    private byte[] buffer = new byte[256];
    private int count;

    public int Position => count;

    public void WriteTag(int number, int wireType) => WriteVarint(((ulong)(uint)number << 3) | (uint)wireType);

    public void WriteVarint(ulong value)
    {
        Reserve(10);
        while (value >= 0x80)
        {
            buffer[count++] = (byte)(value | 0x80);
            value >>= 7;
        }

        buffer[count++] = (byte)value;
    }

    public void WriteFixed32(uint value)
    {
        Reserve(4);
        BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(count), value);
        count += 4;
    }

    public void WriteFixed64(ulong value)
    {
        Reserve(8);
        BinaryPrimitives.WriteUInt64LittleEndian(buffer.AsSpan(count), value);
        count += 8;
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        WriteVarint((ulong)bytes.Length);
        Reserve(bytes.Length);
        bytes.CopyTo(buffer.AsSpan(count));
        count += bytes.Length;
    }

    /// <summary>
    /// Prefixes everything written since <paramref name="start"/> with its length, moving those bytes up
    /// by the size of the prefix.
    /// </summary>
    public void InsertLengthPrefix(int start)
    {
        int length = count - start;
        int prefixSize = VarintSize((ulong)length);
        Reserve(prefixSize);

        // Span.CopyTo copies overlapping ranges correctly, like memmove.
        buffer.AsSpan(start, length).CopyTo(buffer.AsSpan(start + prefixSize));
        int end = count + prefixSize;
        count = start;
        WriteVarint((ulong)length);
        count = end;
    }

    public byte[] ToArray() => buffer.AsSpan(0, count).ToArray();

    private static int VarintSize(ulong value)
    {
        int size = 1;
        while (value >= 0x80)
        {
            value >>= 7;
            size++;
        }

        return size;
    }

    private void Reserve(int extra)
    {
        if (buffer.Length - count >= extra)
        {
            return;
        }

        int size = Math.Max(buffer.Length * 2, count + extra);
        Array.Resize(ref buffer, size);
    }
}
