namespace VornEngine.Lua;

/// <summary>
/// A handle to a Lua value held in the registry, so that C# can keep it past the call it arrived in.
/// <see cref="Dispose"/> releases it on the state's thread; a handle dropped without <c>Dispose</c> is
/// released later on that thread, never from the finalizer thread. Releasing twice, or after the state
/// closed, does nothing.
/// </summary>
public abstract class LuaReference : IDisposable
{
    private int _reference;
    private bool _released;

    private protected LuaReference(LuaBinder binder, int reference)
    {
        Binder = binder;
        _reference = reference;
    }

    ~LuaReference()
    {
        if (!_released)
        {
            Binder.QueueRelease(_reference);
        }
    }

    internal LuaBinder Binder { get; }

    internal int Reference => _reference;

    /// <summary>True while the handle refers to its value: not released and the state still open.</summary>
    public bool IsAlive => !_released && Binder.IsOpen;

    internal abstract string Kind { get; }

    public void Dispose()
    {
        if (_released)
        {
            return;
        }
        _released = true;
        GC.SuppressFinalize(this);
        OnDispose();
        Binder.Release(_reference);
    }

    /// <summary>Releases what the handle holds of its own (a table's method handles) before the handle itself.</summary>
    private protected virtual void OnDispose()
    {
    }

    /// <summary>
    /// Whether both handles refer to one Lua value (the same function or table, not an equal copy):
    /// a script that hands the same function twice hands two handles.
    /// </summary>
    public bool RefersToSameValue(LuaReference? other)
    {
        if (other is null || !IsAlive || !other.IsAlive || !ReferenceEquals(other.Binder, Binder))
        {
            return false;
        }
        if (ReferenceEquals(other, this))
        {
            return true;
        }
        LuaStack stack = Binder.State.Stack;
        int top = stack.Top;
        try
        {
            stack.EnsureSpace(2);
            stack.PushReferenced(_reference);
            stack.PushReferenced(other._reference);
            return stack.RawEqual(-1, -2);
        }
        finally
        {
            stack.SetTop(top);
        }
    }

    /// <summary>Pushes the value onto the state's main stack, or fails for a released handle.</summary>
    internal LuaStack PushOnMainStack()
    {
        LuaStack stack = Binder.State.Stack;
        Binder.PushReference(stack, this);
        return stack;
    }
}
