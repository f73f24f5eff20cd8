using VornEngine.SceneGraph;

namespace VornEngine.Logging;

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
    private long _written;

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

    /// <summary>
    /// How many entries arrived since the viewer was made, cleared ones included; it only grows, so
    /// a panel that remembers it can tell without locking or copying whether anything is new.
    /// </summary>
    public long Written => Interlocked.Read(ref _written);

    /// <summary>
    /// Appends to <paramref name="into"/> the kept entries that arrived after the first
    /// <paramref name="seen"/> ones, oldest first, and moves <paramref name="seen"/> past them.
    /// Entries already dropped (or cleared) are skipped; the count of those is returned.
    /// </summary>
    public long CopySince(ref long seen, List<(EngineLogKind Kind, string Text)> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        lock (_lock)
        {
            long fresh = Math.Max(0, _written - seen);
            long lost = Math.Max(0, fresh - _entries.Count);
            int skip = _entries.Count - (int)(fresh - lost);
            foreach ((EngineLogKind Kind, string Text) entry in _entries)
            {
                if (skip-- <= 0)
                {
                    into.Add(entry);
                }
            }
            seen = _written;
            return lost;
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
            Interlocked.Increment(ref _written);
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
