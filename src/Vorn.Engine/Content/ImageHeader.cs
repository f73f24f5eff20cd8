using System.Buffers.Binary;

namespace VornEngine.Content;

/// <summary>
/// Reads the size an image file claims and refuses it before the decoder allocates anything for it.
/// The decoder sizes its buffers from the header alone, so a few bytes claiming 16384×16384 pixels
/// would otherwise cost a gigabyte before the missing data is noticed.
/// </summary>
internal static class ImageHeader
{
    /// <summary>
    /// Deflate's largest possible expansion: a 258-byte match coded in two bits. No honest PNG
    /// holds more raw scanline bytes than this many times its compressed bytes.
    /// </summary>
    private const long DeflateMaxRatio = 1032;

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Throws <see cref="AssetFormatException"/> unless the image's header is plausible for its bytes.</summary>
    public static void Check(string name, byte[] bytes)
    {
        if (bytes.AsSpan().StartsWith(PngSignature))
        {
            CheckPng(name, bytes);
        }
        else if (bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF)
        {
            CheckJpeg(name, bytes);
        }
        else
        {
            // Only the two formats are taken: the decoder also guesses at headerless formats such
            // as TGA, and would turn a corrupt file into a picture of noise.
            throw AssetFormatException.ForAsset(name, AssetMessages.NotAnImage);
        }
    }

    private static void CheckPng(string name, byte[] bytes)
    {
        ReadOnlySpan<byte> data = bytes;
        int offset = PngSignature.Length;
        if (data.Length < offset + 8 + 13 + 4 || !data.Slice(offset + 4, 4).SequenceEqual("IHDR"u8))
        {
            throw AssetFormatException.ForAsset(name, AssetMessages.PngHeaderMissing);
        }
        ReadOnlySpan<byte> ihdr = data.Slice(offset + 8, 13);
        long width = BinaryPrimitives.ReadUInt32BigEndian(ihdr);
        long height = BinaryPrimitives.ReadUInt32BigEndian(ihdr[4..]);
        int bitDepth = ihdr[8];
        int colourType = ihdr[9];
        CheckSize(name, width, height);
        int channels = colourType switch
        {
            0 => 1,
            2 => 3,
            3 => 1,
            4 => 2,
            6 => 4,
            _ => 0,
        };
        bool depthValid = colourType switch
        {
            0 => bitDepth is 1 or 2 or 4 or 8 or 16,
            3 => bitDepth is 1 or 2 or 4 or 8,
            _ => bitDepth is 8 or 16,
        };
        if (channels == 0 || !depthValid)
        {
            throw AssetFormatException.ForAsset(name, AssetMessages.PngBadDepth(bitDepth, colourType));
        }

        long compressed = 0;
        bool ended = false;
        while (offset + 12 <= data.Length)
        {
            long length = BinaryPrimitives.ReadUInt32BigEndian(data[offset..]);
            ReadOnlySpan<byte> type = data.Slice(offset + 4, 4);
            if (length > data.Length - offset - 12)
            {
                throw AssetFormatException.ForAsset(name, AssetMessages.PngChunkPastEnd);
            }
            if (type.SequenceEqual("IDAT"u8))
            {
                compressed += length;
            }
            offset += 12 + (int)length;
            if (type.SequenceEqual("IEND"u8))
            {
                ended = true;
                break;
            }
        }
        if (!ended)
        {
            throw AssetFormatException.ForAsset(name, AssetMessages.PngNoEnd);
        }

        // Each scanline is one filter byte and its packed samples; an interlaced image only adds
        // bytes, so this is the least its compressed data must expand to.
        long rawBytes = height * (1 + (width * channels * bitDepth + 7) / 8);
        if (rawBytes > compressed * DeflateMaxRatio)
        {
            throw AssetFormatException.ForAsset(name, AssetMessages.ImageLargerThanData(width, height, bytes.Length));
        }
    }

    private static void CheckJpeg(string name, byte[] bytes)
    {
        ReadOnlySpan<byte> data = bytes;
        int offset = 2;
        long width = 0;
        long height = 0;
        while (offset + 4 <= data.Length)
        {
            if (data[offset] != 0xFF)
            {
                break;
            }
            byte marker = data[offset + 1];
            if (marker == 0xFF)
            {
                // Markers may be preceded by any number of fill bytes.
                offset++;
                continue;
            }
            if (marker is 0x01 or 0xD8 or (>= 0xD0 and <= 0xD7))
            {
                // These markers stand alone, without a length.
                offset += 2;
                continue;
            }
            int length = BinaryPrimitives.ReadUInt16BigEndian(data[(offset + 2)..]);
            bool isFrame = marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
            if (isFrame && length >= 8 && offset + 2 + length <= data.Length)
            {
                height = BinaryPrimitives.ReadUInt16BigEndian(data[(offset + 5)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(data[(offset + 7)..]);
                break;
            }
            if (marker is 0xDA or 0xD9 || length < 2)
            {
                break;
            }
            offset += 2 + length;
        }
        if (width == 0 && height == 0)
        {
            throw AssetFormatException.ForAsset(name, AssetMessages.JpegHeaderUnreadable);
        }
        CheckSize(name, width, height);

        // The decoder pads a cut-off scan with grey instead of failing, so a truncated file is
        // recognised by its missing end-of-image marker. Entropy-coded data escapes every 0xFF,
        // which means the marker's two bytes cannot occur inside a scan.
        if (data.LastIndexOf([(byte)0xFF, (byte)0xD9]) <= offset)
        {
            throw AssetFormatException.ForAsset(name, AssetMessages.JpegNoEnd);
        }

        // Every 8×8 block of the first component costs at least one bit of Huffman code, whatever
        // the encoder's tables or progression.
        long blocks = (width + 7) / 8 * ((height + 7) / 8);
        if (blocks > (long)data.Length * 8)
        {
            throw AssetFormatException.ForAsset(name, AssetMessages.ImageLargerThanData(width, height, bytes.Length));
        }
    }

    private static void CheckSize(string name, long width, long height)
    {
        if (width < 1 || height < 1 || width > Texture.MaxSize || height > Texture.MaxSize)
        {
            throw AssetFormatException.ForAsset(name, AssetMessages.ImageSizeOutOfRange(width, height));
        }
    }
}
