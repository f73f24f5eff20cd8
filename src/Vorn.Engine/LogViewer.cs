namespace VornEngine;

/// <summary>
/// The in-game log viewer: while active it keeps the most recent engine log entries and counts
/// them by kind, for an on-screen panel to show.
/// </summary>
public sealed class LogViewer : Component, IEngineLogSink
{
    /// <summary>How many entries are kept; older ones are dropped first.</summary>
    public int Capacity = 1000;

    private readonly object _lock = new();
    private readonly Queue<(EngineLogKind Kind, string Text)> _entries = new();
    private readonly int[] _counts = new int[3];

    public int Count(EngineLogKind kind)
    {
        lock (_lock)
        {
            return _counts[(int)kind];
        }
    }

    /// <summary>The kept entries, oldest first.</summary>
    public IReadOnlyList<(EngineLogKind Kind, string Text)> Entries
    {
        get
        {
            lock (_lock)
            {
                return [.. _entries];
            }
        }
    }

    public void Clear()
    {
        lock (_lock)
        {
            _entries.Clear();
            Array.Clear(_counts);
        }
    }

    // Log lines arrive from any thread; the viewer only stores them.
    void IEngineLogSink.Write(EngineLogKind kind, string text)
    {
        lock (_lock)
        {
            _counts[(int)kind]++;
            _entries.Enqueue((kind, text));
            while (_entries.Count > Math.Max(1, Capacity))
            {
                _entries.Dequeue();
            }
        }
    }

    protected internal override void OnActivate() => EngineLog.AddSink(this);

    protected internal override void OnDeactivate() => EngineLog.RemoveSink(this);
}
