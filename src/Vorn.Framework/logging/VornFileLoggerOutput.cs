using System.Text;

namespace VornFramework;

/// <summary>
/// Appends every line to a UTF-8 text file, one line each, and hands each line to the operating
/// system before returning, so the file holds everything up to a crash. Safe from any thread.
/// </summary>
public sealed class VornFileLoggerOutput : IVornLoggerOutput, IDisposable
{
    private readonly object _lock = new();
    private readonly StreamWriter _writer;

    /// <summary>Opens (or creates) the file for appending; its folder is created when missing.</summary>
    public VornFileLoggerOutput(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        string? folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read);
        _writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { NewLine = "\n" };
    }

    /// <summary>The full path of the file.</summary>
    public string Path { get; }

    /// <summary>Writes the line; after <see cref="Dispose"/> this raises <see cref="ObjectDisposedException"/>.</summary>
    public void Log(VornLogLevel level, string message)
    {
        lock (_lock)
        {
            _writer.WriteLine(message);
            // Flushes the writer and the file stream's buffer to the operating system, not to the disk.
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
