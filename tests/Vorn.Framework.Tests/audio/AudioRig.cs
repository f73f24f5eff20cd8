using VornEngine.App;
using VornEngine.Audio;
using VornEngine.Content;
using VornEngine.Lua;
using VornFramework.Tests.Infrastructure;

namespace VornFramework.Tests;

/// <summary>
/// An asset rig whose package holds a music piece and a click as 16-bit WAV files at the mixer's
/// rate, an audio player beside the asset manager, the registered script surface, and a recording
/// of the mixer's stream with the mixer clock and game time after every frame.
/// </summary>
internal sealed class AudioRig : IDisposable
{
    public const string MusicPath = "Audio/Music/Theme";
    public const string ClickPath = "Audio/Sounds/Click";
    public const string NotAudioPath = "UI/Login/LoginView";
    public const int Rate = AudioMixer.DefaultSampleRate;

    private readonly Capture _capture = new();

    public AudioRig()
    {
        var package = new AssetPackage()
            .Bundle("audio_music", Bundle("audio_music", ("Theme", Wav(Music))))
            .Bundle("audio_sounds", Bundle("audio_sounds", ("Click", Wav(Click))))
            .Templates("ui_login", ["LoginView"]);
        Assets = new AssetRig(package);
        Player = Assets.Framework.AddComponent<AudioPlayer>();
        Assets.Binder.Register(LuaRegistrations.Classes);
        StreamStart = Assets.H.Engine.Audio.Mixer.Clock;
        Assets.H.Engine.Audio.Mixer.AddSink(_capture);
        Assets.Lua.DoString("frame = 0");
    }

    /// <summary>0.3 s of a rising ramp, mono, quantised as its WAV stores it.</summary>
    public static float[] Music { get; } = Quantised(Enumerable.Range(0, Rate * 3 / 10).Select(i => 0.1f + 0.3f * i / (Rate * 0.3f)));

    /// <summary>50 ms of a square wave.</summary>
    public static float[] Click { get; } = Quantised(Enumerable.Range(0, Rate / 20).Select(i => i / 48 % 2 == 0 ? 0.5f : -0.5f));

    public AssetRig Assets { get; }

    public AudioPlayer Player { get; }

    public LuaState Lua => Assets.Lua;

    /// <summary>The left channel of everything mixed since the rig was set up, from the mixer clock <see cref="StreamStart"/> on.</summary>
    public IReadOnlyList<float> Stream => _capture.Left;

    public long StreamStart { get; }

    /// <summary>The mixer clock after each frame stepped through <see cref="Step"/>, from frame 1 on.</summary>
    public List<long> Clocks { get; } = [];

    /// <summary>Game time after each frame stepped through <see cref="Step"/>.</summary>
    public List<float> Times { get; } = [];

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Lua.DoString("frame = " + (Clocks.Count + 1));
            Assets.H.Step();
            Clocks.Add(Assets.H.Engine.Audio.Mixer.Clock);
            Times.Add(GameTime.Time);
            // Loads finish on worker threads.
            Thread.Sleep(1);
        }
    }

    public object? Run(string code)
    {
        Lua.DoString("function __probe() " + code + " end");
        return Lua.CallFunction("__probe").FirstOrDefault();
    }

    public void Dispose() => Assets.Dispose();

    private static float[] Quantised(IEnumerable<float> samples) => [.. samples.Select(s => (short)Math.Round(s * 32767) / 32768f)];

    private static byte[] Bundle(string name, params (string Asset, byte[] Bytes)[] assets)
    {
        var writer = new AssetBundleWriter(name);
        foreach ((string asset, byte[] bytes) in assets)
        {
            writer.Add(asset, BundleFormat.Types.Audio, bytes, ".wav");
        }
        return writer.ToBytes();
    }

    private static byte[] Wav(float[] samples)
    {
        using var wav = new MemoryStream();
        using (var w = new BinaryWriter(wav))
        {
            w.Write("RIFF"u8);
            w.Write(36 + samples.Length * 2);
            w.Write("WAVEfmt "u8);
            w.Write(16);
            w.Write((short)1);
            w.Write((short)1);
            w.Write(Rate);
            w.Write(Rate * 2);
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(samples.Length * 2);
            foreach (float s in samples)
            {
                w.Write((short)Math.Round(s * 32768));
            }
        }
        return wav.ToArray();
    }

    private sealed class Capture : IAudioSink
    {
        public List<float> Left { get; } = [];

        public void Write(ReadOnlySpan<float> frames)
        {
            for (int i = 0; i < frames.Length; i += 2)
            {
                Left.Add(frames[i]);
            }
        }
    }
}
