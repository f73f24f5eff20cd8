namespace VornFramework.Tests.Infrastructure;

/// <summary>Puts the framework's process-wide state back to what a fresh process has.</summary>
internal static class FrameworkState
{
    public static void Reset()
    {
        GameSettings.ResetInstance();
        LocalizationSettings.ResetCache();
    }
}
