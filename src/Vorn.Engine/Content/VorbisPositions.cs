using System.Buffers.Binary;

namespace VornEngine.Content;

/// <summary>
/// Checks that no page states a position behind the audio that its packets already decode to.
/// The decoder takes the position of the first page that ends an audio packet and from there
/// counts what it decodes; a later page that states a position behind that count leaves it a
/// negative length to copy, which it tries to copy forever. Damage that changes the block sizes
/// the packets decode with, or a page's position, does that. Honest streams state the exact
/// position of every page but the last, whose position may cut into its last packet to end the
/// audio on the right sample.
/// </summary>
internal static class VorbisPositions
{
    private const int PageHeaderLength = OggVorbisDecoder.PageHeaderLength;
    private const int HeaderPackets = 3;

    /// <param name="blockSizes">The short and the long block size, from the identification header.</param>
    /// <param name="longModes">Whether each mode of the setup header uses the long block.</param>
    public static void Check(string name, ReadOnlySpan<byte> data, (int Short, int Long) blockSizes, bool[] longModes)
    {
        int modeBits = longModes.Length > 1 ? 32 - int.LeadingZeroCount(longModes.Length - 1) : 0;
        bool anchored = false;
        long position = 0;
        long beforeLastPacket = 0;
        int previousBlock = 0;
        int packets = 0;
        int packetStart = -1;
        int offset = 0;
        while (offset < data.Length)
        {
            int segments = data[offset + 26];
            long granule = BinaryPrimitives.ReadInt64LittleEndian(data[(offset + 6)..]);
            bool last = (data[offset + 5] & 0x04) != 0;
            int body = offset + PageHeaderLength + segments;
            for (int s = 0; s < segments; s++)
            {
                int lacing = data[offset + PageHeaderLength + s];
                // Only the first byte of a packet is read: its type bit and mode number lie there.
                if (packetStart < 0)
                {
                    packetStart = lacing > 0 ? body : -2;
                }
                body += lacing;
                if (lacing == 255)
                {
                    continue;
                }
                if (packets++ >= HeaderPackets && packetStart >= 0 && BlockOf(data[packetStart], modeBits, longModes, blockSizes) is int block)
                {
                    // A packet's audio overlaps half of each neighbour: a quarter of each block is new.
                    beforeLastPacket = position;
                    position += previousBlock == 0 ? 0 : (previousBlock / 4) + (block / 4);
                    previousBlock = block;
                }
                packetStart = -1;
            }
            if (!anchored)
            {
                if (granule >= 0 && previousBlock != 0)
                {
                    anchored = true;
                    position = granule;
                }
            }
            else if (granule >= 0 && granule < (last ? beforeLastPacket : position))
            {
                throw AssetFormatException.ForAsset(name, AssetMessages.OggPositionBehindAudio(offset, granule, position));
            }
            if (last)
            {
                return;
            }
            offset = body;
        }
    }

    // The block size of an audio packet, or null for a packet the decoder passes over.
    private static int? BlockOf(byte first, int modeBits, bool[] longModes, (int Short, int Long) blockSizes)
    {
        if ((first & 1) != 0)
        {
            return null;
        }
        int mode = (first >> 1) & ((1 << modeBits) - 1);
        return mode < longModes.Length ? longModes[mode] ? blockSizes.Long : blockSizes.Short : null;
    }
}
