namespace VornEngine.Audio;

/// <summary>
/// A ring of interleaved samples between exactly one writer thread and one reader thread. Each side
/// owns its own index and only publishes it, so neither ever waits for or locks out the other, and
/// nothing is allocated after construction.
/// </summary>
internal sealed class PcmRing
{
    private readonly float[] _samples;
    private long _written;
    private long _read;
    private volatile bool _finished;

    public PcmRing(int channels, int capacityFrames)
    {
        Channels = channels;
        CapacityFrames = capacityFrames;
        _samples = new float[channels * capacityFrames];
    }

    public int Channels { get; }

    public int CapacityFrames { get; }

    /// <summary>Frames written and not yet consumed; exact for the reader, a lower bound of free space for the writer.</summary>
    public int AvailableFrames => (int)(Volatile.Read(ref _written) - Volatile.Read(ref _read));

    public int FreeFrames => CapacityFrames - AvailableFrames;

    /// <summary>Frames the reader has consumed since the start.</summary>
    public long ConsumedFrames => Volatile.Read(ref _read);

    /// <summary>Set by the writer when no more frames will come.</summary>
    public bool Finished
    {
        get => _finished;
        set => _finished = value;
    }

    /// <summary>Writer side: appends as many whole frames as fit; returns the frames taken.</summary>
    public int Write(ReadOnlySpan<float> frames)
    {
        int count = Math.Min(frames.Length / Channels, FreeFrames);
        long written = _written;
        for (int i = 0; i < count; i++)
        {
            int at = (int)((written + i) % CapacityFrames) * Channels;
            frames.Slice(i * Channels, Channels).CopyTo(_samples.AsSpan(at, Channels));
        }
        Volatile.Write(ref _written, written + count);
        return count;
    }

    /// <summary>Reader side: one sample of the frame <paramref name="ahead"/> frames past the read position.</summary>
    public float Peek(int ahead, int channel) => _samples[(int)((_read + ahead) % CapacityFrames) * Channels + channel];

    /// <summary>Reader side: moves the read position on by <paramref name="frames"/>, which must be available.</summary>
    public void Consume(int frames) => Volatile.Write(ref _read, _read + frames);

    /// <summary>Reader side: moves whole frames into <paramref name="into"/>; returns the frames moved.</summary>
    public int Read(Span<float> into)
    {
        int count = Math.Min(into.Length / Channels, AvailableFrames);
        for (int i = 0; i < count; i++)
        {
            int at = (int)((_read + i) % CapacityFrames) * Channels;
            _samples.AsSpan(at, Channels).CopyTo(into.Slice(i * Channels, Channels));
        }
        Consume(count);
        return count;
    }
}
