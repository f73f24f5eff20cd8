using System.Text.RegularExpressions;
using VornEngine.App;
using VornEngine.IO;
using VornFramework.Tests.Infrastructure;

namespace VornFramework.Tests;

/// <summary>
/// A headless engine (an Android phone unless configured otherwise) in the release environment, so
/// the user is not cheating, and the logger's process-wide settings at their defaults (the engine's
/// start puts them there, and the harness's reset after it again). The environment is chosen
/// through its preference override, which the settings consult first.
/// </summary>
internal sealed partial class LoggerTestContext : IDisposable
{
    /// <summary>Length of the default time stamp, e.g. "13:05:09.042+08".</summary>
    public const int StampLength = 15;

    public LoggerTestContext(string? environment = VornGameEnviroment.Release, string? settingsJson = null,
        Func<EngineOptions, EngineOptions>? configure = null)
    {
        Harness = new EngineHarness(configure);
        if (settingsJson is not null)
        {
            Harness.WriteSettings(settingsJson);
        }
        if (environment is not null)
        {
            PreferenceStore.SetString(GameSettings.EnviromentNamePrefsKey, environment);
        }
        CapturingLoggerOutput.ResetBoth();
    }

    public EngineHarness Harness { get; }

    public static CapturingLoggerOutput Output => CapturingLoggerOutput.First;

    /// <summary>The one line the first capturing output received since the context started.</summary>
    public static string SingleLine() => Assert.Single(Output.Messages);

    /// <summary>The line without its time stamp, after checking that the stamp has the default layout.</summary>
    public static string WithoutStamp(string line)
    {
        Assert.Matches(DefaultStamp(), line);
        return line[StampLength..];
    }

    public void Dispose()
    {
        CapturingLoggerOutput.ResetBoth();
        Harness.Dispose();
    }

    [GeneratedRegex(@"^\d\d:\d\d:\d\d\.\d\d\d[+-]\d\d")]
    private static partial Regex DefaultStamp();
}
