/*
 * Keeps started routines in a list and steps them on calls to Resume, each serving one phase of
 * the frame. Start runs a routine's first stretch at once through Advance, which steps the
 * innermost enumerator on its stack until BeginWait records a wait or the routine ends. Resume
 * later asks IsDue whether that wait is over and, if so, calls Advance again. A stopped or failed
 * routine is marked done but stays listed until Resume sweeps it out or StopAll clears the list.
 */
using System.Collections;
using VornEngine.App;
using VornEngine.Logging;
using VornEngine.SceneGraph;

namespace VornEngine.Routines;

/// <summary>Runs the frame routines of one engine; every method is called on the main thread.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Routine> _routines = [];
    private Routine[] _snapshot = new Routine[16];

    public int Count => _routines.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        // Listed before its first step, so a StopOwnedBy call made inside that step finds it, and
        // routines started by that step come after it.
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    public void StopOwnedBy(Component owner)
    {
        foreach (Routine routine in _routines)
        {
            if (ReferenceEquals(routine.Owner, owner))
            {
                // Stop leaves the list itself alone; removing the entry here would invalidate the
                // enumeration.
                routine.Stop();
            }
        }
    }

    public void StopOwnedBy(GameObject gameObject)
    {
        foreach (Routine routine in _routines)
        {
            if (ReferenceEquals(routine.Owner.GameObject, gameObject))
            {
                routine.Stop();
            }
        }
    }

    /// <summary>
    /// Resumes routines whose wait of the given phase is over, then drops finished routines; true
    /// when any routine was resumed.
    /// </summary>
    public bool Resume(RoutinePhase phase)
    {
        int count = _routines.Count;
        if (_snapshot.Length < count)
        {
            _snapshot = new Routine[Math.Max(count, _snapshot.Length * 2)];
        }
        // Looping over a copy lets a step start new routines; those wait for a later pass, having
        // had their first step in Start.
        _routines.CopyTo(_snapshot);
        int frame = GameTime.FrameCount;
        bool resumed = false;
        for (int i = 0; i < count; i++)
        {
            Routine routine = _snapshot[i];
            _snapshot[i] = null!;
            // IsDone is checked here because a routine resumed earlier in this pass may have
            // stopped this one.
            if (!routine.IsDone && IsDue(routine, phase, frame))
            {
                Advance(routine);
                resumed = true;
            }
        }
        _routines.RemoveAll(static r => r.IsDone);
        return resumed;
    }

    public void StopAll()
    {
        foreach (Routine routine in _routines)
        {
            routine.Stop();
        }
        _routines.Clear();
    }

    private static bool IsDue(Routine routine, RoutinePhase phase, int frame)
    {
        // These two waits ignore WaitFrame: an end-of-frame wait yielded in frame 10 can resume at
        // the end of frame 10.
        switch (routine.WaitKind)
        {
            case RoutineWait.EndOfFrame:
                return phase == RoutinePhase.EndOfFrame;
            case RoutineWait.PhysicsStep:
                return phase == RoutinePhase.PhysicsStep;
        }
        if (phase == RoutinePhase.Completion)
        {
            // Whatever ended in this frame wakes its waiters now; the frame's own waits are left to the frame.
            return routine.WaitKind switch
            {
                RoutineWait.Operation => ((PendingOperation)routine.WaitTarget!).IsDone,
                RoutineWait.Routine => ((Routine)routine.WaitTarget!).IsDone,
                _ => false,
            };
        }
        // A null yielded in frame 10 is refused while the frame count is 10 and due at 11, so a
        // routine started earlier in a frame is not stepped again by that frame's pass.
        if (phase != RoutinePhase.Frame || frame <= routine.WaitFrame)
        {
            return false;
        }
        switch (routine.WaitKind)
        {
            case RoutineWait.NextFrame:
                return true;
            case RoutineWait.Condition:
                // KeepWaiting may run a caller's predicate, so a throw ends this routine and not
                // the pass; returning false keeps Resume from advancing it.
                try
                {
                    return !((IWaitCondition)routine.WaitTarget!).KeepWaiting;
                }
                catch (Exception e)
                {
                    Fail(routine, e);
                    return false;
                }
            case RoutineWait.Operation:
                return ((PendingOperation)routine.WaitTarget!).IsDone;
            case RoutineWait.Routine:
                // Also true when the other routine was stopped or failed; the waiter goes on and
                // can tell only from that routine's Error and IsStopped.
                return ((Routine)routine.WaitTarget!).IsDone;
            default:
                return false;
        }
    }

    /// <summary>Steps the routine until it yields something that makes it wait, or ends.</summary>
    private static void Advance(Routine routine)
    {
        routine.WaitKind = RoutineWait.None;
        routine.WaitTarget = null;
        while (!routine.IsDone)
        {
            IEnumerator top = routine.Stack.Peek();
            bool moved;
            // Makes Finish leave the stack alone if the step stops its own routine, since an
            // enumerator must not be disposed while its MoveNext runs.
            routine.IsStepping = true;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // Cleared before Fail so that Finish disposes the stack: enclosing enumerators run
                // their finally blocks but cannot catch a nested one's exception.
                routine.IsStepping = false;
                Fail(routine, e);
                return;
            }
            routine.IsStepping = false;
            if (routine.IsDone)
            {
                // The step stopped its own routine (or one it was nested in).
                routine.DisposeStack();
                return;
            }
            if (!moved)
            {
                (routine.Stack.Pop() as IDisposable)?.Dispose();
                if (routine.Stack.Count == 0)
                {
                    routine.Finish(null);
                    return;
                }
                // The enclosing enumerator continues in this same call, so the end of a nested one
                // costs no frame.
                continue;
            }
            // On false the loop goes straight on: a nested enumerator takes its first step, or an
            // operation already done is passed over, without waiting.
            if (BeginWait(routine, top.Current))
            {
                return;
            }
        }
    }

    /// <summary>Records what the routine waits on; false when it can go on at once.</summary>
    private static bool BeginWait(Routine routine, object? yielded)
    {
        routine.WaitFrame = GameTime.FrameCount;
        switch (yielded)
        {
            case null:
                routine.WaitKind = RoutineWait.NextFrame;
                return true;
            case IEnumerator nested:
                routine.Stack.Push(nested);
                return false;
            case Routine other:
                if (other.IsDone)
                {
                    return false;
                }
                // Such a wait could end only by a stop from outside; true is returned so that
                // Advance leaves the failed routine.
                if (ReferenceEquals(other, routine))
                {
                    Fail(routine, new InvalidOperationException("a routine cannot wait for itself"));
                    return true;
                }
                routine.WaitKind = RoutineWait.Routine;
                routine.WaitTarget = other;
                return true;
            case PendingOperation operation:
                if (operation.IsDone)
                {
                    return false;
                }
                routine.WaitKind = RoutineWait.Operation;
                routine.WaitTarget = operation;
                return true;
            case IWaitCondition condition:
                (condition as IBeginWait)?.Begin();
                // The condition is not asked here, so Wait.Until with a predicate that already
                // holds still waits for a later frame.
                routine.WaitKind = RoutineWait.Condition;
                routine.WaitTarget = condition;
                return true;
            default:
                if (ReferenceEquals(yielded, Wait.EndOfFrame))
                {
                    routine.WaitKind = RoutineWait.EndOfFrame;
                }
                else if (ReferenceEquals(yielded, Wait.PhysicsStep))
                {
                    routine.WaitKind = RoutineWait.PhysicsStep;
                }
                else
                {
                    // Any other value is a plain "next frame", as yielding a number is in most routine code.
                    routine.WaitKind = RoutineWait.NextFrame;
                }
                return true;
        }
    }

    private static void Fail(Routine routine, Exception e)
    {
        routine.Finish(e);
        EngineLog.Error($"routine on \"{routine.Owner.Name}\" ({routine.Owner.GetType().Name}) failed: {e}");
    }
}

/// <summary>
/// Frame serves next-frame, condition, operation and routine waits; PhysicsStep and EndOfFrame
/// serve only the wait of the same name.
/// </summary>
internal enum RoutinePhase
{
    Frame,
    PhysicsStep,
    EndOfFrame,

    /// <summary>A pass after the frame's routines, for waits on operations and routines that ended since.</summary>
    Completion,
}
