/*
 * Answers notification calls in memory, so a test can read back what was shown or closed and
 * choose when the answers arrive. While Failure is set, server queries and notify calls return
 * faulted tasks, but closing still succeeds. HoldAnswers affects only NotifyAsync calls made after
 * it.
 */
using System.Collections.Concurrent;

namespace VornFramework.Tests.Infrastructure;

/// <summary>A notification service that records its calls, numbers what it shows and can hold its answers back.</summary>
internal sealed class FakeNotificationService : INotificationService
{
    private readonly ConcurrentQueue<string> _calls = new();
    private int _lastId;
    private TaskCompletionSource? _held;

    public event Action<uint, string>? ActionInvoked;

    public List<string> Calls => [.. _calls];

    public string? Failure { get; set; }

    public Task<string> GetServerInformationAsync() =>
        Failure is null ? Task.FromResult("fake 1.0") : Task.FromException<string>(new NotificationServiceException(Failure));

    public Task<uint> NotifyAsync(uint replacesId, string title, string message)
    {
        // A failing call leaves no record and uses up no id.
        if (Failure is not null)
        {
            return Task.FromException<uint>(new NotificationServiceException(Failure));
        }
        _calls.Enqueue($"notify {replacesId} {title}|{message}");
        // Ids start at 1 and follow call order, even when the answers are held back.
        uint id = (uint)Interlocked.Increment(ref _lastId);
        return _held is { } held ? held.Task.ContinueWith(_ => id, TaskScheduler.Default) : Task.FromResult(id);
    }

    /// <summary>Keeps the answers to Notify back until <see cref="ReleaseAnswers"/>.</summary>
    public void HoldAnswers() => _held = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// Releasing the same hold twice throws, because its source is already completed.
    /// </summary>
    public void ReleaseAnswers() => _held?.SetResult();

    public Task CloseAsync(uint id)
    {
        _calls.Enqueue($"close {id}");
        return Task.CompletedTask;
    }

    /// <summary>
    /// Waiting means the handlers have finished on a pool thread before this returns.
    /// </summary>
    public void RaiseFromWorker(uint id, string key) => Task.Run(() => ActionInvoked?.Invoke(id, key)).Wait();

    public void Dispose()
    {
    }
}
