using VornEngine.App;

namespace VornFramework;

/// <summary>
/// Queues of actions for the main thread, run once a frame, and a runner of background actions
/// with a cap on how many run at once. Added first by the launcher so every later service can use it.
/// </summary>
public sealed class ThreadLoom : FrameworkComponent<ThreadLoom>
{
    private const int DefaultMaxThreads = 8;

    /// <summary>Most background actions running at once through <see cref="RunAsync"/>.</summary>
    public static int MaxThreads = DefaultMaxThreads;

    public static int MainThreadID { get; private set; } = int.MinValue;

    private static int s_numThreads;

    private readonly List<Action> _actions = [];
    private readonly List<Action> _currentActions = [];
    private readonly List<DelayedQueueItem> _delayed = [];
    private readonly List<DelayedQueueItem> _currentDelayed = [];

    /// <summary>Background actions running now.</summary>
    public static int RunningThreads => Volatile.Read(ref s_numThreads);

    // The count of running actions is left alone: actions started in an earlier run still count
    // themselves out when they end.
    internal static void ResetState()
    {
        MaxThreads = DefaultMaxThreads;
        MainThreadID = int.MinValue;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        MainThreadID = Environment.CurrentManagedThreadId;
    }

    public static void QueueOnMainThread(Action action) => QueueOnMainThread(action, 0f);

    /// <summary>
    /// Runs <paramref name="action"/> on the main thread in the next frame, or, with a non-zero delay,
    /// in the first frame whose game clock has advanced by <paramref name="delay"/> seconds.
    /// Callable from any thread once the launcher created the component.
    /// </summary>
    public static void QueueOnMainThread(Action action, float delay)
    {
        ThreadLoom loom = Instance ?? throw new InvalidOperationException("ThreadLoom does not exist yet: the launcher creates it first");
        if (delay != 0f)
        {
            bool onMain = Environment.CurrentManagedThreadId == MainThreadID;
            var item = onMain
                ? new DelayedQueueItem(GameTime.Time + delay, action)
                : new DelayedQueueItem(0f, action) { delay = delay, awaitsClock = true };
            lock (loom._delayed)
            {
                loom._delayed.Add(item);
            }
        }
        else
        {
            lock (loom._actions)
            {
                loom._actions.Add(action);
            }
        }
    }

    /// <summary>
    /// Runs <paramref name="action"/> on a pool thread, blocking the caller while
    /// <see cref="MaxThreads"/> actions are already running. Errors of the action are swallowed.
    /// </summary>
    public static Thread? RunAsync(Action action)
    {
        while (Volatile.Read(ref s_numThreads) >= MaxThreads)
        {
            Thread.Sleep(1);
        }
        Interlocked.Increment(ref s_numThreads);
        ThreadPool.QueueUserWorkItem(static state =>
        {
            try
            {
                ((Action)state!)();
            }
            catch
            {
                // Background actions report their own failures; the runner only keeps its count right.
            }
            finally
            {
                Interlocked.Decrement(ref s_numThreads);
            }
        }, action);
        return null;
    }

    protected override void OnFrame()
    {
        lock (_actions)
        {
            _currentActions.Clear();
            _currentActions.AddRange(_actions);
            _actions.Clear();
        }
        // An action that throws ends this frame's step; the engine logs it and the rest of the batch is dropped.
        foreach (Action action in _currentActions)
        {
            action();
        }

        float now = GameTime.Time;
        lock (_delayed)
        {
            _currentDelayed.Clear();
            for (int i = 0; i < _delayed.Count; i++)
            {
                DelayedQueueItem item = _delayed[i];
                if (item.awaitsClock)
                {
                    // The delay counts from this step, so an action already due by then runs in it.
                    _delayed[i] = item = item with { time = now + item.delay, awaitsClock = false };
                }
                if (item.time <= now)
                {
                    _currentDelayed.Add(item);
                }
            }
            foreach (DelayedQueueItem due in _currentDelayed)
            {
                _delayed.Remove(due);
            }
        }
        foreach (DelayedQueueItem due in _currentDelayed)
        {
            due.action();
        }
    }
}
