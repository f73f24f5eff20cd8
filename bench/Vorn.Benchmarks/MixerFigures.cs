using System.Diagnostics;
using VornEngine.Audio;
using VornEngine.Content;

namespace VornBenchmarks;

/// <summary>
/// A console check of the mixer's figures. The cost: 32 voices at 48 kHz stereo (half of them
/// stereo clips at 44.1 kHz, resampled, half mono at the stream's rate, every one looping) mixed
/// in device-sized buffers, as the share of one core that a second of audio takes and the bytes
/// allocated per buffer; the same for the main thread's part of each frame. The latency: a device
/// thread pulls buffers at the device's pace while a main thread runs 60 frames a second, presses
/// arrive at random moments, each is seen at the next frame's start and played; the time from the
/// press to the buffer that holds its first sample, against one frame plus one buffer.
/// </summary>
internal static class MixerFigures
{
    internal const string Switch = "--mixer-figures";

    private const int Voices = 32;
    private const int Buffer = 1024;
    private const double Seconds = 20;
    private const int Presses = 200;
    private const double FrameSeconds = 1.0 / 60;

    internal static void Run()
    {
        MeasureCost(report: false);
        MeasureCost(report: true);
        MeasureStreaming();
        MeasureLatency();
    }

    /// <summary>The demo's theme, streamed: what decoding ahead costs the main thread per second of music.</summary>
    private static void MeasureStreaming()
    {
        const string theme = "game/Assets/GameAssets/Audio/Music/Theme.ogg";
        if (!File.Exists(theme))
        {
            Console.WriteLine($"Streaming: {theme} not found (run from the repository's root)");
            return;
        }
        AudioClip clip = AudioClip.FromBytes("Theme", File.ReadAllBytes(theme));
        var mixer = new AudioMixer();
        mixer.Play(clip, 1f, plays: 0);
        var output = new float[Buffer * AudioMixer.OutputChannels];
        int buffers = (int)(2 * clip.Length * AudioMixer.DefaultSampleRate / Buffer);
        long updateTicks = 0;
        for (int b = 0; b < buffers; b++)
        {
            mixer.Mix(output);
            long start = Stopwatch.GetTimestamp();
            mixer.Update();
            updateTicks += Stopwatch.GetTimestamp() - start;
        }
        double audioSeconds = (double)buffers * Buffer / AudioMixer.DefaultSampleRate;
        Console.WriteLine($"Streaming the demo's theme ({clip.Length:0.0} s, {clip.Frequency} Hz, {clip.Channels} channel(s), streamed: {clip.IsStreamed}) for {audioSeconds:0.0} s, looping:");
        Console.WriteLine($"  decoding ahead on the main thread: {updateTicks / (double)Stopwatch.Frequency / audioSeconds * 100:0.00} % of one core; underruns: {mixer.Underruns}");
    }

    private static AudioClip Tone(int channels, int frequency, double seconds, double hertz)
    {
        int frames = (int)(seconds * frequency);
        var data = new float[frames * channels];
        for (int i = 0; i < frames; i++)
        {
            float s = 0.05f * MathF.Sin((float)(2 * Math.PI * hertz * i / frequency));
            for (int c = 0; c < channels; c++)
            {
                data[i * channels + c] = s;
            }
        }
        return new AudioClip("tone", channels, frequency, data);
    }

    private static void MeasureCost(bool report)
    {
        var mixer = new AudioMixer();
        for (int v = 0; v < Voices; v++)
        {
            AudioClip clip = v % 2 == 0 ? Tone(2, 44100, 1.3 + v * 0.01, 220 + v * 7) : Tone(1, AudioMixer.DefaultSampleRate, 0.7 + v * 0.01, 330 + v * 5);
            mixer.Play(clip, 0.5f, pitch: v % 4 == 0 ? 1.25f : 1f, plays: 0);
        }
        var output = new float[Buffer * AudioMixer.OutputChannels];
        int buffers = (int)(Seconds * AudioMixer.DefaultSampleRate / Buffer);
        long mixTicks = 0;
        long updateTicks = 0;
        long mixBytes = 0;
        long updateBytes = 0;
        for (int b = 0; b < buffers; b++)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            mixer.Mix(output);
            long mixed = Stopwatch.GetTimestamp();
            long mixedBytes = GC.GetAllocatedBytesForCurrentThread();
            mixer.Update();
            updateTicks += Stopwatch.GetTimestamp() - mixed;
            mixTicks += mixed - start;
            mixBytes += mixedBytes - bytes;
            updateBytes += GC.GetAllocatedBytesForCurrentThread() - mixedBytes;
        }
        if (!report)
        {
            return;
        }
        double audioSeconds = (double)buffers * Buffer / AudioMixer.DefaultSampleRate;
        double mixShare = mixTicks / (double)Stopwatch.Frequency / audioSeconds;
        double updateShare = updateTicks / (double)Stopwatch.Frequency / audioSeconds;
        Console.WriteLine($"Mixer, {Voices} looping voices (16 stereo 44.1 kHz resampled, 16 mono 48 kHz, a quarter at pitch 1.25) into 48 kHz stereo, buffers of {Buffer} frames, {audioSeconds:0.0} s of audio:");
        Console.WriteLine($"  mixing: {mixShare * 100:0.00} % of one core per second of audio ({mixTicks * 1e6 / Stopwatch.Frequency / buffers:0.0} us per buffer), {mixBytes / (double)buffers:0} B allocated per buffer");
        Console.WriteLine($"  main thread's part: {updateShare * 100:0.000} % of one core, {updateBytes / (double)buffers:0} B per update");
    }

    private static void MeasureLatency()
    {
        var mixer = new AudioMixer();
        AudioClip click = Tone(1, AudioMixer.DefaultSampleRate, 0.05, 1000);
        double bufferSeconds = (double)Buffer / AudioMixer.DefaultSampleRate;
        var clock = Stopwatch.StartNew();
        var voiceStarts = new double[Presses];
        var pressTimes = new double[Presses];
        var voices = new MixerVoice?[Presses];
        int pressed = 0;
        bool done = false;

        // The device: a buffer whenever the previous one has played.
        var device = new Thread(() =>
        {
            var output = new float[Buffer * AudioMixer.OutputChannels];
            double next = 0;
            while (!Volatile.Read(ref done))
            {
                mixer.Mix(output);
                double now = clock.Elapsed.TotalSeconds;
                for (int i = 0; i < Volatile.Read(ref pressed); i++)
                {
                    if (voiceStarts[i] == 0 && Volatile.Read(ref voices[i]) is { } voice && voice.StartClock >= 0)
                    {
                        voiceStarts[i] = now;
                    }
                }
                next += bufferSeconds;
                Sleep(clock, next);
            }
        });
        device.IsBackground = true;
        device.Priority = ThreadPriority.Highest;
        device.Start();

        var random = new Random(7);
        double nextPress = 0.1;
        double frameAt = 0;
        while (pressed < Presses)
        {
            // The frame starts: it reads the input, and a press since the last frame plays now.
            double now = clock.Elapsed.TotalSeconds;
            if (now >= nextPress)
            {
                pressTimes[pressed] = nextPress;
                Volatile.Write(ref voices[pressed], mixer.Play(click, 1f));
                Volatile.Write(ref pressed, pressed + 1);
                nextPress = now + 0.05 + random.NextDouble() * 0.1;
            }
            mixer.Update();
            frameAt += FrameSeconds;
            Sleep(clock, frameAt);
        }
        Thread.Sleep(100);
        Volatile.Write(ref done, true);
        device.Join();
        double[] latencies = [.. Enumerable.Range(0, Presses).Select(i => (voiceStarts[i] - pressTimes[i]) * 1000).Order()];
        double bound = (FrameSeconds + bufferSeconds) * 1000;
        Console.WriteLine($"Latency from a press to the buffer holding its first sample ({Presses} presses, 60 frames/s, {Buffer}-frame buffers):");
        Console.WriteLine($"  median {latencies[Presses / 2]:0.0} ms, 95th percentile {latencies[Presses * 95 / 100]:0.0} ms, worst {latencies[^1]:0.0} ms; one frame plus one buffer is {bound:0.0} ms");
    }

    // Sleeps most of the way and spins the rest, so the cadence holds on a coarse timer.
    private static void Sleep(Stopwatch clock, double until)
    {
        while (until - clock.Elapsed.TotalSeconds > 0.002)
        {
            Thread.Sleep(1);
        }
        while (clock.Elapsed.TotalSeconds < until)
        {
            Thread.SpinWait(50);
        }
    }
}
