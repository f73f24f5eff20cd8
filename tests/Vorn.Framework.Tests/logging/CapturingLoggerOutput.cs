namespace VornFramework.Tests;

/// <summary>
/// A logger output that keeps what it receives. Outputs cannot be removed from the logger (only
/// the harness's reset after each engine forgets them), so the tests share two, registered by
/// <see cref="ResetBoth"/>: <see cref="First"/> and <see cref="Second"/> after it; a test can make
/// <see cref="First"/> throw or run a hook while it receives a line.
/// </summary>
internal sealed class CapturingLoggerOutput : IVornLoggerOutput
{
    private readonly List<(VornLogLevel Level, string Message)> _received = [];

    private CapturingLoggerOutput()
    {
    }

    public static CapturingLoggerOutput First { get; } = new();

    public static CapturingLoggerOutput Second { get; } = new();

    /// <summary>Run before the line is kept; whatever it throws goes to the logging caller.</summary>
    public Action<VornLogLevel, string>? OnLog { get; set; }

    public IReadOnlyList<(VornLogLevel Level, string Message)> Received
    {
        get
        {
            lock (_received)
            {
                return [.. _received];
            }
        }
    }

    public IReadOnlyList<string> Messages => [.. Received.Select(r => r.Message)];

    /// <summary>Makes sure both are registered and forgets what they received and their hook.</summary>
    public static void ResetBoth()
    {
        foreach (CapturingLoggerOutput output in new[] { First, Second })
        {
            VornLogger.AddLoggerOutput(output);
            output.OnLog = null;
            lock (output._received)
            {
                output._received.Clear();
            }
        }
    }

    public void Log(VornLogLevel level, string message)
    {
        OnLog?.Invoke(level, message);
        lock (_received)
        {
            _received.Add((level, message));
        }
    }
}
