using VornEngine.App;
using VornEngine.SceneGraph;

[assembly: EngineStartup(typeof(VornFramework.VornAsyncUtils), nameof(VornFramework.VornAsyncUtils.Install))]

namespace VornFramework;

/// <summary>
/// Crossing between the main thread and background work: running actions on the main thread,
/// starting background tasks whose errors are logged, and hopping to the main thread and back
/// inside asynchronous code.
/// </summary>
public static class VornAsyncUtils
{
    public const string ProxyObjectName = "AsyncUtilUpdateProxyHolder";

    private static SynchronizationContext? s_mainSynchronizationContext;
    private static AsyncUtilsUpdateProxy? s_updateProxy;

    internal static AsyncUtilsUpdateProxy UpdateProxy =>
        EngineObject.IsAlive(s_updateProxy) ? s_updateProxy! : throw new InvalidOperationException("VornAsyncUtils is not installed: no engine is running");

    /// <summary>
    /// Run by the engine when it starts, on the main thread, before the first scene loads: records
    /// the main thread's synchronisation context and creates the hidden proxy object.
    /// </summary>
    public static void Install()
    {
        s_mainSynchronizationContext = SynchronizationContext.Current;
        var holder = new GameObject(ProxyObjectName);
        EngineObject.KeepAcrossScenes(holder);
        s_updateProxy = holder.AddComponent<AsyncUtilsUpdateProxy>();
    }

    public static bool IsInMainThread() =>
        s_mainSynchronizationContext is not null && ReferenceEquals(SynchronizationContext.Current, s_mainSynchronizationContext);

    /// <summary>On the main thread runs the action at once (its error reaches the caller); elsewhere queues it for the next frame.</summary>
    public static void RunOnMainThread(Action action)
    {
        if (IsInMainThread())
        {
            action();
        }
        else
        {
            UpdateProxy.actionQueue.Enqueue(action);
        }
    }

    public static Task RunAsync(Func<Task> function) => Task.Run(function).CaptureErrors();

    public static Task RunAsync(Func<Task> function, CancellationToken token) => Task.Run(function, token).CaptureErrors();

    public static Task<T> RunAsync<T>(Func<T> function) => Task.Run(function).CaptureErrors();

    public static Task<T> RunAsync<T>(Func<T> function, CancellationToken token) => Task.Run(function, token).CaptureErrors();

    public static Task<T> RunAsync<T>(Func<Task<T>> function) => Task.Run(function).CaptureErrors();

    public static Task<T> RunAsync<T>(Func<Task<T>> function, CancellationToken token) => Task.Run(function, token).CaptureErrors();

    public static Task RunAsync(Action action) => Task.Run(action).CaptureErrors();

    public static Task RunAsync(Action action, CancellationToken token) => Task.Run(action, token).CaptureErrors();

    /// <summary>Runs <paramref name="action"/> on the main thread, then continues on a pool thread.</summary>
    public static async Task BgThreadRunOnMainThreadTemporarily(Action action)
    {
        await Awaiters.WaitForMainThread;
        action();
        await Awaiters.WaitForBackgroundThread;
    }

    /// <summary>Runs <paramref name="function"/> on the main thread, awaits its task, then continues on a pool thread with its result.</summary>
    public static async Task<T> BgThreadRunOnMainThreadTemporarily<T>(Func<Task<T>> function)
    {
        await Awaiters.WaitForMainThread;
        T result = await function();
        await Awaiters.WaitForBackgroundThread;
        return result;
    }

    public static async Task RunOnMainThreadFromBackgroundAsync(Func<Task> function)
    {
        await Awaiters.WaitForMainThread;
        await function();
        await Awaiters.WaitForBackgroundThread;
    }
}
