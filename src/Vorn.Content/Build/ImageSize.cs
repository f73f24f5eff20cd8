using System.Buffers.Binary;

namespace VornContent.Build;

/// <summary>
/// The pixel size of a PNG or JPEG file, read from its header. The builder does not decode images;
/// it needs the size only to check that an atlas's sprites lie inside the image, and the header
/// check already refuses files that are not images of the kind their extension says.
/// </summary>
internal static class ImageSize
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Width and height, or null when the bytes are not a PNG or JPEG image.</summary>
    public static (int Width, int Height)? Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith(PngSignature))
        {
            return Png(bytes);
        }
        if (bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF)
        {
            return Jpeg(bytes);
        }
        return null;
    }

    // The first chunk of a PNG file is IHDR: length, "IHDR", width and height as big-endian numbers.
    private static (int, int)? Png(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 24 || !bytes.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            return null;
        }
        uint width = BinaryPrimitives.ReadUInt32BigEndian(bytes[16..]);
        uint height = BinaryPrimitives.ReadUInt32BigEndian(bytes[20..]);
        return width is > 0 and <= int.MaxValue && height is > 0 and <= int.MaxValue ? ((int)width, (int)height) : null;
    }

    // A JPEG file is a run of marker segments; the size is in the first start-of-frame segment
    // (markers C0 to CF, except C4 Huffman tables, C8 reserved and CC arithmetic coding).
    private static (int, int)? Jpeg(ReadOnlySpan<byte> bytes)
    {
        int at = 2;
        while (at + 4 <= bytes.Length)
        {
            if (bytes[at] != 0xFF)
            {
                return null;
            }
            byte marker = bytes[at + 1];
            if (marker == 0xFF)
            {
                at++;
                continue;
            }
            int length = BinaryPrimitives.ReadUInt16BigEndian(bytes[(at + 2)..]);
            if (marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC))
            {
                if (at + 9 > bytes.Length)
                {
                    return null;
                }
                int height = BinaryPrimitives.ReadUInt16BigEndian(bytes[(at + 5)..]);
                int width = BinaryPrimitives.ReadUInt16BigEndian(bytes[(at + 7)..]);
                return width > 0 && height > 0 ? (width, height) : null;
            }
            if (marker is 0xD9 or 0xDA || length < 2)
            {
                return null;
            }
            at += 2 + length;
        }
        return null;
    }
}
