using System.Runtime.CompilerServices;

namespace VornFramework.Tests.Infrastructure;

/// <summary>Puts the framework's process-wide state back to what a fresh process has.</summary>
internal static class FrameworkState
{
    // The framework keeps process-wide state by design; every engine a test starts begins from scratch.
    [ModuleInitializer]
    internal static void HookIntoHarness() => EngineHarness.ResetProcessState = Reset;

    public static void Reset()
    {
        GameSettings.ResetInstance();
        LocalizationSettings.ResetCache();
        NativeUtility.Reset();
        DeviceInfo.ResetCache();
    }

    /// <summary>Writes Builtin/GameSettings.json of the package folder and forgets settings read before.</summary>
    public static void WriteSettings(this EngineHarness harness, string json)
    {
        Directory.CreateDirectory(Path.Combine(harness.PackagePath, "Builtin"));
        File.WriteAllText(Path.Combine(harness.PackagePath, "Builtin", "GameSettings.json"), json);
        GameSettings.ResetInstance();
    }
}
