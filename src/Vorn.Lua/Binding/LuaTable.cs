namespace VornEngine.Lua;

/// <summary>A handle to a Lua table. Fields are read and written raw: no metamethod runs from C#.</summary>
public sealed class LuaTable : LuaReference
{
    // Method handles by name, made on first call and released with the table handle.
    private Dictionary<string, LuaTableMethod>? _methods;

    internal LuaTable(LuaBinder binder, int reference) : base(binder, reference)
    {
    }

    internal override string Kind => "LuaTable";

    /// <summary>A new empty table of the same Lua state, to be stored in this one or handed to scripts.</summary>
    public LuaTable NewTable() => Binder.NewTable();

    /// <summary>The length of the table's sequence part.</summary>
    public int Length => Read(stack => stack.RawLength(-1));

    /// <summary>The field <paramref name="key"/> as a C# value (see <see cref="LuaBinder.ToAny"/>).</summary>
    public object? this[string key]
    {
        get => Read(stack =>
        {
            stack.RawGetField(-1, key);
            return Binder.ToAny(stack, -1);
        });
        set => Write(stack =>
        {
            stack.PushString(key);
            Binder.PushAny(stack, value);
            stack.RawSet(-3);
        });
    }

    /// <summary>The element <paramref name="index"/> (1 is the first) as a C# value.</summary>
    public object? this[int index]
    {
        get => Read(stack =>
        {
            stack.RawGetIndex(-1, index);
            return Binder.ToAny(stack, -1);
        });
        set => Write(stack =>
        {
            Binder.PushAny(stack, value);
            stack.RawSetIndex(-2, index);
        });
    }

    /// <summary>The field <paramref name="key"/> converted to <typeparamref name="T"/>.</summary>
    public T Get<T>(string key) => Read(stack =>
    {
        stack.RawGetField(-1, key);
        return LuaValue<T>.Check(Binder, stack, stack.Top);
    });

    public void Set<T>(string key, T value) => Write(stack =>
    {
        stack.PushString(key);
        LuaValue<T>.Push(Binder, stack, value);
        stack.RawSet(-3);
    });

    /// <summary>Calls the function stored in the field <paramref name="name"/> with the table as its first argument (<c>t:name()</c>).</summary>
    public void CallMethod(string name)
    {
        using LuaFunction? function = Get<LuaFunction>(name);
        function?.Call(this);
    }

    /// <summary>
    /// Calls the method <paramref name="name"/> as <c>t:name(a1)</c> through its cached handle (see
    /// <see cref="Method"/>); a table without that method is skipped, as <see cref="CallMethod(string)"/> skips it.
    /// </summary>
    public void CallMethod<T1>(string name, T1 a1)
    {
        LuaTableMethod method = Method(name);
        if (method.Exists)
        {
            method.Call(a1);
        }
    }

    /// <summary>Calls the method <paramref name="name"/> as <c>t:name(a1, a2)</c> through its cached handle.</summary>
    public void CallMethod<T1, T2>(string name, T1 a1, T2 a2)
    {
        LuaTableMethod method = Method(name);
        if (method.Exists)
        {
            method.Call(a1, a2);
        }
    }

    /// <summary>Calls the method <paramref name="name"/> as <c>t:name(a1, a2, a3)</c> through its cached handle.</summary>
    public void CallMethod<T1, T2, T3>(string name, T1 a1, T2 a2, T3 a3)
    {
        LuaTableMethod method = Method(name);
        if (method.Exists)
        {
            method.Call(a1, a2, a3);
        }
    }

    /// <summary>
    /// The handle of the method <paramref name="name"/>, looked up the first time and kept by this table
    /// handle, so that calls of a method that runs every frame cost no lookup and no allocation.
    /// </summary>
    public LuaTableMethod Method(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        _methods ??= new Dictionary<string, LuaTableMethod>(StringComparer.Ordinal);
        if (!_methods.TryGetValue(name, out LuaTableMethod? method))
        {
            method = new LuaTableMethod(this, name, Read(stack =>
            {
                stack.RawGetField(-1, name);
                return stack.TypeOf(-1) == LuaType.Function ? Binder.CreateFunction(stack, -1) : null;
            }));
            _methods[name] = method;
        }
        return method;
    }

    /// <summary>Releases the cached method handles, so that the next call looks each method up again.</summary>
    public void ForgetMethods()
    {
        if (_methods is null)
        {
            return;
        }
        foreach (LuaTableMethod method in _methods.Values)
        {
            method.Release();
        }
        _methods = null;
    }

    private protected override void OnDispose() => ForgetMethods();

    /// <summary>Every key and value, converted to C# values.</summary>
    public List<KeyValuePair<object?, object?>> ToList() => Read(stack =>
    {
        List<KeyValuePair<object?, object?>> pairs = [];
        int table = stack.Top;
        stack.EnsureSpace(3);
        stack.PushNil();
        while (stack.Next(table))
        {
            pairs.Add(new(Binder.ToAny(stack, -2), Binder.ToAny(stack, -1)));
            stack.Pop(1);
        }
        return pairs;
    });

    private T Read<T>(Func<LuaStack, T> read)
    {
        LuaStack stack = Binder.State.Stack;
        int top = stack.Top;
        try
        {
            stack.EnsureSpace(4);
            Binder.PushReference(stack, this);
            return read(stack);
        }
        finally
        {
            stack.SetTop(top);
        }
    }

    private void Write(Action<LuaStack> write)
    {
        LuaStack stack = Binder.State.Stack;
        int top = stack.Top;
        try
        {
            stack.EnsureSpace(4);
            Binder.PushReference(stack, this);
            write(stack);
        }
        finally
        {
            stack.SetTop(top);
        }
    }
}
