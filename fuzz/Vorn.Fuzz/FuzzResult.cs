namespace VornFuzz;

/// <summary>What a run of one target counted, and the first faults it found.</summary>
internal sealed class FuzzResult(string target)
{
    /// <summary>The peak an input may allocate before the run counts as failed.</summary>
    public const long AllocationLimit = 64L << 20;

    // Faults of one kind tend to repeat by the thousand; the first few are the ones worth reading.
    private const int FindingsPerKind = 5;

    private readonly Dictionary<string, int> _findingsByKind = [];

    public string Target { get; } = target;

    public long Inputs { get; set; }

    public long Accepted { get; set; }

    public long Documented { get; set; }

    public long Undocumented { get; set; }

    public long Crashes { get; set; }

    public long Hangs { get; set; }

    public long PeakAllocation { get; set; }

    public double Seconds { get; set; }

    /// <summary>One line per fault: its kind, the input's index and what was seen.</summary>
    public List<string> Findings { get; } = [];

    /// <summary>Keeps a fault's description unless <see cref="FindingsPerKind"/> of its kind are kept already.</summary>
    public void AddFinding(string kind, string text)
    {
        int seen = _findingsByKind.GetValueOrDefault(kind);
        _findingsByKind[kind] = seen + 1;
        if (seen < FindingsPerKind)
        {
            Findings.Add(text);
        }
    }

    public bool Clean => Undocumented == 0 && Crashes == 0 && Hangs == 0 && PeakAllocation < AllocationLimit;
}
