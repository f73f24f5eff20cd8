namespace VornEngine.Lua;

/// <summary>
/// A method of one Lua table, ready to be called as <c>t:name(...)</c> again and again: the function is
/// looked up once, when the handle is made, and kept as a registry reference, so a call pushes two
/// references and its arguments and allocates nothing. Arguments are converted by their static types.
/// </summary>
/// <remarks>
/// The handle keeps the function the field held when it was made; a script that later stores another
/// function under the name is heard after the table handle's <see cref="LuaTable.ForgetMethods"/>. A
/// call of a method the table did not have raises a <see cref="LuaException"/> naming it, as calling a
/// missing method from Lua would.
/// </remarks>
public sealed class LuaTableMethod
{
    private readonly LuaTable _table;
    private readonly LuaFunction? _function;

    internal LuaTableMethod(LuaTable table, string name, LuaFunction? function)
    {
        _table = table;
        Name = name;
        _function = function;
    }

    public string Name { get; }

    /// <summary>Whether the table had a function under the name when the handle was made.</summary>
    public bool Exists => _function is not null;

    public void Call()
    {
        LuaStack stack = Begin(out int top);
        try
        {
            _table.Binder.State.ProtectedCall(1, 0);
        }
        finally
        {
            stack.SetTop(top);
        }
    }

    public void Call<T1>(T1 a1)
    {
        LuaStack stack = Begin(out int top);
        try
        {
            LuaValue<T1>.Push(_table.Binder, stack, a1);
            _table.Binder.State.ProtectedCall(2, 0);
        }
        finally
        {
            stack.SetTop(top);
        }
    }

    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        LuaStack stack = Begin(out int top);
        try
        {
            LuaValue<T1>.Push(_table.Binder, stack, a1);
            LuaValue<T2>.Push(_table.Binder, stack, a2);
            _table.Binder.State.ProtectedCall(3, 0);
        }
        finally
        {
            stack.SetTop(top);
        }
    }

    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        LuaStack stack = Begin(out int top);
        try
        {
            LuaValue<T1>.Push(_table.Binder, stack, a1);
            LuaValue<T2>.Push(_table.Binder, stack, a2);
            LuaValue<T3>.Push(_table.Binder, stack, a3);
            _table.Binder.State.ProtectedCall(4, 0);
        }
        finally
        {
            stack.SetTop(top);
        }
    }

    internal void Release() => _function?.Dispose();

    private LuaStack Begin(out int top)
    {
        if (_function is null)
        {
            throw new LuaException(LuaMessages.MethodMissing(Name), "");
        }
        LuaStack stack = _table.Binder.State.Stack;
        top = stack.Top;
        stack.EnsureSpace(8);
        _table.Binder.PushReference(stack, _function);
        _table.Binder.PushReference(stack, _table);
        return stack;
    }
}
