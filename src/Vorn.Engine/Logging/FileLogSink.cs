namespace VornEngine.Logging;

/// <summary>
/// Copies engine log entries into a plain text file (rich-text colour tags removed). Each entry is
/// flushed as it is written, so the file holds everything up to a crash.
/// </summary>
public sealed class FileLogSink : IEngineLogSink, IDisposable
{
    private readonly object _lock = new();
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read),
            new System.Text.UTF8Encoding(false));
    }

    public void Write(EngineLogKind kind, string text)
    {
        lock (_lock)
        {
            _writer.WriteLine(ColorTags.Strip(text));
            _writer.Flush();
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _writer.Dispose();
        }
    }
}
