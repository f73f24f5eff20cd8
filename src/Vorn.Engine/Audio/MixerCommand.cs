namespace VornEngine.Audio;

/// <summary>What the main thread asks of one voice slot of the mixer.</summary>
internal enum MixerCommandKind
{
    Start,
    Stop,
    Pause,
    Resume,
    Volume,
    Pitch,
    Plays,
    Seek,
}

/// <summary>
/// One request from the main thread to the mixing side. Starts carry everything the voice reads, so
/// the mixing side never reaches into the main thread's objects.
/// </summary>
internal struct MixerCommand
{
    public MixerCommandKind Kind;
    public int Slot;
    public int Generation;
    public float Value;

    /// <summary>Plays for a start or a change of plays (0 = until stopped); the frame for a seek or a start.</summary>
    public long Frames;
    public int Plays;

    /// <summary>A decoded clip's interleaved samples, or none for a streamed one.</summary>
    public float[]? Samples;

    /// <summary>The decoded frames of a streamed clip, or none for a decoded one.</summary>
    public PcmRing? Stream;
    public int Channels;
    public long ClipFrames;
    public int Frequency;
    public float Pitch;
}

/// <summary>
/// The main thread's commands to the mixing side: a fixed ring with one writer and one reader, each
/// owning its index, so the mixing side takes commands without a lock and without allocating.
/// </summary>
internal sealed class MixerCommandQueue(int capacity)
{
    private readonly MixerCommand[] _items = new MixerCommand[capacity];
    private long _head;
    private long _tail;

    /// <summary>Writer side; false when the ring is full.</summary>
    public bool TryEnqueue(in MixerCommand command)
    {
        long tail = _tail;
        if (tail - Volatile.Read(ref _head) >= _items.Length)
        {
            return false;
        }
        _items[(int)(tail % _items.Length)] = command;
        Volatile.Write(ref _tail, tail + 1);
        return true;
    }

    /// <summary>Reader side.</summary>
    public bool TryDequeue(out MixerCommand command)
    {
        long head = _head;
        if (head == Volatile.Read(ref _tail))
        {
            command = default;
            return false;
        }
        int index = (int)(head % _items.Length);
        command = _items[index];
        // The slot would otherwise keep a finished clip's samples alive until it is reused.
        _items[index] = default;
        Volatile.Write(ref _head, head + 1);
        return true;
    }
}
