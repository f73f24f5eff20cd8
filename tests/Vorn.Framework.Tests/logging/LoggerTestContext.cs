using System.Text.RegularExpressions;
using VornEngine.App;
using VornEngine.IO;
using VornFramework.Tests.Infrastructure;

namespace VornFramework.Tests;

/// <summary>
/// A headless engine (an Android phone unless configured otherwise) in the release environment, so
/// the user is not cheating, and the logger's process-wide settings at their defaults; every
/// setting a test changes is put back on dispose. The environment is chosen through its preference
/// override, which the settings consult first.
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
        ResetLogger();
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
        ResetLogger();
        Harness.Dispose();
    }

    private static void ResetLogger()
    {
        if (VornLogger.GetLevel() != VornLogLevel.DEBUG)
        {
            VornLogger.SetLevel(VornLogLevel.DEBUG);
        }
        VornLogger.SetLogFrameSeqNumberEnable(false);
        VornLogger.SetLogThreadIdEnable(false);
        VornLogger.DateTimeFormat = VornLogger.DefaultDateTimeFormat;
        VornLogger.IsStackTraceLengthLimited = true;
        VornLogger.MaxStackTraceLength = 4096;
        VornLogger.IsAndroidPagingEnabled = true;
        VornLogger.AndroidPageLength = 900;
        VornLogger.StringBuilderPool.SetOnRetriveProcessor(null);
    }

    [GeneratedRegex(@"^\d\d:\d\d:\d\d\.\d\d\d[+-]\d\d")]
    private static partial Regex DefaultStamp();
}
