/*
 * Checks the deviceless audio backend with a WAV clip built in memory. The harness steps the
 * engine by sixtieths of a second, and the voices' position, volume and playing state are compared
 * with what that time implies. Stopping one voice or all of them is checked through the voices and
 * the backend's playing list.
 */
using VornEngine.Content;
using VornEngine.Tests.Infrastructure;

namespace VornEngine.Tests;

/// <summary>Sound without a device: voices follow the engine's frames.</summary>
public class HeadlessAudioBackendTests
{
    // One second of silence at 8 kHz, mono, 16-bit.
    private static AudioClip OneSecondClip()
    {
        const int rate = 8000;
        using var bytes = new MemoryStream();
        // BinaryWriter writes little-endian numbers, as WAV requires, and the u8 literals as raw
        // bytes without a length prefix. Disposing it also closes the stream, but ToArray still
        // works on a closed MemoryStream.
        using (var w = new BinaryWriter(bytes))
        {
            w.Write("RIFF"u8);
            // The RIFF size counts what follows this field: 4 bytes of WAVE, 24 of the format
            // chunk, 8 of the data header, then 16000 of samples.
            w.Write(36 + rate * 2);
            w.Write("WAVEfmt "u8);
            w.Write(16);
            w.Write((short)1);
            w.Write((short)1);
            w.Write(rate);
            // Bytes per second: 8000 mono frames of 2 bytes each.
            w.Write(rate * 2);
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(rate * 2);
            w.Write(new byte[rate * 2]);
        }
        return AudioClip.FromBytes("tone", bytes.ToArray());
    }

    /// <summary>
    /// After 1.5 s a single play rests at 1.0 and a loop is at 0.5 of its second pass.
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
        // Play must refuse a clip whose object is already destroyed.
        EngineObject.DestroyNow(clip);
        Assert.Throws<ObjectDisposedException>(() => h.Engine.Audio.Play(clip, 1f, loop: false));
    }
}
