namespace VornEngine;

/// <summary>Writes engine log entries to standard output, one line per entry.</summary>
public sealed class ConsoleLogSink : IEngineLogSink
{
    private readonly object _lock = new();

    public void Write(EngineLogKind kind, string text)
    {
        lock (_lock)
        {
            Console.Out.WriteLine(text);
        }
    }
}
