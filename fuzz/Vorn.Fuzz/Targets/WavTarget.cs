/*
 * Builds WAV files from a Random and passes them to WavDecoder, destroying each decoded result.
 * Build fills a format chunk whose fields may be extreme or contradict each other, adds random
 * sample bytes, perhaps inserts or reorders chunks, and wraps them all in a RIFF container with
 * correct sizes. An AssetFormatException is the expected refusal.
 */
using System.Buffers.Binary;
using VornEngine.Content;
using VornEngine.SceneGraph;

namespace VornFuzz.Targets;

/// <summary>RIFF/WAVE files through the WAV decoder: plain, float and extensible formats, odd chunks.</summary>
internal sealed class WavTarget : FuzzTarget
{
    private static readonly int[] s_bits = [8, 16, 24, 32, 0, 12, 64];

    private readonly Lazy<byte[][]> _seeds = new(() =>
    {
        // Both builds draw from the same generator, so the second seed differs from the first, yet
        // each run gives the same pair.
        var random = new Random(1);
        return [SeedFiles.Read("Click.wav"), Build(random), Build(random)];
    });

    public override string Name => "wav";

    public override IReadOnlyList<byte[]> Seeds => _seeds.Value;

    public override byte[] Generate(Random random) => Build(random);

    public override bool Run(byte[] input)
    {
        EngineObject.DestroyNow(WavDecoder.Decode("fuzz", input));
        return true;
    }

    public override bool IsDocumented(Exception error) => error is AssetFormatException;

    private static byte[] Build(Random random)
    {
        // Half-and-half is not the split here: plain PCM (1), float (3), extensible (0xFFFE) and
        // an arbitrary tag are each equally likely.
        int tag = random.Next(4) switch { 0 => 3, 1 => 0xFFFE, 2 => random.Next(65536), _ => 1 };
        int channels = random.Next(8) == 0 ? random.Next(65536) : 1 + random.Next(8);
        int bits = s_bits[random.Next(s_bits.Length)];
        int rate = random.Next(8) == 0 ? random.Next() : 8000 * (1 + random.Next(24));
        // Normally the size of one frame in bytes, rounded down: 12 bits in one channel gives 1.
        // One time in eight it is arbitrary and need not fit the other fields.
        int blockAlign = random.Next(8) == 0 ? random.Next(65536) : channels * bits / 8;
        bool extensible = tag == 0xFFFE;
        var format = new byte[extensible ? 40 : 16];
        BinaryPrimitives.WriteUInt16LittleEndian(format, (ushort)tag);
        BinaryPrimitives.WriteUInt16LittleEndian(format.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(format.AsSpan(4), (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(format.AsSpan(8), (uint)(rate * blockAlign));
        BinaryPrimitives.WriteUInt16LittleEndian(format.AsSpan(12), (ushort)blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(format.AsSpan(14), (ushort)bits);
        if (extensible)
        {
            // The extension is 22 bytes long, which takes the chunk from 18 to 40. The real
            // format, 1 or 3, fills the first two bytes of the sub-format identifier at 24, and
            // the fixed tail completes its 16 bytes.
            BinaryPrimitives.WriteUInt16LittleEndian(format.AsSpan(16), 22);
            BinaryPrimitives.WriteUInt16LittleEndian(format.AsSpan(18), (ushort)bits);
            BinaryPrimitives.WriteUInt16LittleEndian(format.AsSpan(24), (ushort)(random.Next(2) == 0 ? 1 : 3));
            byte[] tail = [0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71];
            tail.CopyTo(format, 26);
        }
        // Half of the files stay under 64 bytes of samples. The length may be zero or end in the
        // middle of a frame.
        var samples = new byte[random.Next(random.Next(2) == 0 ? 64 : 8192)];
        random.NextBytes(samples);
        var chunks = new List<(string Id, byte[] Body)> { ("fmt ", format), ("data", samples) };
        if (random.Next(3) == 0)
        {
            chunks.Insert(random.Next(chunks.Count + 1), ("LIST", new byte[random.Next(33)]));
        }
        if (random.Next(6) == 0)
        {
            // Reversing puts the samples ahead of the format that describes them.
            chunks.Reverse();
        }
        var file = new List<byte>();
        file.AddRange("RIFF"u8.ToArray());
        file.AddRange(new byte[4]);
        file.AddRange("WAVE"u8.ToArray());
        foreach ((string id, byte[] body) in chunks)
        {
            file.AddRange(System.Text.Encoding.ASCII.GetBytes(id));
            var size = new byte[4];
            BinaryPrimitives.WriteUInt32LittleEndian(size, (uint)body.Length);
            file.AddRange(size);
            file.AddRange(body);
            // Chunks start at even offsets, so an odd body gets a pad byte that its own size does
            // not count.
            if (body.Length % 2 == 1)
            {
                file.Add(0);
            }
        }
        byte[] bytes = [.. file];
        // The RIFF size leaves out the eight bytes of its own identifier and size, and is known
        // only once all chunks are written: a 50-byte file stores 42.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)(bytes.Length - 8));
        return bytes;
    }
}
