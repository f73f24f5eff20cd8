using VornEngine.SceneGraph;

namespace VornEngine.Content;

/// <summary>
/// A sound as interleaved float samples (−1 to 1), its length known and its data readable without an
/// audio device. Reads WAV (integer PCM of 8, 16, 24 or 32 bits, 32-bit float) and Ogg Vorbis, told
/// apart by the file's first bytes rather than its name. Short sounds are decoded on load; Ogg music
/// longer than <see cref="StreamedFromSeconds"/> keeps only its compressed data and is decoded as it
/// plays.
/// </summary>
public sealed class AudioClip : EngineObject
{
    /// <summary>Mono or stereo: what the audio backends mix.</summary>
    public const int MaxChannels = 2;

    public const int MaxFrequency = 96000;

    /// <summary>Longer clips are refused before their samples are allocated.</summary>
    public const int MaxLengthSeconds = 600;

    /// <summary>Ogg clips at least this long are streamed rather than decoded whole.</summary>
    public const int StreamedFromSeconds = 20;

    private float[] _data;
    private byte[]? _compressed;

    internal AudioClip(string name, int channels, int frequency, float[] data)
    {
        Name = name;
        Channels = channels;
        Frequency = frequency;
        Samples = data.Length / channels;
        _data = data;
    }

    /// <summary>A streamed Ogg clip: its pages and headers were checked, its audio is decoded when played.</summary>
    internal AudioClip(string name, int channels, int frequency, int frames, byte[] compressed)
    {
        Name = name;
        Channels = channels;
        Frequency = frequency;
        Samples = frames;
        _data = [];
        _compressed = compressed;
    }

    /// <summary>Whether the clip is decoded as it plays rather than held decoded.</summary>
    public bool IsStreamed => _compressed is not null;

    /// <summary>The decoded samples of a clip that is not streamed.</summary>
    internal float[] Pcm => _data;

    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>The number of sample frames; each frame holds one sample per channel.</summary>
    public int Samples { get; }

    /// <summary>The duration in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>
    /// Copies interleaved samples from frame <paramref name="offsetFrames"/> on into
    /// <paramref name="into"/>, as many whole frames as fit or as remain. Returns the number of frames
    /// copied; the rest of <paramref name="into"/> is left as it was.
    /// </summary>
    public int GetData(float[] into, int offsetFrames)
    {
        ArgumentNullException.ThrowIfNull(into);
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        if ((uint)offsetFrames > (uint)Samples)
        {
            throw new ArgumentOutOfRangeException(
                nameof(offsetFrames), $"clip '{Name}' has {Samples} frames; frame {offsetFrames} is outside it");
        }
        int frames = Math.Min(into.Length / Channels, Samples - offsetFrames);
        if (_compressed is null)
        {
            _data.AsSpan(offsetFrames * Channels, frames * Channels).CopyTo(into);
            return frames;
        }
        using OggStreamDecoder decoder = OpenStream();
        decoder.Seek(offsetFrames);
        int filled = 0;
        while (filled < frames)
        {
            int read = decoder.Read(into.AsSpan(filled * Channels, (frames - filled) * Channels));
            if (read == 0)
            {
                break;
            }
            filled += read;
        }
        return filled;
    }

    /// <summary>A decoder of a streamed clip's audio from its start; the caller disposes it.</summary>
    internal OggStreamDecoder OpenStream()
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        return new OggStreamDecoder(Name, _compressed ?? throw new InvalidOperationException($"clip '{Name}' is decoded, not streamed"), Channels, Samples);
    }

    /// <summary>Decodes a WAV or Ogg Vorbis file; anything else, or a damaged file, is an <see cref="AssetFormatException"/>.</summary>
    public static AudioClip FromBytes(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bytes);
        ReadOnlySpan<byte> data = bytes;
        if (data.Length >= 12 && data.StartsWith("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return WavDecoder.Decode(name, bytes);
        }
        if (data.StartsWith("OggS"u8))
        {
            return OggVorbisDecoder.Decode(name, bytes);
        }
        throw AssetFormatException.ForAsset(name, AssetMessages.NotAudio);
    }

    /// <summary>Refuses a layout or length outside the limits; decoders call it before allocating samples.</summary>
    internal static void CheckLayout(string name, long channels, long frequency, long frames)
    {
        if (channels < 1 || channels > MaxChannels)
        {
            throw AssetFormatException.ForAsset(name, AssetMessages.AudioChannelsOutOfRange((int)Math.Min(channels, int.MaxValue)));
        }
        if (frequency < 1 || frequency > MaxFrequency)
        {
            throw AssetFormatException.ForAsset(name, AssetMessages.AudioFrequencyOutOfRange(frequency));
        }
        if (frames > (long)MaxLengthSeconds * frequency)
        {
            throw AssetFormatException.ForAsset(name, AssetMessages.AudioTooLong((double)frames / frequency));
        }
    }

    private protected override void OnObjectDestroyed()
    {
        _data = [];
        _compressed = null;
    }
}
