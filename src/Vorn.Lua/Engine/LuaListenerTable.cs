using System.Runtime.CompilerServices;

namespace VornEngine.Lua;

/// <summary>
/// Which delegate was made for which Lua function on one control event, so that a script removes a
/// listener with the same function it added (<c>onClick:RemoveListener(f)</c>). Each pass of a
/// function from Lua makes a new handle and so a new delegate; the Lua function itself is what stays
/// the same. Entries live as long as their event does.
/// </summary>
internal static class LuaListenerTable
{
    private static readonly ConditionalWeakTable<object, List<Entry>> s_entries = new();

    /// <summary>Makes the delegate for <paramref name="function"/> with <paramref name="make"/> and remembers it for <paramref name="owner"/>.</summary>
    internal static T Add<T>(object owner, LuaFunction function, Func<LuaFunction, T> make) where T : Delegate
    {
        T listener = make(function);
        s_entries.GetOrCreateValue(owner).Add(new Entry(function, listener));
        return listener;
    }

    /// <summary>
    /// The delegate of the latest addition of <paramref name="function"/> to <paramref name="owner"/>,
    /// forgotten and its handle released; null when the function was never added. The handle made
    /// for this call is released as well.
    /// </summary>
    internal static T? Take<T>(object owner, LuaFunction? function) where T : Delegate
    {
        if (function is null)
        {
            return null;
        }
        try
        {
            if (!s_entries.TryGetValue(owner, out List<Entry>? entries))
            {
                return null;
            }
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

    /// <summary>Forgets every function added to <paramref name="owner"/> and releases their handles.</summary>
    internal static void Clear(object owner)
    {
        if (s_entries.TryGetValue(owner, out List<Entry>? entries))
        {
            foreach (Entry entry in entries)
            {
                entry.Function.Dispose();
            }
            s_entries.Remove(owner);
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
            return LuaNative.lua_rawequal(stack.Pointer, -1, -2) != 0;
        }
        finally
        {
            stack.SetTop(top);
        }
    }

    private sealed record Entry(LuaFunction Function, Delegate Listener);
}
