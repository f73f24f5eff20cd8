namespace VornFramework.Tests.Infrastructure;

/// <summary>The settings file of a harness's package.</summary>
internal static class HarnessSettings
{
    /// <summary>Writes Builtin/GameSettings.json of the package folder and forgets settings read before.</summary>
    public static void WriteSettings(this EngineHarness harness, string json)
    {
        Directory.CreateDirectory(Path.Combine(harness.PackagePath, "Builtin"));
        File.WriteAllText(Path.Combine(harness.PackagePath, "Builtin", "GameSettings.json"), json);
        GameSettings.ResetState();
    }
}
