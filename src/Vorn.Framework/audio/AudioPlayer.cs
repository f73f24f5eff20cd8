namespace VornFramework;

/// <summary>Plays music and sounds for the scripts. Its behaviour arrives with the audio player.</summary>
public sealed class AudioPlayer : FrameworkComponent
{
}
