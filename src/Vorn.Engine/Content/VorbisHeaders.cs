using System.Buffers.Binary;

namespace VornEngine.Content;

/// <summary>
/// Checks of the three Vorbis headers that the decoder trusts: values it takes as they come and
/// that cost it an endless loop or gigabytes when a file is damaged. Each check reads only what it
/// must and leaves every other fault to the decoder, which refuses the stream with its own reason.
/// Runs after the page walk, which has checked that every page lies within the data.
/// </summary>
internal static class VorbisHeaders
{
    private const int PageHeaderLength = OggVorbisDecoder.PageHeaderLength;

    /// <summary>
    /// The most entries a codebook is taken with. Encoders' codebooks hold a few thousand at most;
    /// an ordered codebook can state sixteen million in a few bytes, and the decoder then spends
    /// seconds sorting them before it finds the rest of the stream is damage.
    /// </summary>
    private const long MaxCodebookEntries = 1 << 17;

    public static void Check(string name, byte[] bytes)
    {
        (int Short, int Long)? blockSizes = CheckIdentification(name, Packet(bytes, 0));
        CheckComments(name, Packet(bytes, 1));
        byte[] setup = Packet(bytes, 2);
        CheckCodebooks(name, setup);
        if (blockSizes is { } sizes && Modes(setup) is { } longModes)
        {
            VorbisPositions.Check(name, bytes, sizes, longModes);
        }
    }

    /// <summary>
    /// The decoder takes the block sizes of the identification header as they come, and sizes
    /// outside the format's range send it into a loop that never ends; so they are checked first.
    /// </summary>
    private static (int Short, int Long)? CheckIdentification(string name, ReadOnlySpan<byte> header)
    {
        const int BlockSizesAt = 28;
        if (!IsHeader(header, 1) || header.Length <= BlockSizesAt)
        {
            // Not an identification header at all: the decoder refuses the stream with its own reason.
            return null;
        }
        int shortExponent = header[BlockSizesAt] & 0x0F;
        int longExponent = header[BlockSizesAt] >> 4;
        if (shortExponent is < 6 or > 13 || longExponent is < 6 or > 13 || shortExponent > longExponent)
        {
            throw AssetFormatException.ForAsset(name, AssetMessages.OggBlockSizesInvalid(shortExponent, longExponent));
        }
        return (1 << shortExponent, 1 << longExponent);
    }

    /// <summary>
    /// The comment header states the length of each of its texts, and the decoder allocates each
    /// text at its stated length before it finds the header shorter, gigabytes for a few bytes of
    /// damage; so every length is checked against the header's real size first.
    /// </summary>
    private static void CheckComments(string name, ReadOnlySpan<byte> header)
    {
        const int Preamble = 7;
        if (!IsHeader(header, 3))
        {
            return;
        }
        long at = Preamble;
        long remaining = header.Length - at;
        long vendor = ReadLength(header, ref at, ref remaining);
        if (vendor < 0 || vendor > remaining)
        {
            throw AssetFormatException.ForAsset(name, AssetMessages.OggCommentPastEnd);
        }
        at += vendor;
        remaining -= vendor;
        long count = ReadLength(header, ref at, ref remaining);
        // Each comment takes at least its four length bytes.
        if (count < 0 || count > remaining / 4)
        {
            throw AssetFormatException.ForAsset(name, AssetMessages.OggCommentPastEnd);
        }
        for (long i = 0; i < count; i++)
        {
            long length = ReadLength(header, ref at, ref remaining);
            if (length < 0 || length > remaining)
            {
                throw AssetFormatException.ForAsset(name, AssetMessages.OggCommentPastEnd);
            }
            at += length;
            remaining -= length;
        }
    }

    // A little-endian 32-bit length, or -1 when fewer than four bytes remain.
    private static long ReadLength(ReadOnlySpan<byte> header, ref long at, ref long remaining)
    {
        if (remaining < 4)
        {
            return -1;
        }
        long value = BinaryPrimitives.ReadUInt32LittleEndian(header[(int)at..]);
        at += 4;
        remaining -= 4;
        return value;
    }

    private static bool IsHeader(ReadOnlySpan<byte> packet, byte type) =>
        packet.Length >= 7 && packet[0] == type && packet[1..7].SequenceEqual("vorbis"u8);

    /// <summary>A packet of the stream by its place, joined from its pages; empty when the stream has fewer.</summary>
    private static byte[] Packet(ReadOnlySpan<byte> data, int wanted)
    {
        var packet = new List<byte>();
        int index = 0;
        int offset = 0;
        while (offset < data.Length)
        {
            int segments = data[offset + 26];
            int body = offset + PageHeaderLength + segments;
            for (int s = 0; s < segments; s++)
            {
                int lacing = data[offset + PageHeaderLength + s];
                if (index == wanted)
                {
                    packet.AddRange(data.Slice(body, lacing));
                }
                body += lacing;
                if (lacing < 255)
                {
                    if (index == wanted)
                    {
                        return [.. packet];
                    }
                    index++;
                }
            }
            offset = body;
        }
        return [];
    }

    /// <summary>
    /// The decoder builds each codebook's Huffman tree from as many entries as the codebook states,
    /// reading past the end of the header as if it went on, which for a damaged count takes hours.
    /// Each codebook is walked here as the format lays it out, and one that needs more bits than
    /// the header has left is refused, which bounds every count by the header's size.
    /// </summary>
    private static void CheckCodebooks(string name, byte[] header)
    {
        if (!IsHeader(header, 5))
        {
            return;
        }
        var bits = new BitReader(header, 7 * 8);
        long books = bits.Read(8) + 1;
        for (long book = 0; book < books; book++)
        {
            const long Sync = 0x564342;
            if (bits.Read(24) != Sync)
            {
                // Out of step with the layout: the decoder refuses the header by its sync itself.
                return;
            }
            if (!TryWalkCodebook(ref bits, out long entries))
            {
                throw AssetFormatException.ForAsset(name, entries > MaxCodebookEntries
                    ? AssetMessages.VorbisCodebookTooLarge(book, entries, MaxCodebookEntries)
                    : AssetMessages.VorbisCodebookPastEnd(book));
            }
        }
    }

    // From past a codebook's sync to its end; false when it needs bits the header does not have or has too many entries.
    private static bool TryWalkCodebook(ref BitReader bits, out long entries)
    {
        long dimensions = bits.Read(16);
        entries = bits.Read(24);
        if (entries > MaxCodebookEntries)
        {
            return false;
        }
        if (bits.Read(1) == 0)
        {
            bool sparse = bits.Read(1) == 1;
            // Each entry takes five bits of length, or one bit when a sparse book leaves it out.
            for (long entry = 0; entry < entries && bits.Valid; entry++)
            {
                if (!sparse || bits.Read(1) == 1)
                {
                    bits.Read(5);
                }
            }
        }
        else
        {
            long length = bits.Read(5) + 1;
            for (long entry = 0; entry < entries && bits.Valid; length++)
            {
                entry += bits.Read(BitWidth(entries - entry));
                if (entry > entries || length > 32)
                {
                    return false;
                }
            }
        }
        long lookup = bits.Read(4);
        if (lookup is 1 or 2)
        {
            bits.Read(32);
            bits.Read(32);
            long valueBits = bits.Read(4) + 1;
            bits.Read(1);
            if (dimensions == 0)
            {
                return false;
            }
            long values = lookup == 1 ? LatticeValues(entries, dimensions) : entries * dimensions;
            bits.Skip(values * valueBits);
        }
        return bits.Valid;
    }

    /// <summary>
    /// Whether each mode of the setup header uses the long block, or null when the modes cannot be
    /// found. The modes close the header, after floors and residues whose lengths only a full parse
    /// would give, so they are found from the end: the framing bit is the header's last set bit, and
    /// before it lie 41-bit modes whose window and transform types are always 0, after a 6-bit count.
    /// Of the counts that fit, the largest is taken.
    /// </summary>
    private static bool[]? Modes(byte[] setup)
    {
        const int ModeBits = 41;
        if (!IsHeader(setup, 5))
        {
            return null;
        }
        int lastByte = setup.Length - 1;
        while (lastByte >= 7 && setup[lastByte] == 0)
        {
            lastByte--;
        }
        if (lastByte < 7)
        {
            return null;
        }
        long framing = (lastByte * 8L) + 31 - int.LeadingZeroCount(setup[lastByte]);
        int found = 0;
        for (int count = 1; count <= 64; count++)
        {
            long start = framing - (ModeBits * (long)count);
            if (start - 6 < 7 * 8 || Bits(setup, start + 1, 32) != 0)
            {
                break;
            }
            if (Bits(setup, start - 6, 6) == count - 1)
            {
                found = count;
            }
        }
        if (found == 0)
        {
            return null;
        }
        var longModes = new bool[found];
        for (int mode = 0; mode < found; mode++)
        {
            longModes[mode] = Bits(setup, framing - (ModeBits * (long)(found - mode)), 1) == 1;
        }
        return longModes;
    }

    private static long Bits(byte[] data, long at, int count) => new BitReader(data, at).Read(count);

    // The largest r whose power of the dimensions is at most the entries (the format's lookup1_values).
    private static long LatticeValues(long entries, long dimensions)
    {
        long r = (long)Math.Floor(Math.Pow(entries, 1.0 / dimensions));
        while (r > 0 && Power(r, dimensions) > entries)
        {
            r--;
        }
        while (Power(r + 1, dimensions) <= entries)
        {
            r++;
        }
        return r;
    }

    // Saturates past the entries' 24-bit range, which is all the comparison needs.
    private static long Power(long value, long exponent)
    {
        long result = 1;
        for (long i = 0; i < exponent && result <= 1 << 24; i++)
        {
            result *= value;
        }
        return result;
    }

    private static int BitWidth(long value) => 64 - (int)long.LeadingZeroCount(value);

    /// <summary>Bits in the format's order, least significant first; reading past the end makes it invalid for good.</summary>
    private struct BitReader(byte[] data, long position)
    {
        private long _position = position;

        public readonly bool Valid => _position <= data.LongLength * 8;

        public long Read(int count)
        {
            long value = 0;
            for (int i = 0; i < count; i++, _position++)
            {
                if (_position >= data.LongLength * 8)
                {
                    _position = long.MaxValue;
                    return 0;
                }
                value |= (long)((data[_position >> 3] >> (int)(_position & 7)) & 1) << i;
            }
            return value;
        }

        public void Skip(long count) => _position = count > data.LongLength * 8 - _position ? long.MaxValue : _position + count;
    }
}
