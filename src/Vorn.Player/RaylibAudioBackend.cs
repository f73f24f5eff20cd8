using Raylib_cs;
using VornEngine.Audio;
using VornEngine.Content;
using VornEngine.Logging;

namespace VornPlayer;

/// <summary>
/// Sound through raylib's audio device. Each clip's PCM is handed to the device once; every voice
/// plays an alias of it, so one clip can sound several times at once. Positions follow the frames'
/// real time while the device plays the voice.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend
{
    private readonly Dictionary<AudioClip, Sound> _sounds = [];
    private readonly List<Voice> _voices = [];
    private bool _disposed;

    private RaylibAudioBackend()
    {
    }

    public bool IsAudible => true;

    /// <summary>
    /// Opens the default sound device; without one (a virtual display has none) the game goes on
    /// silently on the headless backend, and that is logged here, once.
    /// </summary>
    public static IAudioBackend Open()
    {
        AlsaMessages.Silence();
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady())
        {
            return new RaylibAudioBackend();
        }
        EngineLog.Warning(PlayerMessages.NoAudioDevice);
        return new HeadlessAudioBackend();
    }

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ObjectDisposedException.ThrowIf(clip.IsDestroyed, clip);
        ObjectDisposedException.ThrowIf(_disposed, this);
        var voice = new Voice(this, clip, loop);
        if (clip.Samples > 0)
        {
            voice.Start(Raylib.LoadSoundAlias(SoundOf(clip)));
        }
        voice.Volume = volume;
        _voices.Add(voice);
        if (clip.Samples == 0)
        {
            voice.Stop();
        }
        return voice;
    }

    public void Update(float deltaSeconds)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            _voices[i].Advance(deltaSeconds);
        }
        ReleaseDestroyedClips();
    }

    public void StopAll()
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            _voices[i].Stop();
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        StopAll();
        foreach (Sound sound in _sounds.Values)
        {
            Raylib.UnloadSound(sound);
        }
        _sounds.Clear();
        _disposed = true;
        Raylib.CloseAudioDevice();
    }

    private unsafe Sound SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out Sound sound))
        {
            return sound;
        }
        var samples = new float[clip.Samples * clip.Channels];
        clip.GetData(samples, 0);
        fixed (float* data = samples)
        {
            var wave = new Wave
            {
                // raylib counts this field in frames (one sample per channel each), whatever its name here.
                SampleCount = (uint)clip.Samples,
                SampleRate = (uint)clip.Frequency,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            // The device converts and copies the samples; the managed array is free afterwards.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        _sounds[clip] = sound;
        return sound;
    }

    private void ReleaseDestroyedClips()
    {
        if (_sounds.Count == 0)
        {
            return;
        }
        foreach (AudioClip clip in _sounds.Keys.Where(static c => c.IsDestroyed).ToList())
        {
            if (_voices.Any(v => ReferenceEquals(v.Clip, clip)))
            {
                continue;
            }
            Raylib.UnloadSound(_sounds[clip]);
            _sounds.Remove(clip);
        }
    }

    private sealed class Voice(RaylibAudioBackend owner, AudioClip clip, bool loop) : IAudioVoice
    {
        private Sound _alias;
        private bool _hasAlias;
        private float _volume;

        public AudioClip Clip => clip;

        public float Volume
        {
            get => _volume;
            set
            {
                _volume = Math.Clamp(value, 0f, 1f);
                if (_hasAlias)
                {
                    Raylib.SetSoundVolume(_alias, _volume);
                }
            }
        }

        public double Position { get; private set; }

        public bool IsPlaying { get; private set; } = true;

        public void Start(Sound alias)
        {
            _alias = alias;
            _hasAlias = true;
            Raylib.PlaySound(alias);
        }

        public void Stop()
        {
            if (!IsPlaying)
            {
                return;
            }
            IsPlaying = false;
            if (_hasAlias)
            {
                Raylib.StopSound(_alias);
                Raylib.UnloadSoundAlias(_alias);
                _hasAlias = false;
            }
            owner._voices.Remove(this);
        }

        public void Advance(double seconds)
        {
            if (!IsPlaying)
            {
                return;
            }
            double length = clip.Length;
            Position += seconds;
            if (Raylib.IsSoundPlaying(_alias))
            {
                Position = Math.Min(Position, length);
                return;
            }
            if (loop)
            {
                Position = length > 0 ? Position % length : 0;
                Raylib.PlaySound(_alias);
                return;
            }
            Position = length;
            Stop();
        }
    }
}
