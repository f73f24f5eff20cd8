namespace VornEngine.Routines;

/// <summary>
/// Work that finishes later (web requests, bundle and asset loads). It always completes on the main
/// thread, so a routine that yields it, or code that reads <see cref="IsDone"/>, sees a consistent
/// result. A routine yielding a pending operation goes on once it has completed: at once when it
/// already has, else in the frame it completes in (after the frame's routines) or the one after.
/// </summary>
public abstract class PendingOperation
{
    private Action<PendingOperation>? _completed;

    public bool IsDone { get; private set; }

    /// <summary>Progress between 0 and 1; 1 once done.</summary>
    public virtual float Progress => IsDone ? 1f : 0f;

    /// <summary>
    /// Called on the main thread when the operation completes; a handler added after completion
    /// runs at once.
    /// </summary>
    public event Action<PendingOperation> Completed
    {
        add
        {
            if (IsDone)
            {
                value(this);
                return;
            }
            _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Marks the operation done and runs the completion handlers. Main thread only.</summary>
    protected void Complete()
    {
        if (IsDone)
        {
            return;
        }
        IsDone = true;
        Action<PendingOperation>? handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}
