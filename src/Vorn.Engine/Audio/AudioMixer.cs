using VornEngine.Content;
using VornEngine.Logging;

namespace VornEngine.Audio;

/// <summary>
/// The engine's mixer: every playing sound is a voice, and the voices are mixed into one stream of
/// stereo float frames at <see cref="SampleRate"/>. The main thread starts and steers voices through
/// a lock-free command queue; whatever pulls the stream (the device's audio thread, or the headless
/// backend in step with the frames) calls <see cref="Mix"/>. Starts, loops and ends fall on exact
/// frames of the stream; starts, stops, pauses and volume changes ramp over <see cref="RampFrames"/>
/// frames so they never click; clips of other rates are resampled; long Ogg music is decoded a little
/// ahead of the voice on the main thread instead of all at once.
/// </summary>
public sealed partial class AudioMixer
{
    /// <summary>The rate the window's device stream and the headless stream run at.</summary>
    public const int DefaultSampleRate = 48000;

    /// <summary>The stream is always stereo; mono clips sound on both sides.</summary>
    public const int OutputChannels = 2;

    /// <summary>Voices that can sound at once; a play beyond them is refused and logged.</summary>
    public const int MaxVoices = 64;

    /// <summary>The longest fade of a start, stop, pause or volume change, in stream frames.</summary>
    public const int RampFrames = 128;

    /// <summary>How far a streamed clip is decoded ahead of its voice.</summary>
    public const double StreamAheadSeconds = 2;

    /// <summary>How much of the stream waits for the main thread to write it out while recording.</summary>
    public const double TapSeconds = 4;

    private const int CommandCapacity = 1024;

    private readonly MixerCommandQueue _commands = new(CommandCapacity);
    private readonly Queue<MixerCommand> _overflow = new();
    private readonly MixerVoice?[] _slots = new MixerVoice?[MaxVoices];
    private readonly int[] _generations = new int[MaxVoices];
    private readonly List<MixerVoice> _playing = [];
    private readonly List<IAudioSink> _sinks = [];
    private readonly PcmRing _tap;
    private readonly float[] _tapBuffer;
    private volatile bool _tapOn;
    private bool _fullLogged;
    private bool _tapDropLogged;

    public AudioMixer(int sampleRate = DefaultSampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(sampleRate, AudioClip.MaxFrequency);
        SampleRate = sampleRate;
        _tap = new PcmRing(OutputChannels, (int)(sampleRate * TapSeconds));
        _tapBuffer = new float[4096 * OutputChannels];
    }

    /// <summary>Stream frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>Stream frames mixed so far: the mixer's clock.</summary>
    public long Clock => Volatile.Read(ref _clock);

    /// <summary>Times a streamed voice found no decoded frames ready and sounded silence instead.</summary>
    public long Underruns => Interlocked.Read(ref _underruns);

    /// <summary>The voices sounding now, oldest first; main thread.</summary>
    public IReadOnlyList<IAudioVoice> Playing => [.. _playing.Where(static v => v.IsPlaying)];

    /// <summary>
    /// Starts a voice of the clip from <paramref name="startSeconds"/> on, playing it
    /// <paramref name="plays"/> times back to back (0: until stopped). Main thread. Without a free
    /// slot, or for an empty clip, the voice is over at once.
    /// </summary>
    public MixerVoice Play(AudioClip clip, float volume, float pitch = 1f, int plays = 1, double startSeconds = 0)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ObjectDisposedException.ThrowIf(clip.IsDestroyed, clip);
        ArgumentOutOfRangeException.ThrowIfNegative(plays);
        var voice = new MixerVoice(this, clip, volume, pitch, plays);
        if (clip.Samples == 0)
        {
            return voice;
        }
        int slot = Array.IndexOf(_slots, null);
        if (slot < 0)
        {
            if (!_fullLogged)
            {
                _fullLogged = true;
                EngineLog.Warning($"audio: all {MaxVoices} voices are sounding; '{clip.Name}' is not played");
            }
            return voice;
        }
        _fullLogged = false;
        int generation = ++_generations[slot];
        long startFrame = Math.Clamp((long)(startSeconds * clip.Frequency), 0, clip.Samples - 1);
        PcmRing? stream = null;
        if (clip.IsStreamed)
        {
            stream = new PcmRing(clip.Channels, (int)Math.Max(1024, clip.Frequency * StreamAheadSeconds));
        }
        voice.Begin(slot, generation, stream, startFrame);
        _slots[slot] = voice;
        _playing.Add(voice);
        Send(new MixerCommand
        {
            Kind = MixerCommandKind.Start,
            Slot = slot,
            Generation = generation,
            Value = voice.Volume,
            Pitch = voice.Pitch,
            Plays = plays,
            Frames = startFrame,
            Samples = clip.IsStreamed ? null : clip.Pcm,
            Stream = stream,
            Channels = clip.Channels,
            ClipFrames = clip.Samples,
            Frequency = clip.Frequency,
        });
        return voice;
    }

    /// <summary>
    /// The main thread's part of each frame: hands on commands that did not fit, decodes ahead for
    /// streamed voices, takes in which voices ended and where the others are, and writes what the
    /// stream played to the sinks.
    /// </summary>
    public void Update()
    {
        FlushOverflow();
        for (int slot = 0; slot < MaxVoices; slot++)
        {
            if (_slots[slot] is not { } voice)
            {
                continue;
            }
            if (Volatile.Read(ref _endedGeneration[slot]) == voice.Generation)
            {
                voice.Ended();
                _slots[slot] = null;
                _playing.Remove(voice);
                continue;
            }
            voice.Feed();
        }
        DrainTap();
    }

    /// <summary>Stops every voice, with the short fade.</summary>
    public void StopAll()
    {
        foreach (MixerVoice voice in _playing.ToList())
        {
            voice.Stop();
        }
    }

    /// <summary>Adds a receiver of everything the stream plays from now on; main thread.</summary>
    public void AddSink(IAudioSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        _sinks.Add(sink);
        _tapOn = true;
    }

    /// <summary>Hands the sink what is still waiting, then stops feeding it.</summary>
    public void RemoveSink(IAudioSink sink)
    {
        DrainTap();
        _sinks.Remove(sink);
        _tapOn = _sinks.Count > 0;
    }

    internal void Send(in MixerCommand command)
    {
        FlushOverflow();
        // Commands that do not fit wait on the main thread's side, in order, for the next frame.
        if (_overflow.Count > 0 || !_commands.TryEnqueue(command))
        {
            _overflow.Enqueue(command);
        }
    }

    internal bool HasStarted(int slot, int generation) => Volatile.Read(ref _startedGeneration[slot]) == generation;

    internal double PublishedPosition(int slot) => BitConverter.Int64BitsToDouble(Volatile.Read(ref _positionBits[slot]));

    internal int PublishedPlays(int slot) => Volatile.Read(ref _playsDone[slot]);

    internal long PublishedStartClock(int slot) => Volatile.Read(ref _startClock[slot]);

    private void FlushOverflow()
    {
        while (_overflow.Count > 0 && _commands.TryEnqueue(_overflow.Peek()))
        {
            _overflow.Dequeue();
        }
    }

    private void DrainTap()
    {
        if (_sinks.Count == 0)
        {
            return;
        }
        int frames;
        while ((frames = _tap.Read(_tapBuffer)) > 0)
        {
            ReadOnlySpan<float> block = _tapBuffer.AsSpan(0, frames * OutputChannels);
            foreach (IAudioSink sink in _sinks)
            {
                sink.Write(block);
            }
        }
        if (!_tapDropLogged && Interlocked.Read(ref _tapDropped) > 0)
        {
            _tapDropLogged = true;
            EngineLog.Warning($"audio: the recording fell {TapSeconds} s behind the stream; some of the sound is missing from it");
        }
    }
}
