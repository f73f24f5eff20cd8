namespace VornFramework;

/// <summary>Which master volume a clip follows.</summary>
public enum AudioType
{
    Sound = 0,
    Music = 1,
}
