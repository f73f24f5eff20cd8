using System.Collections;
using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace VornFramework;

/// <summary>Error handling for background tasks, and tasks as frame routines.</summary>
public static class TaskExtensions
{
    private static readonly IVornLogger s_logger = VornLogger.GetLogger("Task").WithPrefixVornTag();

    /// <summary>Logs the task's failure when it ends: cancellation at debug level, any other error at error level.</summary>
    public static T CaptureErrors<T>(this T task) where T : Task
    {
        task.ContinueWith(static t =>
        {
            if (t.IsCanceled)
            {
                s_logger.Debug(new TaskCanceledException(t));
            }
            else if (t.Exception is { } aggregate)
            {
                Exception error = aggregate.InnerExceptions.Count == 1 ? aggregate.InnerException! : aggregate;
                if (error is OperationCanceledException)
                {
                    s_logger.Debug(error);
                }
                else
                {
                    s_logger.Error(error);
                }
            }
        }, CancellationToken.None, TaskContinuationOptions.NotOnRanToCompletion | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return task;
    }

    /// <summary>
    /// Lets the task's error escape unhandled into the calling context (on the main thread the
    /// engine reports it), instead of leaving it unobserved.
    /// </summary>
    public static async void WrapErrors(this Task task) => await task;

    /// <summary>A frame routine that waits for the task, then raises its error if it failed.</summary>
    public static IEnumerator AsIEnumerator(this Task task)
    {
        while (!task.IsCompleted)
        {
            yield return null;
        }
        if (task.IsFaulted)
        {
            throw task.Exception!;
        }
    }

    /// <summary>A frame routine that waits for the task and yields its result once, or raises its error.</summary>
    public static IEnumerator AsIEnumerator<T>(this Task<T> task)
    {
        while (!task.IsCompleted)
        {
            yield return null;
        }
        if (task.IsFaulted)
        {
            ExceptionDispatchInfo.Capture(task.Exception!.InnerExceptions.Count == 1 ? task.Exception.InnerException! : task.Exception).Throw();
        }
        yield return task.Result;
    }

    /// <summary>Awaiting a child process gives its exit code once it has exited.</summary>
    public static System.Runtime.CompilerServices.TaskAwaiter<int> GetAwaiter(this Process process)
    {
        var exited = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) => exited.TrySetResult(process.ExitCode);
        if (process.HasExited)
        {
            exited.TrySetResult(process.ExitCode);
        }
        return exited.Task.GetAwaiter();
    }
}
