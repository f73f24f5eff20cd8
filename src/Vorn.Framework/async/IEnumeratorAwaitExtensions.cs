using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using VornEngine.Content;
using VornEngine.Routines;
using VornEngine.SceneGraph;

namespace VornFramework;

/// <summary>
/// Makes the engine's waits, operations and frame routines awaitable. Each wait is carried out by a
/// frame routine on the hidden proxy; the code after the <c>await</c> continues on the main thread.
/// </summary>
public static class IEnumeratorAwaitExtensions
{
    public static SimpleCoroutineAwaiter GetAwaiter(this WaitForUpdate instruction) => GetAwaiterReturnVoid(instruction);

    public static SimpleCoroutineAwaiter GetAwaiter(this FrameWait instruction) => GetAwaiterReturnVoid(instruction);

    public static SimpleCoroutineAwaiter GetAwaiter(this IWaitCondition instruction) => GetAwaiterReturnVoid(instruction);

    /// <summary>Awaiting an engine operation gives the operation itself once it is done.</summary>
    public static SimpleCoroutineAwaiter<T> GetAwaiter<T>(this T operation) where T : PendingOperation => GetAwaiterReturn(operation, static o => o);

    /// <summary>Awaiting a bundle load gives the loaded bundle, or null when it did not load (the operation's error says why).</summary>
    public static SimpleCoroutineAwaiter<AssetBundle?> GetAwaiter(this BundleLoadOperation operation) =>
        GetAwaiterReturn(operation, static o => o.Bundle);

    /// <summary>Awaiting an asset load gives the loaded asset, or null when it did not load (the operation's error says why).</summary>
    public static SimpleCoroutineAwaiter<EngineObject?> GetAwaiter(this AssetLoadOperation operation) =>
        GetAwaiterReturn(operation, static o => o.Asset);

    /// <summary>Runs the routine on the proxy; the await ends when it ends and raises its error if it failed.</summary>
    public static SimpleCoroutineAwaiter GetAwaiter(this IEnumerator routine)
    {
        var awaiter = new SimpleCoroutineAwaiter();
        RunOnMainScheduler(() =>
        {
            Routine running = VornAsyncUtils.UpdateProxy.StartRoutine(routine);
            VornAsyncUtils.UpdateProxy.StartRoutine(CompleteWhenDone(running, awaiter));
        });
        return awaiter;
    }

    /// <summary>
    /// Runs the typed routine on the proxy; the await gives the last value the routine yielded itself
    /// (the default when it yielded none) and raises its error if it failed.
    /// </summary>
    public static SimpleCoroutineAwaiter<T> GetAwaiter<T>(this IEnumerator<T> routine)
    {
        var awaiter = new SimpleCoroutineAwaiter<T>();
        var last = new StrongBox<T>();
        RunOnMainScheduler(() =>
        {
            Routine running = VornAsyncUtils.UpdateProxy.StartRoutine(Recording(routine, last));
            VornAsyncUtils.UpdateProxy.StartRoutine(CompleteWhenDone(running, awaiter, last));
        });
        return awaiter;
    }

    private static IEnumerator CompleteWhenDone(Routine running, SimpleCoroutineAwaiter awaiter)
    {
        yield return running;
        awaiter.Complete(running.Error);
    }

    private static IEnumerator CompleteWhenDone<T>(Routine running, SimpleCoroutineAwaiter<T> awaiter, StrongBox<T> last)
    {
        yield return running;
        awaiter.Complete(last.Value!, running.Error);
    }

    // Every value still reaches the scheduler as a wait; the wrapper only remembers the latest, and
    // ending or stopping it ends the routine it wraps.
    private static IEnumerator Recording<T>(IEnumerator<T> routine, StrongBox<T> last)
    {
        using (routine)
        {
            while (routine.MoveNext())
            {
                last.Value = routine.Current;
                yield return routine.Current;
            }
        }
    }

    private static SimpleCoroutineAwaiter GetAwaiterReturnVoid(object instruction)
    {
        var awaiter = new SimpleCoroutineAwaiter();
        RunOnMainScheduler(() => VornAsyncUtils.UpdateProxy.StartRoutine(ReturnVoid(awaiter, instruction)));
        return awaiter;
    }

    private static SimpleCoroutineAwaiter<TResult> GetAwaiterReturn<T, TResult>(T operation, Func<T, TResult> result)
        where T : PendingOperation
    {
        var awaiter = new SimpleCoroutineAwaiter<TResult>();
        RunOnMainScheduler(() => VornAsyncUtils.UpdateProxy.StartRoutine(ReturnResult(awaiter, operation, result)));
        return awaiter;
    }

    private static IEnumerator ReturnVoid(SimpleCoroutineAwaiter awaiter, object instruction)
    {
        yield return instruction;
        awaiter.Complete(null);
    }

    private static IEnumerator ReturnResult<T, TResult>(SimpleCoroutineAwaiter<TResult> awaiter, T operation, Func<T, TResult> result)
        where T : PendingOperation
    {
        yield return operation;
        awaiter.Complete(result(operation), null);
    }

    internal static void RunOnMainScheduler(Action action) => VornAsyncUtils.RunOnMainThread(action);

    /// <summary>Raises the awaiter misuse error when <paramref name="condition"/> is false.</summary>
    internal static void Assert(bool condition)
    {
        if (!condition)
        {
            throw new InvalidOperationException("awaiter misused: it was completed twice or its result was read before it completed");
        }
    }

    /// <summary>
    /// Completion and continuation of an awaiter. They may come from different threads; whichever
    /// arrives second schedules the continuation on the main thread, so an awaiter that is already
    /// complete when it is awaited still goes on.
    /// </summary>
    public abstract class AwaiterCore : INotifyCompletion
    {
        private protected readonly object _lock = new();
        private protected bool _isDone;
        private protected Exception? _exception;
        private Action? _continuation;

        public bool IsCompleted
        {
            get
            {
                lock (_lock)
                {
                    return _isDone;
                }
            }
        }

        public void OnCompleted(Action continuation)
        {
            lock (_lock)
            {
                Assert(_continuation is null);
                if (!_isDone)
                {
                    _continuation = continuation;
                    return;
                }
            }
            RunOnMainScheduler(continuation);
        }

        /// <summary>Marks the awaiter done; <paramref name="store"/> records the result under the lock.</summary>
        private protected void Finish(Exception? e, Action? store)
        {
            Action? continuation;
            lock (_lock)
            {
                Assert(!_isDone);
                store?.Invoke();
                _isDone = true;
                _exception = e;
                continuation = _continuation;
            }
            if (continuation is not null)
            {
                RunOnMainScheduler(continuation);
            }
        }

        /// <summary>Checks that the awaiter is done and raises its error with the stack trace it had.</summary>
        private protected void ThrowIfFailed()
        {
            Assert(_isDone);
            if (_exception is not null)
            {
                ExceptionDispatchInfo.Capture(_exception).Throw();
            }
        }
    }

    /// <summary>The awaiter of a wait without result.</summary>
    public sealed class SimpleCoroutineAwaiter : AwaiterCore
    {
        public void Complete(Exception? e) => Finish(e, null);

        public void GetResult()
        {
            lock (_lock)
            {
                ThrowIfFailed();
            }
        }
    }

    /// <summary>The awaiter of a wait with a result.</summary>
    public sealed class SimpleCoroutineAwaiter<T> : AwaiterCore
    {
        private T? _result;

        public void Complete(T result, Exception? e) => Finish(e, () => _result = result);

        public T GetResult()
        {
            lock (_lock)
            {
                ThrowIfFailed();
                return _result!;
            }
        }
    }
}
