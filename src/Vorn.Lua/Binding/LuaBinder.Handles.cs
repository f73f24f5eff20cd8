using System.Collections.Concurrent;

namespace VornEngine.Lua;

public sealed partial class LuaBinder
{
    private readonly Dictionary<Type, object> _delegateFactories = [];
    private readonly ConcurrentQueue<int> _pendingReleases = new();

    /// <summary>Registers the factory that wraps a Lua function into a delegate of type <typeparamref name="T"/>.</summary>
    public void RegisterDelegate<T>(Func<LuaFunction, T> factory) where T : Delegate
    {
        ArgumentNullException.ThrowIfNull(factory);
        _delegateFactories[typeof(T)] = factory;
    }

    /// <summary>True when a factory for <typeparamref name="T"/> is registered.</summary>
    public bool HasDelegate<T>() where T : Delegate => _delegateFactories.ContainsKey(typeof(T));

    /// <summary>A new handle to the function at <paramref name="index"/>.</summary>
    public LuaFunction CreateFunction(LuaStack stack, int index) => new(this, Reference(stack, index));

    /// <summary>A new handle to the table at <paramref name="index"/>.</summary>
    public LuaTable CreateTable(LuaStack stack, int index) => new(this, Reference(stack, index));

    /// <summary>Pushes the value a live handle of this binder refers to.</summary>
    public void PushReference(LuaStack stack, LuaReference? handle)
    {
        if (handle is null)
        {
            stack.PushNil();
            return;
        }
        if (!ReferenceEquals(handle.Binder, this))
        {
            throw new InvalidOperationException(LuaMessages.ForeignHandle(handle.Kind));
        }
        if (!handle.IsAlive)
        {
            throw new ObjectDisposedException(handle.Kind, LuaMessages.ReleasedHandle(handle.Kind));
        }
        stack.PushReferenced(handle.Reference);
    }

    /// <summary>Releases the references of handles that were dropped without being disposed.</summary>
    public void ReleasePendingReferences()
    {
        if (!IsOpen || !OnOwnerThread)
        {
            return;
        }
        while (_pendingReleases.TryDequeue(out int reference))
        {
            _state.Stack.Unreference(reference);
        }
    }

    internal T CreateDelegate<T>(LuaStack stack, int index) where T : Delegate
    {
        if (!_delegateFactories.TryGetValue(typeof(T), out object? factory))
        {
            throw new InvalidOperationException(LuaMessages.NoDelegateFactory(typeof(T)));
        }
        return ((Func<LuaFunction, T>)factory)(CreateFunction(stack, index));
    }

    internal void Release(int reference)
    {
        if (!IsOpen)
        {
            return;
        }
        if (OnOwnerThread)
        {
            _state.Stack.Unreference(reference);
        }
        else
        {
            _pendingReleases.Enqueue(reference);
        }
    }

    /// <summary>Called from finalizers: never touches Lua, the owner thread releases the reference later.</summary>
    internal void QueueRelease(int reference) => _pendingReleases.Enqueue(reference);

    internal int PendingReleaseCount => _pendingReleases.Count;

    private int Reference(LuaStack stack, int index)
    {
        ReleasePendingReferences();
        stack.PushValue(index);
        return stack.Reference();
    }
}
