namespace VornEngine.Logging;

/// <summary>
/// Writes engine log entries to standard output, one line per entry. Rich-text colour tags become
/// terminal colours on a terminal and are removed when the output goes to a file or a pipe.
/// </summary>
public sealed class ConsoleLogSink : IEngineLogSink
{
    private readonly object _lock = new();
    private readonly bool _colours = !Console.IsOutputRedirected;

    public void Write(EngineLogKind kind, string text)
    {
        string line = _colours ? ColorTags.ToAnsi(text) : ColorTags.Strip(text);
        lock (_lock)
        {
            Console.Out.WriteLine(line);
        }
    }
}
