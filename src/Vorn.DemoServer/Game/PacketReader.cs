namespace VornDemoServer.Game;

/// <summary>
/// Splits the bytes of one connection into packet payloads, however the bytes were cut into reads
/// or messages. It holds at most one packet of the largest allowed size, so a peer can never make
/// it allocate more.
/// </summary>
internal sealed class PacketReader
{
    private readonly byte[] _buffer = new byte[PacketFormat.HeaderLength + PacketFormat.MaxPayloadLength];
    private int _count;

    /// <summary>Bytes received that do not make a whole packet yet.</summary>
    public int Pending => _count;

    /// <summary>
    /// Takes the next bytes and adds the payload of every packet they complete to
    /// <paramref name="payloads"/>, in order. A wrong magic or length raises
    /// <see cref="BadPacketException"/>; the payloads found before it are kept in the list.
    /// </summary>
    public void Append(ReadOnlySpan<byte> data, List<byte[]> payloads)
    {
        while (!data.IsEmpty)
        {
            int taken = Math.Min(data.Length, _buffer.Length - _count);
            data[..taken].CopyTo(_buffer.AsSpan(_count));
            _count += taken;
            data = data[taken..];
            TakePackets(payloads);
        }
    }

    private void TakePackets(List<byte[]> payloads)
    {
        int start = 0;
        while (_count - start >= PacketFormat.HeaderLength)
        {
            int length = PacketFormat.ReadPayloadLength(_buffer.AsSpan(start, PacketFormat.HeaderLength));
            int total = PacketFormat.HeaderLength + length;
            if (_count - start < total)
            {
                break;
            }
            payloads.Add(_buffer.AsSpan(start + PacketFormat.HeaderLength, length).ToArray());
            start += total;
        }
        if (start > 0)
        {
            _buffer.AsSpan(start, _count - start).CopyTo(_buffer);
            _count -= start;
        }
    }
}
