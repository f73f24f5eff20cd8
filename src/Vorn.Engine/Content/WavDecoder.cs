/*
 * Turns the bytes of a WAVE file into an AudioClip of floating-point samples. Decode walks the
 * chunks that follow the 12-byte header; ReadFormat turns the format chunk into a Format, and
 * ReadSamples uses that to convert the data chunk. The format chunk must therefore come before the
 * data chunk, while chunks with other ids are stepped over. Unusable input ends in an
 * AssetFormatException carrying the asset's name.
 */
using System.Buffers.Binary;

namespace VornEngine.Content;

/// <summary>
/// Reads RIFF/WAVE files of integer PCM or IEEE float samples, plain or in the extensible format
/// header. Every size the file states is checked against the bytes that are actually there.
/// </summary>
internal static class WavDecoder
{
    private const int PcmTag = 0x0001;
    private const int FloatTag = 0x0003;
    private const int ExtensibleTag = 0xFFFE;
    private const int PlainFormatLength = 16;
    private const int ExtensibleFormatLength = 40;

    /// <summary>The fixed tail of the extensible format's sub-format GUID; its first two bytes are the codec.</summary>
    private static ReadOnlySpan<byte> ExtensibleGuidTail =>
        [0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71];

    public static AudioClip Decode(string name, byte[] bytes)
    {
        ReadOnlySpan<byte> data = bytes;
        Format? format = null;
        int offset = 12;
        // A chunk header takes eight bytes, so a shorter tail ends the walk and is ignored.
        while (offset <= data.Length - 8)
        {
            ReadOnlySpan<byte> id = data.Slice(offset, 4);
            // Held as a long because the unsigned 32-bit size may exceed int.MaxValue; once it is
            // known to fit in the available bytes, the casts to int below cannot overflow.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(data[(offset + 4)..]);
            long available = data.Length - offset - 8;
            if (size > available)
            {
                throw AssetFormatException.ForAsset(name, AssetMessages.WavChunkPastEnd(ChunkName(id), size, available));
            }
            ReadOnlySpan<byte> body = data.Slice(offset + 8, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                format = ReadFormat(name, body);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (format is not { } f)
                {
                    throw AssetFormatException.ForAsset(name, AssetMessages.WavFormatMissing);
                }
                // The first data chunk ends the walk, so nothing after it is read.
                return new AudioClip(name, f.Channels, f.Frequency, ReadSamples(name, f, body));
            }
            // Chunks are padded to an even length; the pad byte is not counted in the size.
            offset += 8 + (int)size + (int)(size & 1);
        }
        throw AssetFormatException.ForAsset(name, AssetMessages.WavDataMissing);
    }

    private static Format ReadFormat(string name, ReadOnlySpan<byte> body)
    {
        if (body.Length < PlainFormatLength)
        {
            throw AssetFormatException.ForAsset(name, AssetMessages.WavFormatTooShort(body.Length, PlainFormatLength));
        }
        int tag = BinaryPrimitives.ReadUInt16LittleEndian(body);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
        long frequency = BinaryPrimitives.ReadUInt32LittleEndian(body[4..]);
        int blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(body[12..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
        if (tag == ExtensibleTag)
        {
            if (body.Length < ExtensibleFormatLength)
            {
                throw AssetFormatException.ForAsset(name, AssetMessages.WavFormatTooShort(body.Length, ExtensibleFormatLength));
            }
            ReadOnlySpan<byte> subFormat = body.Slice(24, 16);
            // An unknown GUID tail leaves the tag at ExtensibleTag, which the switch below rejects
            // as an unsupported codec.
            tag = subFormat[2..].SequenceEqual(ExtensibleGuidTail)
                ? BinaryPrimitives.ReadUInt16LittleEndian(subFormat)
                : ExtensibleTag;
        }
        switch (tag)
        {
            // The two guarded cases must stay ahead of the plain one, which accepts whatever bit
            // depth reaches it.
            case PcmTag when bits is not (8 or 16 or 24 or 32):
                throw AssetFormatException.ForAsset(name, AssetMessages.WavBitsUnsupported("PCM", bits));
            case FloatTag when bits != 32:
                throw AssetFormatException.ForAsset(name, AssetMessages.WavBitsUnsupported("float", bits));
            case PcmTag or FloatTag:
                break;
            default:
                throw AssetFormatException.ForAsset(name, AssetMessages.WavCodecUnsupported(tag));
        }
        // The frame count is not known until the data chunk, so zero is passed here and
        // ReadSamples checks again with the real count.
        AudioClip.CheckLayout(name, channels, frequency, 0);
        // Samples must be tightly packed: 16-bit stereo needs 2 * 16 / 8 = 4, and 24-bit mono
        // stored in four bytes is refused because 3 is expected.
        if (blockAlign != channels * bits / 8)
        {
            throw AssetFormatException.ForAsset(name, AssetMessages.WavBlockAlignMismatch(blockAlign, channels, bits));
        }
        return new Format(tag == FloatTag, channels, (int)frequency, bits / 8);
    }

    private static float[] ReadSamples(string name, Format format, ReadOnlySpan<byte> body)
    {
        int blockAlign = format.Channels * format.BytesPerSample;
        if (body.Length % blockAlign != 0)
        {
            throw AssetFormatException.ForAsset(name, AssetMessages.WavPartialFrame(body.Length, blockAlign));
        }
        AudioClip.CheckLayout(name, format.Channels, format.Frequency, body.Length / blockAlign);
        // Counts samples across all channels, kept interleaved as in the file: 8 bytes of 16-bit
        // stereo give 4 samples in 2 frames.
        var samples = new float[body.Length / format.BytesPerSample];
        switch (format.BytesPerSample)
        {
            case 1:
                for (int i = 0; i < samples.Length; i++)
                {
                    // Eight-bit WAV is the one unsigned layout: silence is 128.
                    samples[i] = (body[i] - 128) / 128f;
                }
                break;
            case 2:
                for (int i = 0; i < samples.Length; i++)
                {
                    // Dividing by 32768 maps -32768 to exactly -1, while 32767 stays just below 1.
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]) / 32768f;
                }
                break;
            case 3:
                for (int i = 0; i < samples.Length; i++)
                {
                    // Place the three bytes at the top of an int so the arithmetic shift signs them.
                    int value = (body[i * 3] << 8 | body[i * 3 + 1] << 16 | body[i * 3 + 2] << 24) >> 8;
                    // The divisor is 2^23: bytes 00 00 80 become -8388608 and so -1.
                    samples[i] = value / 8388608f;
                }
                break;
            // Must precede the default case, which reads the same four bytes as an integer.
            case 4 when format.IsFloat:
                for (int i = 0; i < samples.Length; i++)
                {
                    // A non-finite sample would poison every mix it enters, so it plays as silence.
                    float value = BinaryPrimitives.ReadSingleLittleEndian(body[(i * 4)..]);
                    // Finite values outside -1 to 1 are kept as they are, not clamped.
                    samples[i] = float.IsFinite(value) ? value : 0f;
                }
                break;
            // Only 32-bit integer PCM gets here, since ReadFormat admits no other sample sizes.
            default:
                for (int i = 0; i < samples.Length; i++)
                {
                    samples[i] = BinaryPrimitives.ReadInt32LittleEndian(body[(i * 4)..]) / 2147483648f;
                }
                break;
        }
        return samples;
    }

    private static string ChunkName(ReadOnlySpan<byte> id)
    {
        Span<char> chars = stackalloc char[4];
        for (int i = 0; i < 4; i++)
        {
            // Bytes outside printable ASCII become question marks, keeping the error message
            // readable when the id is garbage.
            chars[i] = id[i] is >= (byte)' ' and <= (byte)'~' ? (char)id[i] : '?';
        }
        return new string(chars);
    }

    /// <summary>
    /// Built only by ReadFormat after its checks, so BytesPerSample is 1 to 4, and is 4 whenever
    /// IsFloat is set.
    /// </summary>
    private readonly record struct Format(bool IsFloat, int Channels, int Frequency, int BytesPerSample);
}
