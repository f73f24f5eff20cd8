using VornEngine.Content;
using VornEngine.Logging;
using VornEngine.SceneGraph;

namespace VornEngine.Audio;

/// <summary>
/// A component that plays one clip at a time through the engine's mixer. The voice it starts
/// belongs to it: disabling or destroying the source stops the sound.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private int _playCount = 1;
    private float _startSeconds;
    private MixerVoice? _voice;

    /// <summary>The clip the next <see cref="Play"/> starts; changing it stops what plays.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (!ReferenceEquals(_clip, value))
            {
                Stop();
                _clip = value;
            }
        }
    }

    /// <summary>0 to 1; values outside are clamped. A change reaches a playing clip with a short fade.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (_voice is not null)
            {
                _voice.Volume = _volume;
            }
        }
    }

    /// <summary>Playback speed (and tone), <see cref="MixerVoice.MinPitch"/> to <see cref="MixerVoice.MaxPitch"/>.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, MixerVoice.MinPitch, MixerVoice.MaxPitch);
            if (_voice is not null)
            {
                _voice.Pitch = _pitch;
            }
        }
    }

    /// <summary>Whether the clip plays again and again until stopped.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            _voice?.SetPlays(PlaysNow());
        }
    }

    /// <summary>How many times one <see cref="Play"/> plays the clip back to back, without a gap, when not looping.</summary>
    public int PlayCount
    {
        get => _playCount;
        set => _playCount = Math.Max(1, value);
    }

    /// <summary>Whether the clip sounds now (a paused clip does not).</summary>
    public bool IsPlaying => _voice is { IsPlaying: true, IsPaused: false };

    /// <summary>Whether a play was started and is neither over nor stopped, paused or not.</summary>
    public bool IsStarted => _voice is { IsPlaying: true };

    /// <summary>Seconds into the current play of the clip. Setting it moves a playing clip there, or sets where the next play starts.</summary>
    public float Time
    {
        get => _voice is { IsPlaying: true } ? (float)_voice.Position : _startSeconds;
        set
        {
            _startSeconds = Math.Max(0f, float.IsNaN(value) ? 0f : value);
            _voice?.Seek(_startSeconds);
        }
    }

    /// <summary>Plays of the current start that have run to their end so far.</summary>
    public int CompletedPlays => _voice?.CompletedPlays ?? 0;

    /// <summary>The mixer frame at which the current play began, or −1 before it has sounded.</summary>
    public long StartClock => _voice?.StartClock ?? -1;

    /// <summary>Starts the clip from <see cref="Time"/>; a play already sounding is stopped first.</summary>
    public void Play()
    {
        Stop();
        if (!IsActiveAndEnabled)
        {
            EngineLog.Warning($"audio: the source on '{Name}' is disabled and cannot play");
            return;
        }
        if (_clip is null || _clip.IsDestroyed)
        {
            EngineLog.Warning($"audio: the source on '{Name}' has no clip to play");
            return;
        }
        _voice = GameObject.Engine!.Audio.Mixer.Play(_clip, _volume, _pitch, PlaysNow(), _startSeconds);
        _startSeconds = 0;
    }

    /// <summary>Ends the clip with a short fade.</summary>
    public void Stop()
    {
        _voice?.Stop();
        _voice = null;
    }

    public void Pause() => _voice?.Pause();

    public void UnPause() => _voice?.Resume();

    protected internal override void OnDeactivate() => Stop();

    protected internal override void OnDestroyed() => Stop();

    private int PlaysNow() => _loop ? 0 : _playCount;
}
