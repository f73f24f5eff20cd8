/*
 * Holds the log texts of the attribution client and its disk queue: names ending in Format are
 * templates filled by position through Format, while the others are prefixes to which callers
 * append values directly.
 */
namespace VornFramework;

/// <summary>What <see cref="AdjustComponent"/> and its queue log.</summary>
internal static class AdjustMessages
{
    public const string TrackEvent = "Track event: ";

    public const string TrackingAuthorizationCompleted = "Tracking authorization completed: ";

    public const string AttributionChanged = "Attribution changed! ";

    public const string EventTracked = "Event tracked successfully! ";

    public const string EventFailed = "Event tracking failed! ";

    public const string SessionTracked = "Session tracked successfully! ";

    public const string SessionFailed = "Session tracking failed! ";

    public const string BadSecretInfoFormat = "the app secret needs 4 secret-info numbers, not {0}";

    /// <summary>
    /// {1} is counted before this start queues its own session, so a first run reports 0.
    /// </summary>
    public const string StartedFormat = "Attribution started ({0}), {1} packages waiting from earlier";

    public const string NotInitializedFormat = "Attribution is not initialized; {0} is not tracked";

    public const string DisabledFormat = "Attribution is disabled; {0} is not tracked";

    /// <summary>
    /// {2} runs 1, 2, 4, 8, 16, 32, then stays at 60 while sends keep failing.
    /// </summary>
    public const string RetryFormat = "Attribution: {0} not sent ({1}); trying again in {2} s, {3} packages waiting";

    public const string RefusedFormat = "Attribution: the service refused {0} ({1}); it is dropped: {2}";

    public const string QueueFullFormat = "Attribution: the queue holds {0} packages; the oldest, {1}, makes room";

    /// <summary>
    /// Never logged alone: it becomes {1} of QueueUnreadableFormat.
    /// </summary>
    public const string QueueTooLargeFormat = "the file has {0} bytes, more than the {1} a queue may have";

    public const string QueueUnreadableFormat = "Attribution: the queue {0} is unreadable ({1}); it is kept as {2} and a new queue starts";

    /// <summary>
    /// Also reports a failed move of an unreadable queue file.
    /// </summary>
    public const string QueueWriteFailedFormat = "Attribution: cannot write the queue {0}: {1}";

    /// <summary>
    /// Invariant culture keeps numbers alike on every machine; a placeholder without a matching
    /// value throws FormatException.
    /// </summary>
    public static string Format(string format, params object[] values) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, format, values);
}
