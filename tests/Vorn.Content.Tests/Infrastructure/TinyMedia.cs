using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace VornContent.Tests.Infrastructure;

/// <summary>Small but well-formed media files for fixture games.</summary>
internal static class TinyMedia
{
    /// <summary>An RGBA PNG of one colour.</summary>
    public static byte[] Png(int width, int height, byte r = 200, byte g = 80, byte b = 40)
    {
        var rows = new MemoryStream();
        using (var zlib = new ZLibStream(rows, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                zlib.WriteByte(0);
                for (int x = 0; x < width; x++)
                {
                    zlib.Write([r, g, b, 255]);
                }
            }
        }
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", rows.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>A mono 16-bit WAV of <paramref name="samples"/> samples of silence.</summary>
    public static byte[] Wav(int samples = 64, int rate = 22050) => SilentWav.Bytes(samples, rate);

    /// <summary>A short Ogg Vorbis tone, the engine tests' own fixture.</summary>
    public static byte[] Ogg() => FixtureFiles.Read(FixtureFiles.ToneOgg);

    /// <summary>The smallest font file the engine takes: a TrueType header with an empty table directory.</summary>
    public static byte[] TrueType() => [0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0];

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    private static void Chunk(Stream png, string kind, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(number, (uint)data.Length);
        png.Write(number);
        byte[] kindBytes = Encoding.ASCII.GetBytes(kind);
        png.Write(kindBytes);
        png.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32([.. kindBytes, .. data]));
        png.Write(number);
    }

    private static uint Crc32(byte[] bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
            }
        }
        return ~crc;
    }
}
