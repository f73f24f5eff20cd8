namespace VornFramework;

/// <summary>
/// An action queued to run on the main thread once the game clock reaches <see cref="time"/>.
/// Items queued off the main thread carry only their delay until the next main-thread step gives
/// them a due time, because the game clock belongs to the main thread.
/// </summary>
public readonly record struct DelayedQueueItem(float time, Action action)
{
    internal float delay { get; init; }

    internal bool awaitsClock { get; init; }
}
