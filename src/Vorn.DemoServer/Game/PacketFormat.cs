using System.Buffers.Binary;

namespace VornDemoServer.Game;

/// <summary>
/// The game server's packet as it travels: "BM", the payload length as a little-endian signed
/// 32-bit integer, 10 reserved bytes, then the payload. Written here on its own, not borrowed from
/// the client, so that a fault in one side's framing shows up as a disagreement in the tests.
/// </summary>
internal static class PacketFormat
{
    public const int HeaderLength = 16;

    /// <summary>
    /// The longest payload the server takes: the ciphertext of the longest payload a client can
    /// frame with encryption on. A longer length field is a broken or hostile peer.
    /// </summary>
    public const int MaxPayloadLength = 65536;

    public const byte MagicFirst = (byte)'B';
    public const byte MagicSecond = (byte)'M';

    private const int LengthOffset = 2;

    /// <summary>A new array holding the whole packet for the payload.</summary>
    public static byte[] Frame(ReadOnlySpan<byte> payload)
    {
        var packet = new byte[HeaderLength + payload.Length];
        packet[0] = MagicFirst;
        packet[1] = MagicSecond;
        BinaryPrimitives.WriteInt32LittleEndian(packet.AsSpan(LengthOffset, sizeof(int)), payload.Length);
        payload.CopyTo(packet.AsSpan(HeaderLength));
        return packet;
    }

    /// <summary>
    /// The payload length a whole header announces; raises <see cref="BadPacketException"/> for a
    /// wrong magic or a length no packet may have. The reserved bytes are not looked at.
    /// </summary>
    public static int ReadPayloadLength(ReadOnlySpan<byte> header)
    {
        if (header[0] != MagicFirst || header[1] != MagicSecond)
        {
            throw new BadPacketException(DemoServerMessages.BadMagic(header[0], header[1]));
        }
        int length = BinaryPrimitives.ReadInt32LittleEndian(header.Slice(LengthOffset, sizeof(int)));
        if (length is < 0 or > MaxPayloadLength)
        {
            throw new BadPacketException(DemoServerMessages.BadLength(length, MaxPayloadLength));
        }
        return length;
    }
}
