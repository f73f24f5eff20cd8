using System.Collections;
using VornEngine.Logging;
using VornEngine.SceneGraph;

namespace VornEngine.Routines;

/// <summary>
/// A running frame routine. Yield it from another routine to wait for it to end. A routine ends
/// when its enumerator finishes, when it throws (<see cref="Error"/> holds the exception) or when
/// it is stopped.
/// </summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    /// <summary>The component the routine runs on.</summary>
    public Component Owner { get; }

    public bool IsDone { get; private set; }

    /// <summary>True when the routine was stopped before it finished.</summary>
    public bool IsStopped { get; private set; }

    /// <summary>The exception that ended the routine, if one did.</summary>
    public Exception? Error { get; private set; }

    /// <summary>What the routine currently waits on.</summary>
    internal RoutineWait WaitKind { get; set; }

    internal object? WaitTarget { get; set; }

    /// <summary>The frame in which the current wait began; frame waits resume only in a later frame.</summary>
    internal int WaitFrame { get; set; }

    public void Stop()
    {
        if (IsDone)
        {
            return;
        }
        IsStopped = true;
        Finish(null);
    }

    /// <summary>True while one of the routine's steps runs; disposal then waits for the step to return.</summary>
    internal bool IsStepping { get; set; }

    internal void Finish(Exception? error)
    {
        IsDone = true;
        Error = error;
        WaitTarget = null;
        if (!IsStepping)
        {
            DisposeStack();
        }
    }

    /// <summary>
    /// Disposes the enumerators still on the stack, innermost first, so the <c>finally</c> and
    /// <c>using</c> blocks of a stopped or failed routine run.
    /// </summary>
    internal void DisposeStack()
    {
        while (Stack.Count > 0)
        {
            if (Stack.Pop() is IDisposable disposable)
            {
                try
                {
                    disposable.Dispose();
                }
                catch (Exception e)
                {
                    EngineLog.Error($"routine on \"{Owner.Name}\" failed while stopping: {e}");
                }
            }
        }
    }
}

internal enum RoutineWait
{
    None,
    NextFrame,
    Condition,
    Operation,
    Routine,
    EndOfFrame,
    PhysicsStep,
}
