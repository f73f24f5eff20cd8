namespace VornEngine.Audio;

/// <summary>One playing sound of an <see cref="IAudioBackend"/>.</summary>
public interface IAudioVoice
{
    /// <summary>0 to 1; values outside are clamped.</summary>
    float Volume { get; set; }

    /// <summary>Seconds into the clip; a looping voice starts again at 0.</summary>
    double Position { get; }

    /// <summary>False once the clip ended (never for a loop) or the voice was stopped.</summary>
    bool IsPlaying { get; }

    void Stop();
}
