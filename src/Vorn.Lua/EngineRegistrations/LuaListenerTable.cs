using System.Runtime.CompilerServices;
using VornEngine.SceneGraph;
using VornEngine.UI.Events;

namespace VornEngine.Lua;

/// <summary>
/// Which delegate was made for which Lua function on one control event, so that a script removes a
/// listener with the same function it added (<c>onClick:RemoveListener(f)</c>). Each pass of a
/// function from Lua makes a new handle and so a new delegate; the Lua function itself is what stays
/// the same.
/// </summary>
/// <remarks>
/// A listener's handle keeps its Lua function, and the function usually keeps the control's userdata
/// and so the control: a cycle through the registry that no collector sees. The handles of
/// controls that were destroyed are therefore released here, at the next addition of any listener.
/// </remarks>
internal static class LuaListenerTable
{
    private static readonly ConditionalWeakTable<object, Listeners> s_listeners = new();

    /// <summary>Makes the delegate for <paramref name="function"/> with <paramref name="make"/> and remembers it for the event.</summary>
    internal static T Add<T>(UIEventBase<T> uiEvent, LuaFunction function, Func<LuaFunction, T> make) where T : Delegate
    {
        ReleaseDestroyed();
        T listener = make(function);
        s_listeners.GetValue(uiEvent, e => new Listeners(((UIEventBase<T>)e).Owner)).Entries.Add(new Entry(function, listener));
        return listener;
    }

    /// <summary>
    /// The delegate of the latest addition of <paramref name="function"/> to the event, forgotten and
    /// its handle released; null when the function was never added. The handle made for this call is
    /// released as well.
    /// </summary>
    internal static T? Take<T>(UIEventBase<T> uiEvent, LuaFunction? function) where T : Delegate
    {
        if (function is null)
        {
            return null;
        }
        try
        {
            if (!s_listeners.TryGetValue(uiEvent, out Listeners? listeners))
            {
                return null;
            }
            List<Entry> entries = listeners.Entries;
            for (int i = entries.Count - 1; i >= 0; i--)
            {
                Entry entry = entries[i];
                if (entry.Listener is T listener && SameFunction(entry.Function, function))
                {
                    entries.RemoveAt(i);
                    entry.Function.Dispose();
                    return listener;
                }
            }
            return null;
        }
        finally
        {
            function.Dispose();
        }
    }

    /// <summary>Forgets every function added to the event and releases their handles.</summary>
    internal static void Clear(object uiEvent)
    {
        if (s_listeners.TryGetValue(uiEvent, out Listeners? listeners))
        {
            listeners.Release();
            s_listeners.Remove(uiEvent);
        }
    }

    private static void ReleaseDestroyed()
    {
        List<object>? gone = null;
        foreach ((object uiEvent, Listeners listeners) in s_listeners)
        {
            if (listeners.Owner.IsDestroyed)
            {
                (gone ??= []).Add(uiEvent);
            }
        }
        foreach (object uiEvent in gone ?? [])
        {
            Clear(uiEvent);
        }
    }

    private static bool SameFunction(LuaFunction a, LuaFunction b)
    {
        if (!a.IsAlive || !b.IsAlive || !ReferenceEquals(a.Binder, b.Binder))
        {
            return false;
        }
        LuaStack stack = a.Binder.State.Stack;
        int top = stack.Top;
        try
        {
            stack.EnsureSpace(2);
            a.Binder.PushReference(stack, a);
            a.Binder.PushReference(stack, b);
            return stack.RawEqual(-1, -2);
        }
        finally
        {
            stack.SetTop(top);
        }
    }

    private sealed class Listeners(Component owner)
    {
        public Component Owner { get; } = owner;

        public List<Entry> Entries { get; } = [];

        public void Release()
        {
            foreach (Entry entry in Entries)
            {
                entry.Function.Dispose();
            }
            Entries.Clear();
        }
    }

    private sealed record Entry(LuaFunction Function, Delegate Listener);
}
