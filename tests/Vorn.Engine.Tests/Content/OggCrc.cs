using System.Buffers.Binary;

namespace VornEngine.Tests.Content;

/// <summary>Recomputes an Ogg page's checksum after a test edits the page, so that only the edit is wrong.</summary>
internal static class OggCrc
{
    private static readonly uint[] s_table = BuildTable();

    /// <summary><paramref name="page"/> starts at the page's "OggS" and may run on past its end.</summary>
    public static void Reseal(Span<byte> page)
    {
        int segments = page[26];
        int length = 27 + segments;
        foreach (byte lacing in page.Slice(27, segments))
        {
            length += lacing;
        }
        page = page[..length];
        BinaryPrimitives.WriteUInt32LittleEndian(page[22..], 0);
        uint crc = 0;
        foreach (byte b in page)
        {
            crc = (crc << 8) ^ s_table[(crc >> 24) ^ b];
        }
        BinaryPrimitives.WriteUInt32LittleEndian(page[22..], crc);
    }

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int bit = 0; bit < 8; bit++)
            {
                r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            }
            table[i] = r;
        }
        return table;
    }
}
