using VornEngine.Content;

namespace VornEngine.Audio;

/// <summary>
/// Sound without a device: voices keep their position by the frames the engine steps, so tests and
/// headless runs see sounds start, advance, loop and end exactly as the clock says. Also the
/// windowed player's fallback when no audio device opens.
/// </summary>
public sealed class HeadlessAudioBackend : IAudioBackend
{
    private readonly List<Voice> _voices = [];

    public bool IsAudible => false;

    /// <summary>Voices playing now, for tests and diagnostics.</summary>
    public IReadOnlyList<IAudioVoice> Playing => [.. _voices];

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ObjectDisposedException.ThrowIf(clip.IsDestroyed, clip);
        var voice = new Voice(this, clip.Length, loop) { Volume = volume };
        _voices.Add(voice);
        return voice;
    }

    public void Update(float deltaSeconds)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            _voices[i].Advance(deltaSeconds);
        }
    }

    public void StopAll()
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            _voices[i].Stop();
        }
    }

    public void Dispose() => StopAll();

    private sealed class Voice(HeadlessAudioBackend owner, double length, bool loop) : IAudioVoice
    {
        private float _volume;

        public float Volume
        {
            get => _volume;
            set => _volume = Math.Clamp(value, 0f, 1f);
        }

        public double Position { get; private set; }

        public bool IsPlaying { get; private set; } = true;

        public void Stop()
        {
            IsPlaying = false;
            owner._voices.Remove(this);
        }

        public void Advance(double seconds)
        {
            Position += seconds;
            if (Position < length)
            {
                return;
            }
            if (loop && length > 0)
            {
                Position %= length;
                return;
            }
            Position = length;
            Stop();
        }
    }
}
