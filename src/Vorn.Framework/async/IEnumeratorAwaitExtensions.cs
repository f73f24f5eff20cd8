using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using VornEngine;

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
    public static SimpleCoroutineAwaiter<T> GetAwaiter<T>(this T operation) where T : PendingOperation => GetAwaiterReturnSelf(operation);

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

    private static IEnumerator CompleteWhenDone(Routine running, SimpleCoroutineAwaiter awaiter)
    {
        yield return running;
        awaiter.Complete(running.Error);
    }

    private static SimpleCoroutineAwaiter GetAwaiterReturnVoid(object instruction)
    {
        var awaiter = new SimpleCoroutineAwaiter();
        RunOnMainScheduler(() => VornAsyncUtils.UpdateProxy.StartRoutine(ReturnVoid(awaiter, instruction)));
        return awaiter;
    }

    private static SimpleCoroutineAwaiter<T> GetAwaiterReturnSelf<T>(T operation) where T : PendingOperation
    {
        var awaiter = new SimpleCoroutineAwaiter<T>();
        RunOnMainScheduler(() => VornAsyncUtils.UpdateProxy.StartRoutine(ReturnSelf(awaiter, operation)));
        return awaiter;
    }

    private static IEnumerator ReturnVoid(SimpleCoroutineAwaiter awaiter, object instruction)
    {
        yield return instruction;
        awaiter.Complete(null);
    }

    private static IEnumerator ReturnSelf<T>(SimpleCoroutineAwaiter<T> awaiter, T operation) where T : PendingOperation
    {
        yield return operation;
        awaiter.Complete(operation, null);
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
    /// The awaiter of a wait without result. Completion and the continuation may come from different
    /// threads; whichever arrives second schedules the continuation on the main thread.
    /// </summary>
    public sealed class SimpleCoroutineAwaiter : INotifyCompletion
    {
        private readonly object _lock = new();
        private bool _isDone;
        private Exception? _exception;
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

        public void Complete(Exception? e)
        {
            Action? continuation;
            lock (_lock)
            {
                Assert(!_isDone);
                _isDone = true;
                _exception = e;
                continuation = _continuation;
            }
            if (continuation is not null)
            {
                RunOnMainScheduler(continuation);
            }
        }

        public void GetResult()
        {
            lock (_lock)
            {
                Assert(_isDone);
                if (_exception is not null)
                {
                    ExceptionDispatchInfo.Capture(_exception).Throw();
                }
            }
        }
    }

    /// <summary>The awaiter of a wait with a result.</summary>
    public sealed class SimpleCoroutineAwaiter<T> : INotifyCompletion
    {
        private readonly object _lock = new();
        private bool _isDone;
        private Exception? _exception;
        private Action? _continuation;
        private T? _result;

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

        public void Complete(T result, Exception? e)
        {
            Action? continuation;
            lock (_lock)
            {
                Assert(!_isDone);
                _isDone = true;
                _result = result;
                _exception = e;
                continuation = _continuation;
            }
            if (continuation is not null)
            {
                RunOnMainScheduler(continuation);
            }
        }

        public T GetResult()
        {
            lock (_lock)
            {
                Assert(_isDone);
                if (_exception is not null)
                {
                    ExceptionDispatchInfo.Capture(_exception).Throw();
                }
                return _result!;
            }
        }
    }
}
