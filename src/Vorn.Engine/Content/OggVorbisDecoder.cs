using NVorbis;

namespace VornEngine.Content;

/// <summary>
/// Decodes Ogg Vorbis files through NVorbis. The page structure is walked first: the decoder stops
/// quietly at a cut-off page, so truncation is recognised here by a page running past the data or a
/// missing end-of-stream page.
/// </summary>
internal static class OggVorbisDecoder
{
    internal const int PageHeaderLength = 27;
    private const byte EndOfStreamFlag = 0x04;
    private const int ChunkFrames = 4096;

    /// <summary>
    /// The most frames per byte of file that the claimed length is believed for, up front. Real
    /// encodings stay far below it (a low-rate mono file holds about 12); a claim beyond it is read
    /// into a buffer that grows only as the audio actually decodes.
    /// </summary>
    private const long TrustedFramesPerByte = 64;

    public static AudioClip Decode(string name, byte[] bytes)
    {
        CheckPages(name, bytes);
        VorbisHeaders.Check(name, bytes);
        try
        {
            using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            int channels = reader.Channels;
            int frequency = reader.SampleRate;
            long claimedFrames = Math.Max(0, reader.TotalSamples);
            AudioClip.CheckLayout(name, channels, frequency, claimedFrames);
            if (claimedFrames >= (long)AudioClip.StreamedFromSeconds * frequency && claimedFrames <= bytes.Length * TrustedFramesPerByte)
            {
                return new AudioClip(name, channels, frequency, (int)claimedFrames, bytes);
            }
            long believedFrames = Math.Min(claimedFrames, bytes.Length * TrustedFramesPerByte);
            return new AudioClip(name, channels, frequency, ReadAll(name, reader, channels, frequency, claimedFrames, believedFrames));
        }
        catch (Exception e) when (e is not AssetFormatException)
        {
            throw AssetFormatException.ForAsset(name, AssetMessages.OggUndecodable(e.Message), e);
        }
    }

    /// <summary>
    /// Reads the audio up to the length the stream claims, or up to just past the length limit
    /// when it claims none. The buffer starts at the claim as far as the file's size makes that
    /// believable, since the claim comes from the last page and may lie, and grows as the audio
    /// arrives. Nothing is asked for past the claim: the format ends the audio at the last page's
    /// position anyway, and with block sizes that do not fit the packets the decoder answers a
    /// request past that point with a loop that never ends.
    /// </summary>
    private static float[] ReadAll(string name, VorbisReader reader, int channels, int frequency, long claimedFrames, long believedFrames)
    {
        long wanted = (claimedFrames > 0 ? claimedFrames : (long)AudioClip.MaxLengthSeconds * frequency + 1) * channels;
        var samples = new float[Math.Min(believedFrames * channels, wanted)];
        int filled = 0;
        while (filled < wanted)
        {
            if (filled == samples.Length)
            {
                long grown = Math.Min(Math.Max(samples.Length * 2L, filled + (long)ChunkFrames * channels), wanted);
                Array.Resize(ref samples, (int)grown);
            }
            int read = reader.ReadSamples(samples, filled, samples.Length - filled);
            if (read <= 0)
            {
                break;
            }
            filled += read;
        }
        AudioClip.CheckLayout(name, channels, frequency, filled / channels);
        // Whole frames only: a stream that ends mid-frame would shift every channel after it.
        filled -= filled % channels;
        if (filled != samples.Length)
        {
            Array.Resize(ref samples, filled);
        }
        return samples;
    }

    private static void CheckPages(string name, ReadOnlySpan<byte> data)
    {
        long offset = 0;
        byte flags = 0;
        while (offset < data.Length)
        {
            if (data.Length - offset < PageHeaderLength)
            {
                throw AssetFormatException.ForAsset(name, AssetMessages.OggPagePastEnd(offset));
            }
            ReadOnlySpan<byte> page = data[(int)offset..];
            if (!page.StartsWith("OggS"u8) || page[4] != 0)
            {
                throw AssetFormatException.ForAsset(name, AssetMessages.OggPageInvalid(offset));
            }
            flags = page[5];
            int segments = page[26];
            if (page.Length < PageHeaderLength + segments)
            {
                throw AssetFormatException.ForAsset(name, AssetMessages.OggPagePastEnd(offset));
            }
            long bodyLength = 0;
            foreach (byte lacing in page.Slice(PageHeaderLength, segments))
            {
                bodyLength += lacing;
            }
            long pageLength = PageHeaderLength + segments + bodyLength;
            if (pageLength > page.Length)
            {
                throw AssetFormatException.ForAsset(name, AssetMessages.OggPagePastEnd(offset));
            }
            offset += pageLength;
        }
        if ((flags & EndOfStreamFlag) == 0)
        {
            throw AssetFormatException.ForAsset(name, AssetMessages.OggNoEndOfStream);
        }
    }
}
