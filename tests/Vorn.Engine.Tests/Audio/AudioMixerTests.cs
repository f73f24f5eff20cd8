/*
 * Drives an AudioMixer directly, without a device: a test plays a clip, pulls an exact number of
 * frames and compares the samples with computed values. The Mix helper fills a stereo buffer, then
 * calls Update, the main thread's part, and hands back one channel. Clips are mostly constant or
 * simple ramps, so that each expected sample follows from the frame index. Checks of content begin
 * after the fade-in, which would otherwise scale the samples.
 */
using VornEngine.Audio;
using VornEngine.Content;

namespace VornEngine.Tests.Audio;

/// <summary>The mixer's stream, frame by frame: fades, loops, ends, resampling and streamed clips.</summary>
public sealed class AudioMixerTests
{
    private const int Rate = AudioMixer.DefaultSampleRate;
    /// <summary>
    /// Frames a full change of gain between 0 and 1 takes; smaller changes use the same slope and
    /// finish sooner.
    /// </summary>
    private const int Ramp = AudioMixer.RampFrames;

    private readonly AudioMixer _mixer = new();

    private static AudioClip Mono(int frequency, params float[] samples) => new("clip", 1, frequency, samples);

    /// <summary>
    /// With a constant signal at the mixer's own rate, the output shows the gain directly, with no
    /// resampling involved.
    /// </summary>
    private static AudioClip Constant(int frames, float value) => Mono(Rate, [.. Enumerable.Repeat(value, frames)]);

    /// <summary>Mixes <paramref name="frames"/> frames and returns the left channel, after checking the right one matches.</summary>
    private float[] Mix(int frames)
    {
        // Samples are interleaved, left then right, so a frame takes two floats.
        var stereo = new float[frames * 2];
        _mixer.Mix(stereo);
        _mixer.Update();
        float[] left = [.. stereo.Where((_, i) => i % 2 == 0)];
        Assert.Equal(left, stereo.Where((_, i) => i % 2 == 1));
        return left;
    }

    [Fact]
    public void AStartFadesInAndAStopFadesOutBeforeTheVoiceEnds()
    {
        MixerVoice voice = _mixer.Play(Constant(Rate, 1f), 1f);
        float[] start = Mix(2 * Ramp);
        // The first mixed frame already carries 1/Ramp, not zero, and frame Ramp - 1 reaches full
        // volume.
        for (int i = 0; i < Ramp; i++)
        {
            Assert.Equal((i + 1f) / Ramp, start[i], 5);
        }
        Assert.All(start[Ramp..], s => Assert.Equal(1f, s));

        voice.Stop();
        // The voice reports its stop at once, although its fade-out is still to be mixed.
        Assert.False(voice.IsPlaying);
        float[] stop = Mix(2 * Ramp);
        for (int i = 0; i < Ramp; i++)
        {
            Assert.Equal(1f - (i + 1f) / Ramp, stop[i], 5);
        }
        Assert.All(stop[Ramp..], s => Assert.Equal(0f, s));
        Assert.Empty(_mixer.Playing);
    }

    [Fact]
    public void AVolumeChangeGlidesToTheNewVolume()
    {
        MixerVoice voice = _mixer.Play(Constant(Rate, 1f), 1f);
        Mix(Ramp);
        voice.Volume = 0.5f;
        float[] glide = Mix(Ramp);
        // From 1 to 0.5 is half the full range, so the glide needs only Ramp / 2 frames.
        for (int i = 0; i < Ramp / 2; i++)
        {
            Assert.Equal(1f - (i + 1f) / Ramp, glide[i], 5);
        }
        Assert.All(glide[(Ramp / 2)..], s => Assert.Equal(0.5f, s, 6));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void PlaysFollowEachOtherWithoutAGapAndTheLastEndsOnItsFrame(int plays)
    {
        // The fade-in is over before the first play's content is checked.
        float[] data = [.. Enumerable.Range(0, 200).Select(i => i < Ramp ? 1f : (i + 1) / 1000f)];
        MixerVoice voice = _mixer.Play(Mono(Rate, data), 1f, plays: plays);
        float[] mixed = Mix(200 * plays + 50);
        // Compared without tolerance across the seams: later plays get no new fade-in, and a
        // natural end gets no fade-out. The differing sample values would reveal a dropped or
        // repeated frame.
        for (int i = Ramp; i < 200 * plays; i++)
        {
            Assert.Equal(data[i % 200], mixed[i]);
        }
        Assert.All(mixed[(200 * plays)..], s => Assert.Equal(0f, s));
        Assert.False(voice.IsPlaying);
        // After the end the position is the length of one play, not the sum of them.
        Assert.Equal(data.Length / (double)Rate, voice.Position, 6);
    }

    [Fact]
    public void ALoopGoesOnUntilStoppedAndCountsItsPlays()
    {
        // Zero plays means looping until stopped. After 1050 frames of a 100 frame clip, ten plays
        // are complete and the position is 50 frames into the eleventh.
        MixerVoice voice = _mixer.Play(Constant(100, 0.5f), 1f, plays: 0);
        Mix(1050);
        Assert.True(voice.IsPlaying);
        Assert.Equal(10, voice.CompletedPlays);
        Assert.Equal(50.0 / Rate, voice.Position, 9);
        // The new limit is already exceeded, so the voice must end within the next clip length
        // instead of looping on.
        voice.SetPlays(1);
        Mix(100);
        Assert.False(voice.IsPlaying);
    }

    [Fact]
    public void AClipOfAnotherRateIsResampledByItsFrames()
    {
        float[] data = [.. Enumerable.Range(0, 400).Select(i => i < Ramp ? 1f : i / 400f)];
        // At half the mixer's rate each clip frame covers two output frames: even ones hit a
        // sample, odd ones are the mean of two neighbours. The 400 frames thus fill 800 output
        // frames, and 801 is silent.
        MixerVoice voice = _mixer.Play(Mono(Rate / 2, data), 1f);
        float[] mixed = Mix(802);
        for (int i = Ramp; i < 399; i++)
        {
            Assert.Equal(data[i], mixed[2 * i], 6);
            Assert.Equal((data[i] + data[i + 1]) / 2, mixed[2 * i + 1], 6);
        }
        Assert.Equal(0f, mixed[801]);
        Assert.False(voice.IsPlaying);
    }

    [Fact]
    public void PitchPlaysFasterAndAPauseHoldsThePlace()
    {
        // At pitch 2, mixing 1000 frames moves 2000 frames through the clip.
        MixerVoice voice = _mixer.Play(Constant(Rate, 0.25f), 1f, pitch: 2f);
        Mix(1000);
        Assert.Equal(2000.0 / Rate, voice.Position, 6);
        voice.Pause();
        // The pause fades out too, so silence is checked only after the ramp, and the held
        // position is read once that fade is over.
        float[] paused = Mix(1000);
        double held = voice.Position;
        Assert.All(paused[Ramp..], s => Assert.Equal(0f, s));
        Mix(1000);
        Assert.Equal(held, voice.Position);
        voice.Resume();
        Assert.Equal(0.25f, Mix(2 * Ramp)[^1]);
    }

    [Fact]
    public void AStreamedOggSoundsAsTheDecodedOneIncludingItsLoops()
    {
        byte[] ogg = FixtureFiles.Read(FixtureFiles.ToneOgg);
        AudioClip decoded = AudioClip.FromBytes("tone", ogg);
        // The samples are the same as in the decoded clip; the added Ogg bytes are what make this
        // one streamed.
        var streamed = new AudioClip("tone", decoded.Channels, decoded.Frequency, decoded.Samples, ogg);
        Assert.True(streamed.IsStreamed);

        // Two plays at the mixer's rate plus 500 frames, so the end and the silence after it are
        // compared as well.
        int frames = (int)(2 * decoded.Length * Rate) + 500;
        _mixer.Play(decoded, 1f, plays: 2);
        float[] expected = Mix(frames);
        var other = new AudioMixer();
        MixerVoice voice = other.Play(streamed, 1f, plays: 2);
        var stereo = new float[frames * 2];
        // Small buffers, as a device asks for them, with the main thread's part between them.
        for (int at = 0; at < stereo.Length; at += 512)
        {
            other.Mix(stereo.AsSpan(at, Math.Min(512, stereo.Length - at)));
            other.Update();
        }
        for (int i = 0; i < frames; i++)
        {
            Assert.True(Math.Abs(expected[i] - stereo[2 * i]) < 1e-5, $"frame {i} of {frames}: {expected[i]} {stereo[2 * i]}");
        }
        Assert.False(voice.IsPlaying);
        Assert.Equal(0, other.Underruns);
        // Rules out that the comparison passed on two silent streams.
        Assert.Contains(expected, s => s > 0.4f);
    }

    [Fact]
    public void AStereoClipKeepsItsSidesAndTheSumIsClipped()
    {
        _mixer.Play(new AudioClip("pair", 2, Rate, [.. Enumerable.Repeat(new[] { 0.75f, -0.25f }, 1000).SelectMany(p => p)]), 1f);
        _mixer.Play(Constant(1000, 0.75f), 1f);
        var stereo = new float[600 * 2];
        _mixer.Mix(stereo);
        // Index 1000 is the left sample of frame 500: 0.75 + 0.75 = 1.5, clipped to 1. The right
        // one is -0.25 + 0.75 = 0.5, as the mono clip goes to both sides.
        Assert.Equal(1f, stereo[1000]);
        Assert.Equal(0.5f, stereo[1001], 6);
    }

    [Fact]
    public void APlayBeyondTheVoicesIsRefusedAndLoggedOnce()
    {
        using var h = new EngineHarness();
        AudioClip clip = Constant(10, 0.1f);
        for (int i = 0; i < AudioMixer.MaxVoices; i++)
        {
            // Endless plays keep the voices occupied. A further play returns a voice that isn't
            // playing rather than throwing, and two refusals leave a single log line.
            Assert.True(_mixer.Play(clip, 1f, plays: 0).IsPlaying);
        }
        Assert.False(_mixer.Play(clip, 1f).IsPlaying);
        Assert.False(_mixer.Play(clip, 1f).IsPlaying);
        Assert.Single(h.Log, w => w.Contains($"all {AudioMixer.MaxVoices} voices", StringComparison.Ordinal));
    }
}
