/*
 * Holds the promises shared by logger outputs in a generic base class and runs them against the
 * engine log output and the file output. A derived class supplies CreateOutput and Delivered,
 * which reads the lines back from where the output sends them; the inherited tests then check
 * order, content and use from many threads. Each derived class adds tests for its own output and
 * releases its own resources in Dispose before the base deletes the temporary folder.
 */
using VornEngine.Logging;

namespace VornFramework.Tests;

/// <summary>What every logger output promises, run against each implementation.</summary>
public abstract class LoggerOutputContractTests<TOutput> : IDisposable
    where TOutput : IVornLoggerOutput
{
    protected LoggerOutputContractTests()
    {
        // xUnit builds a new instance for each test case, so the random name gives each case its
        // own folder.
        Folder = Path.Combine(Path.GetTempPath(), "vorn-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    protected string Folder { get; }

    [Fact]
    public void LinesArriveUnchangedAndInOrder()
    {
        TOutput output = CreateOutput();
        string[] lines = ["12:00:00.000+00[Info][Vorn][A] first", "second: ümlaut, 日本語, tab\t.", "[Error][E] third"];

        for (int i = 0; i < lines.Length; i++)
        {
            // The third line goes out as an error, so order has to hold across levels too.
            output.Log(i == 2 ? VornLogLevel.ERROR : VornLogLevel.INFO, lines[i]);
        }

        Assert.Equal(lines, Delivered(output));
    }

    [Fact]
    public void LinesWrittenFromManyThreadsArriveWhole()
    {
        TOutput output = CreateOutput();
        // The number makes each line unique and the body runs from 40 to 339 characters, so a
        // lost, doubled or interleaved line shows up in the comparison.
        string[] lines = [.. Enumerable.Range(0, 800).Select(i => $"line {i} " + new string((char)('a' + i % 26), 40 + i % 300))];

        Parallel.ForEach(lines, new ParallelOptions { MaxDegreeOfParallelism = 8 }, line => output.Log(VornLogLevel.DEBUG, line));

        // Threads finish in no fixed order, so both sides are sorted and just the set of whole
        // lines counts.
        Assert.Equal(lines.Order(StringComparer.Ordinal), Delivered(output).Order(StringComparer.Ordinal));
    }

    public virtual void Dispose()
    {
        // Cleanup is best effort: an IOException while deleting must not turn a passed test into a
        // failed one.
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }

    protected abstract TOutput CreateOutput();

    /// <summary>The lines the output has passed on so far, read from where it passes them.</summary>
    protected abstract IReadOnlyList<string> Delivered(TOutput output);
}

public sealed class VornEngineDebugLoggerOutputTests : LoggerOutputContractTests<VornEngineDebugLoggerOutput>, IEngineLogSink
{
    private readonly List<(EngineLogKind Kind, string Text)> _entries = [];

    /// <summary>
    /// The sink has to be listening before a test logs, because Delivered has no source but the
    /// entries collected here.
    /// </summary>
    public VornEngineDebugLoggerOutputTests() => EngineLog.AddSink(this);

    [Theory]
    [InlineData(VornLogLevel.DEBUG, EngineLogKind.Plain)]
    [InlineData(VornLogLevel.INFO, EngineLogKind.Plain)]
    [InlineData(VornLogLevel.WARN, EngineLogKind.Warning)]
    [InlineData(VornLogLevel.EVENT, EngineLogKind.Plain)]
    [InlineData(VornLogLevel.ERROR, EngineLogKind.Error)]
    public void LevelsBecomeEngineLogEntriesOfTheirKind(VornLogLevel level, EngineLogKind kind)
    {
        new VornEngineDebugLoggerOutput().Log(level, "entry");

        Assert.Equal([(kind, "entry")], Entries());
    }

    void IEngineLogSink.Write(EngineLogKind kind, string text)
    {
        // The many-threads test gets here from several threads at once, and List does not support
        // concurrent Add.
        lock (_entries)
        {
            _entries.Add((kind, text));
        }
    }

    public override void Dispose()
    {
        // EngineLog keeps sinks statically; one left behind would go on collecting lines of later
        // tests.
        EngineLog.RemoveSink(this);
        base.Dispose();
    }

    protected override VornEngineDebugLoggerOutput CreateOutput() => new();

    protected override IReadOnlyList<string> Delivered(VornEngineDebugLoggerOutput output) => [.. Entries().Select(e => e.Text)];

    private List<(EngineLogKind Kind, string Text)> Entries()
    {
        lock (_entries)
        {
            return [.. _entries];
        }
    }
}

public sealed class VornFileLoggerOutputTests : LoggerOutputContractTests<VornFileLoggerOutput>
{
    private readonly List<VornFileLoggerOutput> _outputs = [];

    [Fact]
    public void EachLineIsInTheFileAsSoonAsItIsLoggedAndTheFileIsAppendedTo()
    {
        string path = Path.Combine(Folder, "logs", "player.log");
        // The first output is closed before the second opens the same path, so the earlier line
        // can survive only if the file is appended to.
        using (var first = new VornFileLoggerOutput(path))
        {
            first.Log(VornLogLevel.INFO, "from the first run");
        }
        VornFileLoggerOutput output = Track(new VornFileLoggerOutput(path));

        // A message with line breaks is stored as it stands, with one newline after it.
        output.Log(VornLogLevel.ERROR, "[Error][E]\nIOException:x\n   at Frame()");

        // Another reader sees the line while the output still holds the file open.
        Assert.Equal("from the first run\n[Error][E]\nIOException:x\n   at Frame()\n", ReadShared(path));
    }

    [Fact]
    public void LoggingAfterDisposeFailsVisibly()
    {
        var output = new VornFileLoggerOutput(Path.Combine(Folder, "closed.log"));
        output.Dispose();

        Assert.Throws<ObjectDisposedException>(() => output.Log(VornLogLevel.INFO, "late"));
    }

    public override void Dispose()
    {
        // Open files are closed before the base class deletes the folder, since an open handle can
        // block deletion on Windows.
        foreach (VornFileLoggerOutput output in _outputs)
        {
            output.Dispose();
        }
        base.Dispose();
    }

    protected override VornFileLoggerOutput CreateOutput() => Track(new VornFileLoggerOutput(Path.Combine(Folder, Guid.NewGuid().ToString("N") + ".log")));

    protected override IReadOnlyList<string> Delivered(VornFileLoggerOutput output)
    {
        string text = ReadShared(output.Path);
        Assert.EndsWith("\n", text);
        // The final newline is dropped before splitting, otherwise "a\nb\n" would yield a third,
        // empty line.
        return text[..^1].Split('\n');
    }

    private static string ReadShared(string path)
    {
        // The output still holds the file open for writing, so this reader must allow write
        // sharing or the open can fail.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Outputs registered here are closed in Dispose, so a test need not close them itself.
    /// </summary>
    private VornFileLoggerOutput Track(VornFileLoggerOutput output)
    {
        _outputs.Add(output);
        return output;
    }
}
