namespace VornFuzz;

/// <summary>The switches of a fuzz run.</summary>
internal sealed record FuzzOptions
{
    // The targets to run, by name; empty runs every target.
    public IReadOnlyList<string> Targets { get; init; } = [];

    // Inputs per target; the run of a target ends at this count or at Seconds, whichever comes first.
    public long Inputs { get; init; } = long.MaxValue;

    // Wall seconds per target; 0 means no time limit.
    public double Seconds { get; init; }

    // Chooses every input; the same seed makes the same inputs.
    public int Seed { get; init; } = 1;

    // Worker processes at once, shared out among the targets.
    public int Jobs { get; init; } = Environment.ProcessorCount;

    // An input that is still being read after this long is a hang.
    public int HangMilliseconds { get; init; } = 5000;

    // Where the inputs that crashed or hung a worker are written.
    public string FindingsDirectory { get; init; } = Path.Combine("build", "fuzz-findings");

    // A worker's managed heap limit, so that unbounded allocation shows as an exception, not an OOM kill.
    public long HeapLimitBytes { get; init; } = 2L << 30;
}
