using VornEngine.Content;

namespace VornEngine.Audio;

/// <summary>
/// Sound without a device: each frame mixes exactly the stream frames its time covers, on the main
/// thread, so tests and headless runs get the same samples a device would have played, in step with
/// the clock. Also the windowed player's fallback when no audio device opens.
/// </summary>
public sealed class HeadlessAudioBackend : IAudioBackend
{
    private const int ChunkFrames = 1024;

    private readonly float[] _chunk = new float[ChunkFrames * AudioMixer.OutputChannels];
    private double _seconds;

    public HeadlessAudioBackend(int sampleRate = AudioMixer.DefaultSampleRate)
    {
        Mixer = new AudioMixer(sampleRate);
    }

    public bool IsAudible => false;

    public AudioMixer Mixer { get; }

    /// <summary>Voices playing now, for tests and diagnostics.</summary>
    public IReadOnlyList<IAudioVoice> Playing => Mixer.Playing;

    public IAudioVoice Play(AudioClip clip, float volume, bool loop) => Mixer.Play(clip, volume, plays: loop ? 0 : 1);

    public void StopAll() => Mixer.StopAll();

    public void Update(float deltaSeconds)
    {
        // The stream's length follows the summed time, so rounding never drifts it from the clock.
        _seconds += deltaSeconds;
        long due = (long)Math.Round(_seconds * Mixer.SampleRate);
        Mixer.Update();
        for (long left = due - Mixer.Clock; left > 0; left -= ChunkFrames)
        {
            int frames = (int)Math.Min(left, ChunkFrames);
            Mixer.Mix(_chunk.AsSpan(0, frames * AudioMixer.OutputChannels));
            Mixer.Update();
        }
    }

    public void Dispose() => StopAll();
}
