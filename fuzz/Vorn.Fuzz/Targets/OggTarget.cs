/*
 * Fuzzes the Ogg Vorbis decoder with a seed file that is taken apart and rebuilt around a damaged
 * packet. Generate has Packets join the seed's segments into whole packets, mutates one, sometimes
 * drops one, and has Pages lay the rest out again. Page then writes each header and its checksum,
 * using a table computed once.
 */
using System.Buffers.Binary;
using VornEngine.Content;
using VornEngine.SceneGraph;

namespace VornFuzz.Targets;

/// <summary>
/// Ogg Vorbis files through the Ogg decoder. Generated inputs take a seed's packets, damage one of
/// them and lay them out in pages of new sizes with correct checksums, so the damage gets past the
/// page layer and reaches the Vorbis headers and audio packets.
/// </summary>
internal sealed class OggTarget : FuzzTarget
{
    private static readonly uint[] s_crcTable = CrcTable();

    private readonly Lazy<byte[][]> _seeds = new(() => [SeedFiles.Read("Theme.ogg")]);

    public override string Name => "ogg";

    public override IReadOnlyList<byte[]> Seeds => _seeds.Value;

    public override byte[] Generate(Random random)
    {
        // Packets copies the data out of the seed, so the list and its arrays can be changed
        // without spoiling the seed for the next call.
        List<byte[]> packets = Packets(Seeds[0]);
        // Half of the draws go to the first three packets, which in a Vorbis stream are the
        // identification, comment and setup headers; an even draw over the file would seldom hit
        // them.
        int damaged = random.Next(2) == 0 ? random.Next(Math.Min(3, packets.Count)) : random.Next(packets.Count);
        packets[damaged] = Mutator.Mutate(packets[damaged], packets, random);
        if (random.Next(4) == 0)
        {
            packets.RemoveRange(random.Next(packets.Count), 1);
        }
        return Pages(packets, random);
    }

    public override bool Run(byte[] input)
    {
        EngineObject.DestroyNow(OggVorbisDecoder.Decode("fuzz", input));
        return true;
    }

    public override bool IsDocumented(Exception error) => error is AssetFormatException;

    private static List<byte[]> Packets(byte[] file)
    {
        var packets = new List<byte[]>();
        var current = new List<byte>();
        int offset = 0;
        // A page is a 27-byte header whose last byte counts the segments, a table of that many
        // lengths, then the data. The input must be whole pages laid end to end, as neither the
        // capture pattern nor the checksum is looked at.
        while (offset + 27 <= file.Length)
        {
            int segments = file[offset + 26];
            int data = offset + 27 + segments;
            for (int s = 0; s < segments; s++)
            {
                int lace = file[offset + 27 + s];
                current.AddRange(file.AsSpan(data, lace).ToArray());
                data += lace;
                // A length of 255 means the packet goes on, possibly on the next page, which is
                // why the buffer lives outside the page loop. A 600-byte packet is stored as 255,
                // 255, 90.
                if (lace < 255)
                {
                    packets.Add([.. current]);
                    current.Clear();
                }
            }
            offset = data;
        }
        return packets;
    }

    private static byte[] Pages(List<byte[]> packets, Random random)
    {
        var file = new List<byte>();
        var segments = new List<byte>();
        var body = new List<byte>();
        int sequence = 0;
        long granule = 0;
        for (int p = 0; p < packets.Count; p++)
        {
            byte[] packet = packets[p];
            // Needs no end condition, as a length below 255 always comes. A 510-byte packet gives
            // 255, 255, 0; without that final 0 a reader would join it to the next packet. An
            // empty packet gives a single 0.
            for (int at = 0; ; at += 255)
            {
                int lace = Math.Min(255, packet.Length - at);
                segments.Add((byte)lace);
                body.AddRange(packet.AsSpan(at, lace).ToArray());
                if (lace < 255)
                {
                    break;
                }
            }
            // The position only grows or stays, but it is random and does not match the samples in
            // the packets.
            granule += random.Next(4096);
            // The identification header has a page to itself; later pages end after a random number of packets.
            bool last = p == packets.Count - 1;
            // Pages end only after a whole packet, so the flag for a continued packet is never
            // needed.
            if (p == 0 || last || segments.Count > 200 || random.Next(3) == 0)
            {
                // 0x02 marks the first page of the stream and 0x04 the last; a single packet gives
                // one page with both, 0x06.
                int flags = (sequence == 0 ? 0x02 : 0) | (last ? 0x04 : 0);
                file.AddRange(Page(flags, granule, sequence++, segments, body));
                segments.Clear();
                body.Clear();
            }
        }
        return [.. file];
    }

    private static byte[] Page(int flags, long granule, int sequence, List<byte> segments, List<byte> body)
    {
        var page = new byte[27 + segments.Count + body.Count];
        "OggS"u8.CopyTo(page);
        page[5] = (byte)flags;
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        // The stream's serial number, the same on each page so that they all belong to one stream.
        BinaryPrimitives.WriteInt32LittleEndian(page.AsSpan(14), 0x564F524E);
        BinaryPrimitives.WriteInt32LittleEndian(page.AsSpan(18), sequence);
        page[26] = (byte)segments.Count;
        segments.CopyTo(page, 27);
        body.CopyTo(page, 27 + segments.Count);
        // The checksum covers the whole page with its own four bytes at offset 22 still zero, so
        // it must be computed after all other fields and written last.
        uint crc = 0;
        foreach (byte b in page)
        {
            crc = (crc << 8) ^ s_crcTable[(byte)(crc >> 24) ^ b];
        }
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(22), crc);
        return page;
    }

    private static uint[] CrcTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int k = 0; k < 8; k++)
            {
                // Works from the highest bit down. For entry 1, seven shifts bring the bit to the
                // top and the eighth replaces it with the polynomial, so the entry is 0x04C11DB7.
                r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            }
            table[i] = r;
        }
        return table;
    }
}
