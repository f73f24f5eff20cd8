using System.Collections.Concurrent;
using VornEngine.Device;
using VornPlayer;

namespace VornFramework.Tests.Infrastructure;

/// <summary>
/// One thread that owns one game window, on the virtual display, for the whole test run; tests
/// hand it their work and wait. An OpenGL context works only on the thread that made it, and the
/// window is never closed: closing it unloads the OpenGL driver while the driver's own worker
/// threads may still be running, which can crash the process later.
/// </summary>
internal static class WindowThread
{
    private static readonly BlockingCollection<(Action Work, TaskCompletionSource Done)> s_work = new();
    private static readonly Lazy<Thread> s_thread = new(Start);

    /// <summary>Runs <paramref name="work"/> on the window's thread; what it throws is thrown here.</summary>
    public static void Run(Action work)
    {
        VirtualDisplay.Use();
        _ = s_thread.Value;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        s_work.Add((work, done));
        done.Task.GetAwaiter().GetResult();
    }

    private static Thread Start()
    {
        var thread = new Thread(Serve) { IsBackground = true, Name = "test window" };
        thread.Start();
        return thread;
    }

    private static void Serve()
    {
        RaylibWindow? window = null;
        foreach ((Action work, TaskCompletionSource done) in s_work.GetConsumingEnumerable())
        {
            try
            {
                window ??= RaylibWindow.TryOpen(DeviceProfile.Default with { Width = 64, Height = 32 }, 60, out string? error)
                    ?? throw new InvalidOperationException(error);
                work();
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        }
    }
}
