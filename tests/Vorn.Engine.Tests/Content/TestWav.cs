/*
 * Assembles WAV files in memory from little-endian parts. Format and Chunk each return a finished
 * chunk, and Riff joins chunks in the given order behind the file header. Sizes are worked out
 * from the data unless the caller states another, which is how a test makes a header that
 * contradicts its content.
 */
using System.Buffers.Binary;
using System.Text;

namespace VornEngine.Tests.Content;

/// <summary>WAV files assembled chunk by chunk, so tests can state each header field, including wrong ones.</summary>
internal static class TestWav
{
    public const int Pcm = 1;
    public const int Float = 3;
    public const int Extensible = 0xFFFE;

    public static byte[] Format(int tag, int channels, int rate, int bits, int? blockAlign = null, int subFormat = Pcm)
    {
        // Bytes per frame: 2 channels of 16 bits give 4. The byte rate below uses this value, so
        // an overridden blockAlign changes both fields.
        int align = blockAlign ?? channels * bits / 8;
        // The extensible form adds a 2-byte size and the 22 bytes it announces to the plain 16.
        var fmt = new byte[tag == Extensible ? 40 : 16];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, (ushort)tag);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(4), (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(8), (uint)(rate * align));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), (ushort)align);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), (ushort)bits);
        if (tag == Extensible)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(16), 22);
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(18), (ushort)bits);
            BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(20), channels == 1 ? 0x4u : 0x3u);
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(24), (ushort)subFormat);
            // Completes the 16-byte sub-format identifier, whose first two bytes are subFormat.
            byte[] tail = [0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71];
            tail.CopyTo(fmt.AsSpan(26));
        }
        return Chunk("fmt ", fmt);
    }

    /// <summary>
    /// The id should be four ASCII characters; a longer one is partly overwritten by the size.
    /// </summary>
    public static byte[] Chunk(string id, byte[] body, uint? declaredSize = null)
    {
        // Chunks start on even offsets. The pad byte isn't counted in the size: a 3-byte body
        // declares 3 but takes 12 bytes with its header.
        bool pad = body.Length % 2 == 1;
        var chunk = new byte[8 + body.Length + (pad ? 1 : 0)];
        Encoding.ASCII.GetBytes(id).CopyTo(chunk, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(chunk.AsSpan(4), declaredSize ?? (uint)body.Length);
        body.CopyTo(chunk, 8);
        return chunk;
    }

    public static byte[] Riff(params byte[][] chunks)
    {
        byte[] body = [.. "WAVE"u8, .. chunks.SelectMany(c => c)];
        var file = new byte[8 + body.Length];
        "RIFF"u8.CopyTo(file);
        // Counts "WAVE" and the chunks, but not the 8 bytes before them.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(4), (uint)body.Length);
        body.CopyTo(file, 8);
        return file;
    }
}
