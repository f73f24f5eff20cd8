/*
 * Calls a Lua function held by reference, with typed arguments and at most one typed result, or
 * with untyped arrays on both sides. Each call takes the same path: Begin notes the stack height
 * and pushes the function, the arguments go above it in order, ProtectedCall runs it, and End
 * restores the height in a finally block. Begin and End also keep the count behind IsRunning, so a
 * new overload must pair them in the same way.
 */
namespace VornEngine.Lua;

/// <summary>
/// A handle to a Lua function. Calls are protected calls with a traceback handler: a script error
/// arrives as a <see cref="LuaException"/>. Arguments and results are converted by their static
/// types, so calling with numbers, booleans or objects does not box.
/// </summary>
public sealed class LuaFunction : LuaReference
{
    /// <summary>
    /// A count rather than a flag, because the function can call back into C# that calls the same
    /// handle: the inner call takes it from 1 to 2 and back to 1, so IsRunning stays true until the
    /// outer call ends.
    /// </summary>
    private int _running;

    internal LuaFunction(LuaBinder binder, int reference) : base(binder, reference)
    {
    }

    internal override string Kind => "LuaFunction";

    /// <summary>True while a call of this handle is on the stack (a callback can be running the handle it is asked to release).</summary>
    public bool IsRunning => _running > 0;

    public void Call()
    {
        // Begin stays outside the try: if it throws, _running has not been raised, and End would
        // lower it wrongly.
        LuaStack stack = Begin(out int top);
        try
        {
            Binder.State.ProtectedCall(0, 0);
        }
        finally
        {
            End(stack, top);
        }
    }

    public void Call<T1>(T1 a1)
    {
        LuaStack stack = Begin(out int top);
        try
        {
            LuaValue<T1>.Push(Binder, stack, a1);
            // The first number must equal the arguments pushed above the function; the 0 drops
            // whatever the script returns.
            Binder.State.ProtectedCall(1, 0);
        }
        finally
        {
            End(stack, top);
        }
    }

    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        LuaStack stack = Begin(out int top);
        try
        {
            LuaValue<T1>.Push(Binder, stack, a1);
            LuaValue<T2>.Push(Binder, stack, a2);
            Binder.State.ProtectedCall(2, 0);
        }
        finally
        {
            End(stack, top);
        }
    }

    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        LuaStack stack = Begin(out int top);
        try
        {
            LuaValue<T1>.Push(Binder, stack, a1);
            LuaValue<T2>.Push(Binder, stack, a2);
            LuaValue<T3>.Push(Binder, stack, a3);
            Binder.State.ProtectedCall(3, 0);
        }
        finally
        {
            End(stack, top);
        }
    }

    public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        LuaStack stack = Begin(out int top);
        try
        {
            LuaValue<T1>.Push(Binder, stack, a1);
            LuaValue<T2>.Push(Binder, stack, a2);
            LuaValue<T3>.Push(Binder, stack, a3);
            LuaValue<T4>.Push(Binder, stack, a4);
            Binder.State.ProtectedCall(4, 0);
        }
        finally
        {
            End(stack, top);
        }
    }

    public TResult Invoke<TResult>()
    {
        LuaStack stack = Begin(out int top);
        try
        {
            Binder.State.ProtectedCall(0, 1);
            // Exactly one result was asked for, so it sits at the top, as nil if the function
            // returned nothing. It is converted before the finally block removes it.
            return LuaValue<TResult>.Check(Binder, stack, stack.Top);
        }
        finally
        {
            End(stack, top);
        }
    }

    public TResult Invoke<T1, TResult>(T1 a1)
    {
        LuaStack stack = Begin(out int top);
        try
        {
            LuaValue<T1>.Push(Binder, stack, a1);
            Binder.State.ProtectedCall(1, 1);
            return LuaValue<TResult>.Check(Binder, stack, stack.Top);
        }
        finally
        {
            End(stack, top);
        }
    }

    public TResult Invoke<T1, T2, TResult>(T1 a1, T2 a2)
    {
        LuaStack stack = Begin(out int top);
        try
        {
            LuaValue<T1>.Push(Binder, stack, a1);
            LuaValue<T2>.Push(Binder, stack, a2);
            Binder.State.ProtectedCall(2, 1);
            return LuaValue<TResult>.Check(Binder, stack, stack.Top);
        }
        finally
        {
            End(stack, top);
        }
    }

    /// <summary>Calls the function and returns all its results as C# values.</summary>
    public object?[] CallWithResults(params object?[] arguments)
    {
        LuaStack stack = Begin(out int top);
        try
        {
            // The room Begin reserves is fixed, while this array can have any length.
            stack.EnsureSpace(arguments.Length);
            foreach (object? argument in arguments)
            {
                Binder.PushAny(stack, argument);
            }
            Binder.State.ProtectedCall(arguments.Length, LuaNative.MultipleResults);
            // The results take the place of the function and its arguments. With top 3 and two
            // results the new top is 5, so the array has 5 - 3 = 2 elements, read from slots 4 and
            // 5; no results give an empty array.
            object?[] results = new object?[stack.Top - top];
            for (int i = 0; i < results.Length; i++)
            {
                results[i] = Binder.ToAny(stack, top + 1 + i);
            }
            return results;
        }
        finally
        {
            End(stack, top);
        }
    }

    private LuaStack Begin(out int top)
    {
        LuaStack stack = Binder.State.Stack;
        top = stack.Top;
        // The function and the four arguments of the widest typed overload take five of these
        // slots.
        stack.EnsureSpace(8);
        Binder.PushReference(stack, this);
        _running++;
        return stack;
    }

    private void End(LuaStack stack, int top)
    {
        _running--;
        // Also clears arguments already pushed when a later one failed to convert.
        stack.SetTop(top);
    }
}
