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
            long believedFrames = Math.Min(claimedFrames, bytes.Length * TrustedFramesPerByte);
            return new AudioClip(name, channels, frequency, ReadAll(name, reader, channels, frequency, believedFrames));
        }
        catch (Exception e) when (e is not AssetFormatException)
        {
            throw AssetFormatException.ForAsset(name, AssetMessages.OggUndecodable(e.Message), e);
        }
    }

    /// <summary>
    /// Reads into a buffer of the length the stream claims, as far as the file's size makes that
    /// believable, and grows it only when the stream turns out longer, never past the length limit —
    /// the claim comes from the last page and may lie.
    /// </summary>
    private static float[] ReadAll(string name, VorbisReader reader, int channels, int frequency, long believedFrames)
    {
        long limitFrames = (long)AudioClip.MaxLengthSeconds * frequency;
        var samples = new float[believedFrames * channels];
        var chunk = new float[ChunkFrames * channels];
        int filled = 0;
        while (true)
        {
            if (filled < samples.Length)
            {
                int read = reader.ReadSamples(samples, filled, samples.Length - filled);
                if (read <= 0)
                {
                    break;
                }
                filled += read;
                continue;
            }
            int extra = reader.ReadSamples(chunk, 0, chunk.Length);
            if (extra <= 0)
            {
                break;
            }
            long frames = (long)(filled + extra) / channels;
            AudioClip.CheckLayout(name, channels, frequency, frames);
            long grown = Math.Min(Math.Max(samples.Length * 2L, filled + (long)chunk.Length), limitFrames * channels);
            Array.Resize(ref samples, (int)Math.Max(grown, filled + extra));
            chunk.AsSpan(0, extra).CopyTo(samples.AsSpan(filled));
            filled += extra;
        }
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
