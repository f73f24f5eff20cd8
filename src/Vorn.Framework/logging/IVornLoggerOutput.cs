namespace VornFramework;

/// <summary>Receives every composed log line (or page of one). Called on whatever thread logged.</summary>
public interface IVornLoggerOutput
{
    void Log(VornLogLevel level, string message);
}
