/*
 * Carries a task's name and elapsed milliseconds from the stop watch's Stop to its summaries,
 * unchanged after construction.
 */
namespace VornFramework;

/// <summary>One finished task of a <see cref="VornStopWatch"/>.</summary>
public sealed class VornStopWatchTaskInfo
{
    public VornStopWatchTaskInfo(string taskName, long timeMillis)
    {
        TaskName = taskName;
        TimeMillis = timeMillis;
    }

    public string TaskName { get; }

    public long TimeMillis { get; }

    public string GetTaskName() => TaskName;

    public long GetTimeMillis() => TimeMillis;

    /// <summary>
    /// The double divisor keeps the fraction: 1500 ms gives 1.5, not 1.
    /// </summary>
    public double GetTimeSeconds() => TimeMillis / 1000.0;
}
