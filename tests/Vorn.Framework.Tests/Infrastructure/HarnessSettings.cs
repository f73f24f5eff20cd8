using System.Runtime.CompilerServices;

namespace VornFramework.Tests.Infrastructure;

/// <summary>The settings file of a harness's package.</summary>
internal static class HarnessSettings
{
    // The framework keeps process-wide state by design; every engine a test starts begins from scratch.
    [ModuleInitializer]
    internal static void HookIntoHarness() => EngineHarness.ResetProcessState = FrameworkState.ResetState;

    /// <summary>Writes Builtin/GameSettings.json of the package folder and forgets settings read before.</summary>
    public static void WriteSettings(this EngineHarness harness, string json)
    {
        Directory.CreateDirectory(Path.Combine(harness.PackagePath, "Builtin"));
        File.WriteAllText(Path.Combine(harness.PackagePath, "Builtin", "GameSettings.json"), json);
        GameSettings.ResetState();
    }
}
