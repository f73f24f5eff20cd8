namespace VornEngine.Audio;

/// <summary>
/// The mixing side: runs on the device's audio thread in the window, on the main thread headless.
/// It reads only its own voice states, the commands and the sample arrays the commands carried,
/// and writes only its own states and the published figures, so it never locks and never allocates.
/// </summary>
public sealed partial class AudioMixer
{
    private const float RampStep = 1f / RampFrames;

    private readonly VoiceState[] _states = new VoiceState[MaxVoices];

    // Published by the mixing side, read by the main thread: per slot, the generation that began,
    // the generation that ended, the playing position in clip frames, the plays completed and the
    // mixer frame at which the play began.
    private readonly int[] _startedGeneration = new int[MaxVoices];
    private readonly int[] _endedGeneration = new int[MaxVoices];
    private readonly long[] _positionBits = new long[MaxVoices];
    private readonly int[] _playsDone = new int[MaxVoices];
    private readonly long[] _startClock = new long[MaxVoices];
    private long _clock;
    private long _underruns;
    private long _tapDropped;

    private struct VoiceState
    {
        public bool Active;
        public bool Paused;
        public bool Stopping;
        public int Generation;
        public float[]? Samples;
        public PcmRing? Stream;
        public int Channels;
        public long ClipFrames;
        public double Step;
        public float Pitch;
        public float Volume;
        public float Gain;
        public int Plays;
        public int PlaysDone;
        public double Position;
    }

    /// <summary>
    /// Mixes the next <c>output.Length / 2</c> stereo frames into <paramref name="output"/>, after
    /// taking in the commands sent so far. Call from one thread at a time (the device's callback, or
    /// the main thread without a device).
    /// </summary>
    public void Mix(Span<float> output)
    {
        int frames = output.Length / OutputChannels;
        output = output[..(frames * OutputChannels)];
        long clock = _clock;
        while (_commands.TryDequeue(out MixerCommand command))
        {
            Apply(in command, clock);
        }
        output.Clear();
        for (int slot = 0; slot < MaxVoices; slot++)
        {
            ref VoiceState voice = ref _states[slot];
            if (!voice.Active)
            {
                continue;
            }
            if (voice.Stream is null)
            {
                MixDecoded(ref voice, output, frames);
            }
            else
            {
                MixStreamed(ref voice, output, frames);
            }
            if (voice.Active)
            {
                Publish(slot, ref voice);
            }
            else
            {
                End(slot, ref voice);
            }
        }
        for (int i = 0; i < output.Length; i++)
        {
            output[i] = Math.Clamp(output[i], -1f, 1f);
        }
        Volatile.Write(ref _clock, clock + frames);
        if (_tapOn && _tap.Write(output) < frames)
        {
            Interlocked.Increment(ref _tapDropped);
        }
    }

    private void Apply(in MixerCommand command, long clock)
    {
        ref VoiceState voice = ref _states[command.Slot];
        if (command.Kind == MixerCommandKind.Start)
        {
            voice = new VoiceState
            {
                Active = true,
                Generation = command.Generation,
                Samples = command.Samples,
                Stream = command.Stream,
                Channels = command.Channels,
                ClipFrames = command.ClipFrames,
                Step = (double)command.Frequency / SampleRate,
                Pitch = command.Pitch,
                Volume = command.Value,
                Plays = command.Plays,
                Position = command.Stream is null ? command.Frames : 0,
            };
            Volatile.Write(ref _startClock[command.Slot], clock);
            Publish(command.Slot, ref voice);
            Volatile.Write(ref _startedGeneration[command.Slot], command.Generation);
            return;
        }
        if (!voice.Active || voice.Generation != command.Generation)
        {
            return;
        }
        switch (command.Kind)
        {
            case MixerCommandKind.Stop:
                voice.Stopping = true;
                break;
            case MixerCommandKind.Pause:
                voice.Paused = true;
                break;
            case MixerCommandKind.Resume:
                voice.Paused = false;
                break;
            case MixerCommandKind.Volume:
                voice.Volume = command.Value;
                break;
            case MixerCommandKind.Pitch:
                voice.Pitch = command.Value;
                break;
            case MixerCommandKind.Plays:
                voice.Plays = command.Plays;
                break;
            case MixerCommandKind.Seek when voice.Stream is null:
                voice.Position = Math.Clamp(command.Frames, 0, voice.ClipFrames - 1);
                break;
        }
    }

    /// <summary>
    /// Moves the gain one step toward where it should be. A stopping voice ends once it is silent;
    /// false while the voice makes no progress (ended, or paused and faded out).
    /// </summary>
    private static bool Ramp(ref VoiceState voice)
    {
        float target = voice.Paused || voice.Stopping ? 0f : voice.Volume;
        if (voice.Gain < target)
        {
            voice.Gain = Math.Min(target, voice.Gain + RampStep);
        }
        else if (voice.Gain > target)
        {
            voice.Gain = Math.Max(target, voice.Gain - RampStep);
        }
        if (voice.Gain > 0f)
        {
            return true;
        }
        if (voice.Stopping)
        {
            voice.Active = false;
            return false;
        }
        // A voice at volume 0 plays on silently, so its loops and its end keep their time.
        return !voice.Paused;
    }

    private static void MixDecoded(ref VoiceState voice, Span<float> output, int frames)
    {
        float[] data = voice.Samples!;
        int channels = voice.Channels;
        long clipFrames = voice.ClipFrames;
        double step = voice.Step * voice.Pitch;
        for (int f = 0; f < frames && Ramp(ref voice); f++)
        {
            if (voice.Gain > 0f)
            {
                long index = (long)voice.Position;
                float fraction = (float)(voice.Position - index);
                long next = index + 1 < clipFrames ? index + 1 : (voice.Plays != 1 ? 0 : index);
                float left = Lerp(data[index * channels], data[next * channels], fraction);
                float right = channels == 2 ? Lerp(data[index * 2 + 1], data[next * 2 + 1], fraction) : left;
                output[f * 2] += left * voice.Gain;
                output[f * 2 + 1] += right * voice.Gain;
            }
            Advance(ref voice, step, clipFrames);
            if (!voice.Active)
            {
                return;
            }
        }
    }

    /// <summary>Steps a decoded voice on; past the clip's end it loops, counts a play or ends.</summary>
    private static void Advance(ref VoiceState voice, double step, long clipFrames)
    {
        voice.Position += step;
        while (voice.Position >= clipFrames)
        {
            if (voice.Plays == 1)
            {
                voice.Position = clipFrames;
                voice.PlaysDone++;
                voice.Active = false;
                return;
            }
            voice.Position -= clipFrames;
            voice.PlaysDone++;
            if (voice.Plays > 1)
            {
                voice.Plays--;
            }
        }
    }

    private void MixStreamed(ref VoiceState voice, Span<float> output, int frames)
    {
        PcmRing stream = voice.Stream!;
        int channels = voice.Channels;
        double step = voice.Step * voice.Pitch;
        for (int f = 0; f < frames && Ramp(ref voice); f++)
        {
            int available = stream.AvailableFrames;
            if (available == 0)
            {
                if (stream.Finished)
                {
                    voice.Active = false;
                    return;
                }
                // The decoder fell behind: a moment of silence, and the stream goes on where it was.
                Interlocked.Increment(ref _underruns);
                continue;
            }
            if (voice.Gain > 0f)
            {
                float fraction = (float)voice.Position;
                int next = available > 1 ? 1 : 0;
                float left = Lerp(stream.Peek(0, 0), stream.Peek(next, 0), fraction);
                float right = channels == 2 ? Lerp(stream.Peek(0, 1), stream.Peek(next, 1), fraction) : left;
                output[f * 2] += left * voice.Gain;
                output[f * 2 + 1] += right * voice.Gain;
            }
            voice.Position += step;
            int whole = (int)voice.Position;
            if (whole > 0)
            {
                stream.Consume(Math.Min(whole, available));
                voice.Position -= whole;
            }
        }
    }

    private static float Lerp(float a, float b, float fraction) => a + (b - a) * fraction;

    private void Publish(int slot, ref VoiceState voice)
    {
        double position = voice.Stream is null ? voice.Position : voice.Stream.ConsumedFrames;
        Volatile.Write(ref _positionBits[slot], BitConverter.DoubleToInt64Bits(position));
        Volatile.Write(ref _playsDone[slot], voice.PlaysDone);
    }

    private void End(int slot, ref VoiceState voice)
    {
        Publish(slot, ref voice);
        int generation = voice.Generation;
        // The samples belong to the clip; the slot must not keep them alive once its voice is over.
        voice = default;
        Volatile.Write(ref _endedGeneration[slot], generation);
    }
}
