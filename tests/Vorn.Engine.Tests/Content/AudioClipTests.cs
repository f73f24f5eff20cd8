/*
 * Checks what AudioClip makes of sound input: sample values, channels, rate, length, reading by
 * frame, choice of decoder and release on destroy. WAV input is put together with TestWav from
 * samples packed by Pack and Floats, and Ogg input comes from the tone fixture. The layout test
 * feeds the same four levels through each layout in WavLayouts and compares them with s_expected,
 * so both must keep the same order.
 */
using System.Buffers.Binary;
using VornEngine.Content;
using VornEngine.SceneGraph;

namespace VornEngine.Tests.Content;

public sealed class AudioClipTests
{
    private const int Rate = 8000;

    /// <summary>Silence, the loudest positive, the loudest negative and half scale, in each sample layout.</summary>
    private static readonly float[] s_expected = [0f, 1f, -1f, 0.5f];

    /// <summary>
    /// The last value is how far a sample may fall below its expected level. Integer layouts reach
    /// one step less above zero than below: 8-bit 255 is 127 steps over the midpoint 128, and 127 /
    /// 128 is 1/128 short of 1. Floats are stored exactly, so theirs is 0.
    /// </summary>
    public static TheoryData<string, int, int, int, byte[], float> WavLayouts() => new()
    {
        { "8-bit", TestWav.Pcm, TestWav.Pcm, 8, [128, 255, 0, 192], 1f / 128 },
        { "16-bit", TestWav.Pcm, TestWav.Pcm, 16, Pack(2, 0, short.MaxValue, short.MinValue, 1 << 14), 1f / 32768 },
        { "24-bit", TestWav.Pcm, TestWav.Pcm, 24, Pack(3, 0, (1 << 23) - 1, -(1 << 23), 1 << 22), 1f / (1 << 23) },
        { "32-bit", TestWav.Pcm, TestWav.Pcm, 32, Pack(4, 0, int.MaxValue, int.MinValue, 1 << 30), 1e-9f },
        { "float", TestWav.Float, TestWav.Float, 32, Floats(0f, 1f, -1f, 0.5f), 0f },
        { "extensible 24-bit", TestWav.Extensible, TestWav.Pcm, 24, Pack(3, 0, (1 << 23) - 1, -(1 << 23), 1 << 22), 1f / (1 << 23) },
        { "extensible float", TestWav.Extensible, TestWav.Float, 32, Floats(0f, 1f, -1f, 0.5f), 0f },
    };

    [Theory]
    [MemberData(nameof(WavLayouts))]
    public void WavSamplesOfEveryLayoutBecomeFloats(string layout, int tag, int subFormat, int bits, byte[] data, float tolerance)
    {
        // The same four samples are read as four mono frames, then as two stereo frames.
        foreach (int channels in new[] { 1, 2 })
        {
            // A chunk of odd length before 'fmt ' checks that the pad byte after it is skipped.
            byte[] wav = TestWav.Riff(
                TestWav.Chunk("LIST", [1, 2, 3]),
                TestWav.Format(tag, channels, Rate, bits, subFormat: subFormat),
                TestWav.Chunk("data", data));

            AudioClip clip = AudioClip.FromBytes(layout, wav);

            Assert.Equal((channels, Rate, 4 / channels), (clip.Channels, clip.Frequency, clip.Samples));
            Assert.Equal(4f / channels / Rate, clip.Length, 6);
            var samples = new float[4];
            // GetData returns frames, not floats: in stereo it reports 2 although it fills all
            // four floats.
            Assert.Equal(4 / channels, clip.GetData(samples, 0));
            for (int i = 0; i < 4; i++)
            {
                // The tolerance widens only the lower bound, so a sample above its expected level
                // fails beyond the 1e-7 left for rounding.
                Assert.InRange(samples[i], s_expected[i] - tolerance - 1e-7f, s_expected[i] + 1e-7f);
            }
        }
    }

    [Fact]
    public void GetDataCopiesWholeFramesFromTheOffsetAndReportsHowMany()
    {
        AudioClip clip = AudioClip.FromBytes("steps", TestWav.Riff(
            TestWav.Format(TestWav.Float, 2, Rate, 32),
            TestWav.Chunk("data", Floats(0.1f, -0.1f, 0.2f, -0.2f, 0.3f, -0.3f))));
        // Five floats hold two stereo frames and one spare. The 9s show which elements GetData
        // leaves alone.
        float[] into = [9f, 9f, 9f, 9f, 9f];

        // The offset counts frames: 1 skips the first pair, and the two frames that remain fill
        // four floats.
        Assert.Equal(2, clip.GetData(into, 1));
        Assert.Equal([0.2f, -0.2f, 0.3f, -0.3f, 9f], into);
        // An offset equal to the frame count is allowed and copies nothing, while one past it or
        // below zero throws.
        Assert.Equal(0, clip.GetData(into, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.GetData(into, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.GetData(into, -1));
    }

    [Fact]
    public void TheOggFixtureDecodesToItsLengthChannelsAndTone()
    {
        byte[] ogg = FixtureFiles.Read(FixtureFiles.ToneOgg);

        AudioClip clip = AudioClip.FromBytes("tone", ogg);

        // The fixture is 5512 frames of a 440 Hz sine at half scale, mono, 22050 Hz.
        Assert.Equal((1, 22050, 5512), (clip.Channels, clip.Frequency, clip.Samples));
        Assert.Equal(0.25f, clip.Length, 2);
        var samples = new float[clip.Samples];
        clip.GetData(samples, 0);
        // Counts neighbouring samples whose signs differ. A sine crosses zero twice per cycle, so
        // 440 Hz over a quarter second gives about 220 crossings, and half of that divided by the
        // length gives the frequency back.
        int crossings = samples.Zip(samples.Skip(1)).Count(p => p.First < 0 != p.Second < 0);
        double hertz = crossings / 2.0 / clip.Length;
        Assert.InRange(hertz, 420, 460);
        // Vorbis is lossy, so the peak is only expected near 0.5.
        Assert.InRange(samples.Max(), 0.4f, 0.6f);
    }

    [Fact]
    public void TheDecoderIsChosenByTheFilesFirstBytesNotItsName()
    {
        byte[] ogg = FixtureFiles.Read(FixtureFiles.ToneOgg);
        byte[] wav = TestWav.Riff(TestWav.Format(TestWav.Pcm, 1, Rate, 16), TestWav.Chunk("data", new byte[20]));

        // Each name carries the other format's extension, and the two rates differ, so the
        // frequency shows which decoder ran.
        Assert.Equal(22050, AudioClip.FromBytes("sound.wav", ogg).Frequency);
        Assert.Equal(Rate, AudioClip.FromBytes("music.ogg", wav).Frequency);
    }

    [Fact]
    public void ADestroyedClipReleasesItsSamples()
    {
        AudioClip clip = AudioClip.FromBytes("short", TestWav.Riff(
            TestWav.Format(TestWav.Pcm, 1, Rate, 8), TestWav.Chunk("data", new byte[10])));

        EngineObject.DestroyNow(clip);

        Assert.Throws<ObjectDisposedException>(() => clip.GetData(new float[4], 0));
    }

    /// <summary>
    /// Keeps the low bytes of each value in little-endian order, for 1 to 4 bytes per sample. Two's
    /// complement makes this work for negatives too: -(1 &lt;&lt; 23) is FF800000 in hex, and its
    /// low three bytes are stored as 00 00 80.
    /// </summary>
    private static byte[] Pack(int bytesPerSample, params int[] values)
    {
        var data = new byte[values.Length * bytesPerSample];
        Span<byte> le = stackalloc byte[4];
        for (int i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(le, values[i]);
            le[..bytesPerSample].CopyTo(data.AsSpan(i * bytesPerSample));
        }
        return data;
    }

    /// <summary>
    /// Stores each value as four little-endian bytes, the sample layout of a 32-bit float WAV.
    /// </summary>
    private static byte[] Floats(params float[] values)
    {
        var data = new byte[values.Length * 4];
        for (int i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(data.AsSpan(i * 4), values[i]);
        }
        return data;
    }
}
