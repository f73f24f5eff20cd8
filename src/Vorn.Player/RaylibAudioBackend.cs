using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using VornEngine.Audio;
using VornEngine.Content;
using VornEngine.Logging;

namespace VornPlayer;

/// <summary>
/// Sound through raylib's audio device: one audio stream that the device's own thread fills, buffer by
/// buffer, straight from the engine's mixer. The main thread only sends the mixer commands and takes
/// in what it published, so the device thread never waits on a frame.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Stream frames per device buffer: about 21 ms at 48 kHz, the most a press waits for its sound after its frame.</summary>
    public const int BufferFrames = 1024;

    // The device calls back into static code; one stream plays at a time.
    private static AudioMixer? s_mixer;
    private static Exception? s_fault;

    private readonly AudioStream _stream;
    private bool _disposed;

    private unsafe RaylibAudioBackend(AudioMixer mixer, AudioStream stream)
    {
        Mixer = mixer;
        _stream = stream;
        Volatile.Write(ref s_mixer, mixer);
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.PlayAudioStream(_stream);
    }

    public bool IsAudible => true;

    public AudioMixer Mixer { get; }

    /// <summary>
    /// Opens the default sound device; without one (a virtual display has none) the game goes on
    /// silently on the headless backend, which still mixes every frame, and that is logged here, once.
    /// </summary>
    public static IAudioBackend Open()
    {
        AlsaMessages.Silence();
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady())
        {
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            AudioStream stream = Raylib.LoadAudioStream(AudioMixer.DefaultSampleRate, 32, AudioMixer.OutputChannels);
            if (Raylib.IsAudioStreamValid(stream))
            {
                return new RaylibAudioBackend(new AudioMixer(), stream);
            }
            Raylib.CloseAudioDevice();
        }
        EngineLog.Warning(PlayerMessages.NoAudioDevice);
        return new HeadlessAudioBackend();
    }

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return Mixer.Play(clip, volume, plays: loop ? 0 : 1);
    }

    public void Update(float deltaSeconds)
    {
        Mixer.Update();
        if (Interlocked.Exchange(ref s_fault, null) is { } fault)
        {
            EngineLog.Error($"audio: mixing a device buffer failed, which played as silence: {fault}");
        }
    }

    public void StopAll() => Mixer.StopAll();

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        StopAll();
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Volatile.Write(ref s_mixer, null);
        Mixer.Update();
        Raylib.CloseAudioDevice();
    }

    // The device thread's entry: nothing may escape an unmanaged callback, so a fault is silence.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * AudioMixer.OutputChannels);
        try
        {
            if (Volatile.Read(ref s_mixer) is { } mixer)
            {
                mixer.Mix(output);
                return;
            }
        }
        catch (Exception e)
        {
            Volatile.Write(ref s_fault, e);
        }
        output.Clear();
    }
}
