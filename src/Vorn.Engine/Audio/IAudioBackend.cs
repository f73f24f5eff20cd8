using VornEngine.Content;

namespace VornEngine.Audio;

/// <summary>
/// Plays the engine's <see cref="AudioMixer"/> stream. The engine calls <see cref="Update"/> once a
/// frame on the main thread; every member is main-thread only.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Whether sound reaches a device; false for the headless and the silent backends.</summary>
    bool IsAudible { get; }

    /// <summary>The mixer whose stream this backend plays.</summary>
    AudioMixer Mixer { get; }

    /// <summary>Starts the clip from its beginning at <paramref name="volume"/> (0 to 1).</summary>
    IAudioVoice Play(AudioClip clip, float volume, bool loop) => Mixer.Play(clip, volume, plays: loop ? 0 : 1);

    /// <summary>Advances the sound by one frame of <paramref name="deltaSeconds"/> real seconds.</summary>
    void Update(float deltaSeconds);

    /// <summary>Stops every voice.</summary>
    void StopAll() => Mixer.StopAll();
}
