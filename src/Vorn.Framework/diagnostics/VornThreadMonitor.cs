using VornEngine;
using VornEngine.SceneGraph;

namespace VornFramework;

/// <summary>
/// A watchdog for the main thread: once started, a thread of its own posts an empty task to the
/// main thread every few seconds and logs how long it waits for it to run. It never touches
/// the engine, Lua or the framework's services from that thread; only the logger, which is
/// safe from any thread.
/// </summary>
public sealed class VornThreadMonitor : Component
{
    public const string HolderName = "VornThreadMonitorHolder";

    /// <summary>How long each of the three looks at a posted probe waits.</summary>
    public const int ProbeIntervalMillis = 500;

    public const int ProbeLooks = 3;

    /// <summary>The pause after a probe that was still not run after every look.</summary>
    public const int StalledPauseMillis = 5000;

    /// <summary>How long an unfocused application waits before it looks at the focus again.</summary>
    public const int UnfocusedPauseMillis = 1000;

    private static readonly IVornLogger s_logger = VornLogger.GetLogger<VornThreadMonitor>().WithPrefixVornTag();
    private static readonly object s_instanceLock = new();

    private static Thread? s_mainThread;
    private static TaskScheduler? s_mainThreadTaskScheduler;
    private static VornThreadMonitor? s_instance;

    private readonly object _lock = new();
    private Thread? detectorThread;
    private CancellationTokenSource? _stop;
    private volatile bool isRunning;
    private volatile bool isAppFocused = true;
    private volatile string curStage = "New";

    /// <summary>
    /// The monitor, created on first use on its own hidden object that survives scene changes.
    /// The first use must be on the main thread: that thread and its task scheduler are what the
    /// monitor watches.
    /// </summary>
    public static VornThreadMonitor Instance
    {
        get
        {
            lock (s_instanceLock)
            {
                if (s_instance is not null && IsAlive(s_instance))
                {
                    return s_instance;
                }
                Engine engine = Engine.Current;
                if (!engine.IsMainThread)
                {
                    throw new InvalidOperationException("VornThreadMonitor is created on the main thread, the thread it watches");
                }
                s_logger.Debug("Creating the singleton instance on " + HolderName);
                s_mainThread = Thread.CurrentThread;
                s_mainThreadTaskScheduler = new EngineTaskScheduler(engine.SynchronizationContext);
                var holder = new GameObject(HolderName);
                KeepAcrossScenes(holder);
                s_instance = holder.AddComponent<VornThreadMonitor>();
                s_logger.Info("Singleton instance created");
                return s_instance;
            }
        }
    }

    /// <summary>The thread the monitor watches.</summary>
    public static Thread? MainThread => s_mainThread;

    /// <summary>The name of the last engine callback the monitor saw.</summary>
    public string CurrentStage => curStage;

    public bool IsWatching => isRunning;

    public void StartWatchDog()
    {
        lock (_lock)
        {
            if (detectorThread is not null)
            {
                return;
            }
            isRunning = true;
            _stop = new CancellationTokenSource();
            CancellationToken stop = _stop.Token;
            detectorThread = new Thread(() => Detect(stop)) { IsBackground = true, Name = "VornThreadMonitor" };
            detectorThread.Start();
        }
    }

    /// <summary>
    /// Stops the watchdog: the detector is woken from its wait and ends. It is woken by a signal
    /// rather than interrupted, since an interrupt would also break a lock it may be waiting for
    /// inside the logger.
    /// </summary>
    public void StopWatchDog()
    {
        lock (_lock)
        {
            isRunning = false;
            if (detectorThread is not null)
            {
                // Not disposed: the detector may still be waiting on it; the collector frees it once both are done.
                _stop!.Cancel();
                _stop = null;
                detectorThread = null;
            }
        }
    }

    public void OnPreUpdate() => EnterStage("OnPreUpdate");

    public void OnUpdate() => EnterStage("OnUpdate");

    protected override void OnCreate() => EnterStage(nameof(OnCreate));

    protected override void OnFirstFrame() => EnterStage(nameof(OnFirstFrame));

    protected override void OnAfterFrame() => EnterStage(nameof(OnAfterFrame));

    protected override void OnFocus(bool focused) => isAppFocused = focused;

    protected override void OnQuit() => StopWatchDog();

    protected override void OnDestroyed()
    {
        StopWatchDog();
        lock (s_instanceLock)
        {
            if (ReferenceEquals(s_instance, this))
            {
                s_instance = null;
            }
        }
    }

    internal static void ResetState()
    {
        lock (s_instanceLock)
        {
            s_mainThread = null;
            s_mainThreadTaskScheduler = null;
            s_instance = null;
        }
    }

    private void EnterStage(string stage)
    {
        curStage = stage;
        s_logger.Debug(stage);
    }

    private void Detect(CancellationToken stop)
    {
        // Whatever happens here must not escape: an exception on this thread would end the process.
        try
        {
            s_logger.Info("Thread detector started");
            while (isRunning && !stop.IsCancellationRequested)
            {
                if (!isAppFocused)
                {
                    stop.WaitHandle.WaitOne(UnfocusedPauseMillis);
                    continue;
                }
                Task probe = Task.Factory.StartNew(static () => { }, CancellationToken.None, TaskCreationOptions.None, s_mainThreadTaskScheduler!);
                for (int look = 1; look <= ProbeLooks; look++)
                {
                    if (stop.WaitHandle.WaitOne(ProbeIntervalMillis) || probe.IsCompleted)
                    {
                        break;
                    }
                    int waited = look * ProbeIntervalMillis;
                    TaskStatus status = probe.Status;
                    string stage = curStage;
                    s_logger.Debug(() => $"Main thread delayed: the probe has waited {waited} ms, status {status}, last stage {stage}");
                }
                if (!probe.IsCompleted)
                {
                    stop.WaitHandle.WaitOne(StalledPauseMillis);
                }
            }
        }
        catch (Exception e)
        {
            TryLog(() => s_logger.Warn("Thread detector failed", e));
        }
        TryLog(static () => s_logger.Info("Thread detector stopped"));
    }

    private static void TryLog(Action log)
    {
        try
        {
            log();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"VornThreadMonitor: cannot log: {e.Message}");
        }
    }

    /// <summary>Runs tasks through the engine's main-thread queue, so a probe runs only when a frame does.</summary>
    private sealed class EngineTaskScheduler(SynchronizationContext context) : TaskScheduler
    {
        protected override void QueueTask(Task task) => context.Post(_ => TryExecuteTask(task), null);

        // A probe must show that the main thread ran it from its queue; running it inline would prove nothing.
        protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => false;

        protected override IEnumerable<Task> GetScheduledTasks() => [];
    }
}
