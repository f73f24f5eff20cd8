using NVorbis;

namespace VornEngine.Content;

/// <summary>
/// Decodes a streamed clip's Ogg Vorbis audio piece by piece, on the main thread. It never asks the
/// decoder for frames past the clip's length: the decoder can answer a request past the last page
/// with a loop that never ends. A failure of the decoder is an <see cref="AssetFormatException"/>.
/// </summary>
internal sealed class OggStreamDecoder : IDisposable
{
    private readonly string _name;
    private readonly int _channels;
    private readonly long _frames;
    private readonly byte[] _bytes;
    private VorbisReader _reader;
    private long _position;

    public OggStreamDecoder(string name, byte[] bytes, int channels, long frames)
    {
        _name = name;
        _bytes = bytes;
        _channels = channels;
        _frames = frames;
        _reader = Open();
    }

    /// <summary>Decodes whole frames into <paramref name="into"/>; 0 at the clip's end.</summary>
    public int Read(Span<float> into)
    {
        long wanted = Math.Min(into.Length / _channels, _frames - _position);
        if (wanted <= 0)
        {
            return 0;
        }
        Span<float> target = into[..(int)(wanted * _channels)];
        int samples = GuardRead(target);
        int frames = samples / _channels;
        if (frames == 0)
        {
            // The audio ended before the length its last page claims; the rest is silence.
            target.Clear();
            frames = (int)wanted;
        }
        _position += frames;
        return frames;
    }

    /// <summary>
    /// Moves to <paramref name="frame"/>. The start is reached by opening the stream afresh: a seek
    /// there can lose the first packet's samples, and a loop must sound the same every time.
    /// </summary>
    public void Seek(long frame)
    {
        _position = Math.Clamp(frame, 0, _frames);
        if (_position == 0)
        {
            _reader.Dispose();
            _reader = Open();
            return;
        }
        Guard(() => _reader.SamplePosition = _position);
    }

    private VorbisReader Open() => Guard(() => new VorbisReader(new MemoryStream(_bytes, writable: false), closeOnDispose: true));

    public void Dispose() => _reader.Dispose();

    private int GuardRead(Span<float> target)
    {
        try
        {
            return _reader.ReadSamples(target);
        }
        catch (Exception e)
        {
            throw AssetFormatException.ForAsset(_name, AssetMessages.OggUndecodable(e.Message), e);
        }
    }

    private T Guard<T>(Func<T> action)
    {
        try
        {
            return action();
        }
        catch (Exception e) when (e is not AssetFormatException)
        {
            throw AssetFormatException.ForAsset(_name, AssetMessages.OggUndecodable(e.Message), e);
        }
    }
}
