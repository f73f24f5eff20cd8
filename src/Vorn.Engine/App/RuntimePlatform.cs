namespace VornEngine.App;

/// <summary>The platform the game believes it runs on; desktop runs take it from the device profile.</summary>
public enum RuntimePlatform
{
    Android,
    IPhonePlayer,
    WindowsPlayer,
    OSXPlayer,
    LinuxPlayer,
    WindowsEditor,
    OSXEditor,
    LinuxEditor,
}
