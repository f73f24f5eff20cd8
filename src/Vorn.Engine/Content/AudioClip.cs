using VornEngine.SceneGraph;

namespace VornEngine.Content;

/// <summary>
/// A sound decoded on load into interleaved float samples (−1 to 1), so that its length is known and
/// its data readable without an audio device. Reads WAV (integer PCM of 8, 16, 24 or 32 bits, 32-bit
/// float) and Ogg Vorbis, told apart by the file's first bytes rather than its name.
/// </summary>
public sealed class AudioClip : EngineObject
{
    /// <summary>Mono or stereo: what the audio backends mix.</summary>
    public const int MaxChannels = 2;

    public const int MaxFrequency = 96000;

    /// <summary>Longer clips are refused before their samples are allocated.</summary>
    public const int MaxLengthSeconds = 600;

    private float[] _data;

    internal AudioClip(string name, int channels, int frequency, float[] data)
    {
        Name = name;
        Channels = channels;
        Frequency = frequency;
        Samples = data.Length / channels;
        _data = data;
    }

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
        _data.AsSpan(offsetFrames * Channels, frames * Channels).CopyTo(into);
        return frames;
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

    private protected override void OnObjectDestroyed() => _data = [];
}
