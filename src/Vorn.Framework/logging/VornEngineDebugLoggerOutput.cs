using VornEngine.Logging;

namespace VornFramework;

/// <summary>The default output: errors, warnings and everything else as the engine log's three kinds of entry.</summary>
public sealed class VornEngineDebugLoggerOutput : IVornLoggerOutput
{
    public void Log(VornLogLevel level, string message)
    {
        switch (level)
        {
            case VornLogLevel.ERROR:
                EngineLog.Error(message);
                break;
            case VornLogLevel.WARN:
                EngineLog.Warning(message);
                break;
            default:
                EngineLog.Log(message);
                break;
        }
    }
}
