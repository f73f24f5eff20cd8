using VornEngine.Content;
using VornEngine.Logging;

namespace VornEngine.Audio;

/// <summary>
/// The main thread's handle on one voice of the <see cref="AudioMixer"/>. Changes are sent to the
/// mixing side as commands; position, plays and the end are what the mixing side last published.
/// </summary>
public sealed class MixerVoice : IAudioVoice
{
    private const int FeedChunkFrames = 4096;

    private readonly AudioMixer _mixer;
    private readonly AudioClip _clip;
    private float _volume;
    private float _pitch;
    private int _plays;
    private bool _playing;
    private bool _paused;
    private bool _ranOut;
    private long _startFrame;
    private PcmRing? _stream;
    private OggStreamDecoder? _decoder;
    private float[]? _feedBuffer;
    private int _playsToDecode;
    private long _startClock = -1;

    internal MixerVoice(AudioMixer mixer, AudioClip clip, float volume, float pitch, int plays)
    {
        _mixer = mixer;
        _clip = clip;
        _volume = Math.Clamp(volume, 0f, 1f);
        _pitch = ClampPitch(pitch);
        _plays = plays;
    }

    /// <summary>Lowest and highest playback speed; outside them a voice would stall or skip most of its samples.</summary>
    public const float MinPitch = 0.05f;

    public const float MaxPitch = 4f;

    public AudioClip Clip => _clip;

    internal int Slot { get; private set; } = -1;

    internal int Generation { get; private set; }

    /// <summary>0 to 1; values outside are clamped. Changes fade over a few milliseconds.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            SendIfLive(MixerCommandKind.Volume, _volume);
        }
    }

    /// <summary>Playback speed, which also shifts the tone; clamped to <see cref="MinPitch"/>–<see cref="MaxPitch"/>.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = ClampPitch(value);
            SendIfLive(MixerCommandKind.Pitch, _pitch);
        }
    }

    /// <summary>Plays still to come including the current one, as started; 0 means until stopped.</summary>
    public int Plays => _plays;

    /// <summary>Seconds into the current play; a looping voice starts again at 0, an ended one stays at the length.</summary>
    public double Position
    {
        get
        {
            if (!_playing)
            {
                return _ranOut ? _clip.Length : 0;
            }
            if (!_mixer.HasStarted(Slot, Generation))
            {
                return ClipPosition(_startFrame);
            }
            double frames = _mixer.PublishedPosition(Slot);
            return ClipPosition(_clip.IsStreamed ? (frames + _startFrame) % _clip.Samples : frames);
        }
    }

    /// <summary>Plays that have run through to their end so far.</summary>
    public int CompletedPlays
    {
        get
        {
            if (Slot < 0 || !_mixer.HasStarted(Slot, Generation))
            {
                return 0;
            }
            return _clip.IsStreamed ? (int)((_mixer.PublishedPosition(Slot) + _startFrame) / _clip.Samples) : _mixer.PublishedPlays(Slot);
        }
    }

    /// <summary>The mixer frame at which this voice began to sound, or −1 before it has.</summary>
    public long StartClock
    {
        get
        {
            if (_startClock < 0 && Slot >= 0 && _mixer.HasStarted(Slot, Generation))
            {
                _startClock = _mixer.PublishedStartClock(Slot);
            }
            return _startClock;
        }
    }

    /// <summary>False once the clip ended (never for a loop) or the voice was stopped.</summary>
    public bool IsPlaying => _playing;

    public bool IsPaused => _paused;

    public void Stop()
    {
        if (!_playing)
        {
            return;
        }
        _playing = false;
        SendIfStarted(MixerCommandKind.Stop, 0f);
    }

    public void Pause()
    {
        if (_playing && !_paused)
        {
            _paused = true;
            SendIfStarted(MixerCommandKind.Pause, 0f);
        }
    }

    public void Resume()
    {
        if (_playing && _paused)
        {
            _paused = false;
            SendIfStarted(MixerCommandKind.Resume, 0f);
        }
    }

    /// <summary>Changes how many plays remain, the current one included (0: until stopped).</summary>
    public void SetPlays(int plays)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(plays);
        _plays = plays;
        _playsToDecode = plays == 0 ? 0 : Math.Max(1, plays - CompletedPlays);
        if (_playing)
        {
            _mixer.Send(new MixerCommand { Kind = MixerCommandKind.Plays, Slot = Slot, Generation = Generation, Plays = plays });
        }
    }

    /// <summary>Moves a decoded voice to <paramref name="seconds"/> into its clip.</summary>
    public void Seek(double seconds)
    {
        if (!_playing || _clip.IsStreamed)
        {
            return;
        }
        long frame = Math.Clamp((long)(seconds * _clip.Frequency), 0, _clip.Samples - 1);
        _mixer.Send(new MixerCommand { Kind = MixerCommandKind.Seek, Slot = Slot, Generation = Generation, Frames = frame });
    }

    internal void Begin(int slot, int generation, PcmRing? stream, long startFrame)
    {
        Slot = slot;
        Generation = generation;
        _playing = true;
        _startFrame = startFrame;
        _stream = stream;
        if (stream is null)
        {
            return;
        }
        _playsToDecode = _plays;
        _feedBuffer = new float[FeedChunkFrames * _clip.Channels];
        try
        {
            _decoder = _clip.OpenStream();
            if (startFrame > 0)
            {
                _decoder.Seek(startFrame);
            }
        }
        catch (AssetFormatException e)
        {
            Fail(e);
        }
        // The first part is decoded at once, so the voice never starts on an empty stream.
        Feed();
    }

    /// <summary>Decodes ahead until the stream is full, looping the decoder for plays still to come.</summary>
    internal void Feed()
    {
        if (_stream is null || _decoder is null || _stream.Finished)
        {
            return;
        }
        try
        {
            while (_stream.FreeFrames >= FeedChunkFrames)
            {
                int frames = _decoder.Read(_feedBuffer!);
                if (frames > 0)
                {
                    _stream.Write(_feedBuffer.AsSpan(0, frames * _clip.Channels));
                    continue;
                }
                if (_playsToDecode == 1)
                {
                    Finish();
                    return;
                }
                if (_playsToDecode > 1)
                {
                    _playsToDecode--;
                }
                _decoder.Seek(0);
            }
        }
        catch (AssetFormatException e)
        {
            Fail(e);
        }
    }

    internal void Ended()
    {
        _ = StartClock;
        _ranOut = _playing;
        _playing = false;
        _paused = false;
        Finish();
        Slot = -1;
    }

    private void Fail(AssetFormatException e)
    {
        EngineLog.Error($"audio: {e.Message}; the clip plays no further");
        Finish();
    }

    private void Finish()
    {
        if (_stream is not null)
        {
            _stream.Finished = true;
        }
        _decoder?.Dispose();
        _decoder = null;
    }

    private double ClipPosition(double frames) => frames / _clip.Frequency;

    private void SendIfLive(MixerCommandKind kind, float value)
    {
        if (_playing)
        {
            _mixer.Send(new MixerCommand { Kind = kind, Slot = Slot, Generation = Generation, Value = value });
        }
    }

    private void SendIfStarted(MixerCommandKind kind, float value)
    {
        if (Slot >= 0)
        {
            _mixer.Send(new MixerCommand { Kind = kind, Slot = Slot, Generation = Generation, Value = value });
        }
    }

    private static float ClampPitch(float pitch) => float.IsNaN(pitch) ? 1f : Math.Clamp(pitch, MinPitch, MaxPitch);
}
