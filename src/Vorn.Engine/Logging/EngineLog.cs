namespace VornEngine.Logging;

/// <summary>
/// The engine's log console: plain, warning and error entries delivered to every registered sink.
/// Sinks are kept in a copy-on-write array so a sink added from another thread never disturbs an
/// entry being delivered.
/// </summary>
public static class EngineLog
{
    private static readonly object s_sinkLock = new();
    private static IEngineLogSink[] s_sinks = [];

    /// <summary>Registers a sink; registering the same sink twice keeps one registration.</summary>
    public static void AddSink(IEngineLogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (s_sinkLock)
        {
            if (Array.IndexOf(s_sinks, sink) >= 0)
            {
                return;
            }
            s_sinks = [.. s_sinks, sink];
        }
    }

    public static void RemoveSink(IEngineLogSink sink)
    {
        lock (s_sinkLock)
        {
            int index = Array.IndexOf(s_sinks, sink);
            if (index < 0)
            {
                return;
            }
            var next = new IEngineLogSink[s_sinks.Length - 1];
            Array.Copy(s_sinks, 0, next, 0, index);
            Array.Copy(s_sinks, index + 1, next, index, s_sinks.Length - index - 1);
            s_sinks = next;
        }
    }

    internal static void ResetRegistrations()
    {
        lock (s_sinkLock)
        {
            Volatile.Write(ref s_sinks, []);
        }
    }

    public static void Log(string text) => Write(EngineLogKind.Plain, text);

    public static void Warning(string text) => Write(EngineLogKind.Warning, text);

    public static void Error(string text) => Write(EngineLogKind.Error, text);

    /// <summary>Writes an error entry for an exception: its type, message and stack trace.</summary>
    public static void Error(Exception exception) => Write(EngineLogKind.Error, exception.ToString());

    public static void Write(EngineLogKind kind, string text)
    {
        IEngineLogSink[] sinks = Volatile.Read(ref s_sinks);
        foreach (IEngineLogSink sink in sinks)
        {
            // A failing sink must not take the others (or the caller's frame) down with it.
            try
            {
                sink.Write(kind, text);
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"engine log sink {sink.GetType().Name} failed: {e.Message}");
            }
        }
    }
}
