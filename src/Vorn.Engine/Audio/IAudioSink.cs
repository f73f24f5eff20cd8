namespace VornEngine.Audio;

/// <summary>Receives the mixed stream, on the main thread, as interleaved stereo float frames.</summary>
public interface IAudioSink
{
    void Write(ReadOnlySpan<float> frames);
}
