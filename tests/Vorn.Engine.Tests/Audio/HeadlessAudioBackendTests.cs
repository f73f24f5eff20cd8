/*
 * Plays a one second silent clip on the audio backend of an engine without a device. Voices
 * advance only as the harness steps frames, so positions and ends can be computed exactly, and the
 * backend's list of playing voices shows what is still held.
 */
using VornEngine.Audio;
using VornEngine.Content;
using VornEngine.SceneGraph;

namespace VornEngine.Tests.Audio;

/// <summary>Sound without a device: voices follow the engine's frames.</summary>
public class HeadlessAudioBackendTests
{
    // One second of silence at 8 kHz, mono, 16-bit.
    private static AudioClip OneSecondClip() => AudioClip.FromBytes("tone", SilentWav.Bytes(8000, 8000));

    /// <summary>
    /// Ninety frames are 1.5 s: a single play stops at the clip's end, 1.0, while a loop wraps
    /// round to 0.5.
    /// </summary>
    [Theory]
    [InlineData(false, 30, 0.5, true)]
    [InlineData(false, 90, 1.0, false)]
    [InlineData(true, 90, 0.5, true)]
    public void AVoiceAdvancesWithTheFramesAndEndsOrLoops(bool loop, int frames, double position, bool playing)
    {
        using var h = new EngineHarness();
        IAudioVoice voice = h.Engine.Audio.Play(OneSecondClip(), 0.5f, loop);
        h.Step(frames, 1f / 60);
        Assert.Equal(position, voice.Position, 3);
        Assert.Equal(playing, voice.IsPlaying);
    }

    [Fact]
    public void VolumeIsClampedAndStopEndsTheVoice()
    {
        using var h = new EngineHarness();
        var audio = (HeadlessAudioBackend)h.Engine.Audio;
        Assert.False(audio.IsAudible);
        IAudioVoice voice = audio.Play(OneSecondClip(), 3f, loop: true);
        // Volume is clamped to 0 through 1 both when given to Play and when set later.
        Assert.Equal(1f, voice.Volume);
        voice.Volume = -1;
        Assert.Equal(0f, voice.Volume);
        Assert.Same(voice, Assert.Single(audio.Playing));
        voice.Stop();
        Assert.False(voice.IsPlaying);
        Assert.Empty(audio.Playing);
        IAudioVoice other = audio.Play(OneSecondClip(), 1f, loop: false);
        audio.StopAll();
        Assert.False(other.IsPlaying);
    }

    [Fact]
    public void ADestroyedClipIsRefused()
    {
        using var h = new EngineHarness();
        AudioClip clip = OneSecondClip();
        // A clip destroyed before playing makes Play throw instead of returning a silent voice.
        EngineObject.DestroyNow(clip);
        Assert.Throws<ObjectDisposedException>(() => h.Engine.Audio.Play(clip, 1f, loop: false));
    }
}
