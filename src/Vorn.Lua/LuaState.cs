using System.Diagnostics;
using System.Text;

namespace VornEngine.Lua;

/// <summary>
/// One LuaJIT state with the standard libraries open. Every call into Lua is a protected call with a
/// traceback handler, and every Lua error arrives in C# as a <see cref="LuaException"/>.
/// </summary>
/// <remarks>
/// A state is used from one thread. It has no finalizer: a state must be closed by its owner on the
/// thread that uses it, never from the finalizer thread.
/// </remarks>
public sealed unsafe class LuaState : IDisposable
{
    private readonly List<int> _callbackSlots = [];
    private IntPtr _l;
    private int _wrapReference;
    private int _handlerReference;

    public LuaState()
    {
        _ = LuaLibrary.Handle;
        _l = LuaNative.luaL_newstate();
        if (_l == IntPtr.Zero)
        {
            throw new OutOfMemoryException(LuaMessages.StateCreationFailed);
        }
        LuaNative.luaL_openlibs(_l);
        LoadBoundary();
    }

    /// <summary>False once <see cref="Close"/> has run.</summary>
    public bool IsOpen => _l != IntPtr.Zero;

    /// <summary>The main thread's stack.</summary>
    public LuaStack Stack => new(Handle);

    /// <summary>The number of kilobytes LuaJIT has allocated for this state.</summary>
    public int MemoryKilobytes => LuaNative.lua_gc(Handle, LuaNative.GcCount, 0);

    /// <summary>True while a member called directly through the FFI from this state runs: the state may not be used then.</summary>
    internal bool InDirectCall { get; set; }

    internal IntPtr Handle
    {
        get
        {
            // A member called through the FFI must not use the state it was called from.
            if (InDirectCall)
            {
                throw new InvalidOperationException(LuaMessages.CallBackFromDirectCall);
            }
            return _l != IntPtr.Zero ? _l : throw new ObjectDisposedException(nameof(LuaState), LuaMessages.StateClosed);
        }
    }

    /// <summary>Raised once, just before the state closes, for the parts that must forget it.</summary>
    internal event Action? Closing;

    /// <summary>Compiles and runs <paramref name="code"/>.</summary>
    /// <param name="chunkName">The name Lua shows in messages and tracebacks; "=name" shows it as written, "@path" as a file.</param>
    public void DoString(string code, string chunkName = "=(string)") => DoBuffer(Encoding.UTF8.GetBytes(code), chunkName);

    /// <summary>Compiles and runs a chunk of Lua source or LuaJIT bytecode.</summary>
    public void DoBuffer(ReadOnlySpan<byte> chunk, string chunkName)
    {
        IntPtr l = Handle;
        int top = LuaNative.lua_gettop(l);
        Load(chunk, chunkName);
        ProtectedCall(0, 0);
        Debug.Assert(LuaNative.lua_gettop(l) == top, "DoBuffer left the stack unbalanced");
    }

    /// <summary>
    /// Compiles and runs a chunk that receives <paramref name="functions"/> as its arguments (<c>...</c>),
    /// so that a script can keep C# functions in locals without them ever being globals.
    /// </summary>
    public void DoBuffer(ReadOnlySpan<byte> chunk, string chunkName, IReadOnlyList<LuaCallback> functions)
    {
        IntPtr l = Handle;
        int top = LuaNative.lua_gettop(l);
        Stack.EnsureSpace(functions.Count + 3);
        try
        {
            Load(chunk, chunkName);
            foreach (LuaCallback function in functions)
            {
                PushFunction(function);
            }
            ProtectedCall(functions.Count, 0);
        }
        finally
        {
            LuaNative.lua_settop(l, top);
        }
    }

    /// <summary>The type of the global <paramref name="name"/>, read without running a metamethod.</summary>
    public LuaType GlobalType(string name)
    {
        PushGlobal(name);
        LuaType type = Stack.TypeOf(-1);
        Stack.Pop(1);
        return type;
    }

    /// <summary>Calls the global function <paramref name="name"/> and returns all its results as C# values.</summary>
    public object?[] CallFunction(string name, params object?[] arguments) =>
        CallGlobal(name, arguments, LuaNative.MultipleResults, static (stack, first, count) =>
        {
            object?[] results = new object?[count];
            for (int i = 0; i < count; i++)
            {
                results[i] = stack.ToValue(first + i);
            }
            return results;
        });

    /// <summary>
    /// Calls the global function <paramref name="name"/> and drops its results, for callers that want
    /// none: results of any type are accepted, where <see cref="CallFunction"/> refuses tables and functions.
    /// </summary>
    public void CallAction(string name, params object?[] arguments) =>
        CallGlobal<object?>(name, arguments, 0, static (_, _, _) => null);

    /// <summary>
    /// Pushes the global function and the arguments, calls it protected and reads what it left with
    /// <paramref name="read"/> (stack, index of the first result, result count); the stack is restored in every case.
    /// </summary>
    private T CallGlobal<T>(string name, object?[] arguments, int resultCount, Func<LuaStack, int, int, T> read)
    {
        IntPtr l = Handle;
        LuaStack stack = Stack;
        int top = LuaNative.lua_gettop(l);
        stack.EnsureSpace(arguments.Length + 3);
        try
        {
            PushGlobal(name);
            foreach (object? argument in arguments)
            {
                stack.Push(argument);
            }
            ProtectedCall(arguments.Length, resultCount);
            return read(stack, top + 1, LuaNative.lua_gettop(l) - top);
        }
        finally
        {
            LuaNative.lua_settop(l, top);
        }
    }

    /// <summary>The global <paramref name="name"/> as a C# value (see <see cref="LuaStack.ToValue"/>).</summary>
    public object? GetGlobal(string name)
    {
        PushGlobal(name);
        try
        {
            return Stack.ToValue(-1);
        }
        finally
        {
            Stack.Pop(1);
        }
    }

    /// <summary>The global number <paramref name="name"/>; any other type is refused with the type found.</summary>
    public double GetNumber(string name) => GetTyped(name, LuaType.Number, "number", static s => s.ToNumber(-1));

    /// <summary>The global string <paramref name="name"/>; any other type is refused with the type found.</summary>
    public string GetString(string name) => GetTyped(name, LuaType.String, "string", static s => s.ToText(-1)!);

    /// <summary>The global boolean <paramref name="name"/>; any other type is refused with the type found.</summary>
    public bool GetBoolean(string name) => GetTyped(name, LuaType.Boolean, "boolean", static s => s.ToBoolean(-1));

    /// <summary>Sets the global <paramref name="name"/> to a basic C# value (null removes it).</summary>
    public void SetGlobal(string name, object? value)
    {
        IntPtr l = Handle;
        LuaStack stack = Stack;
        int top = LuaNative.lua_gettop(l);
        try
        {
            LuaNative.lua_pushvalue(l, LuaNative.GlobalsIndex);
            stack.PushString(name);
            stack.Push(value);
            LuaNative.lua_rawset(l, -3);
        }
        finally
        {
            LuaNative.lua_settop(l, top);
        }
    }

    /// <summary>
    /// Pushes <paramref name="callback"/> as a Lua function. Its exceptions become Lua errors raised
    /// in the script that called it, with the exception's message.
    /// </summary>
    public void PushFunction(LuaCallback callback)
    {
        IntPtr l = Handle;
        int slot = LuaTrampoline.Add(callback);
        _callbackSlots.Add(slot);
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, _wrapReference);
        LuaNative.lua_pushnumber(l, slot);
        LuaNative.lua_pushcclosure(l, LuaTrampoline.EntryPoint, 1);
        ProtectedCall(1, 1);
        Debug.Assert(LuaNative.lua_type(l, -1) == (int)LuaType.Function, "the wrapper did not return a function");
    }

    /// <summary>
    /// Pushes <paramref name="callback"/> as a bare C function, without the wrapper that raises its
    /// failures: for metamethods such as <c>__gc</c> where raising an error would do harm. A failure
    /// of the callback is returned as the error marker and its message, which the caller ignores.
    /// </summary>
    internal void PushRawFunction(LuaCallback callback)
    {
        IntPtr l = Handle;
        int slot = LuaTrampoline.Add(callback);
        _callbackSlots.Add(slot);
        LuaNative.lua_pushnumber(l, slot);
        LuaNative.lua_pushcclosure(l, LuaTrampoline.EntryPoint, 1);
    }

    /// <summary>Makes <paramref name="callback"/> the global function <paramref name="name"/>.</summary>
    public void RegisterFunction(string name, LuaCallback callback)
    {
        IntPtr l = Handle;
        int top = LuaNative.lua_gettop(l);
        LuaNative.lua_pushvalue(l, LuaNative.GlobalsIndex);
        Stack.PushString(name);
        PushFunction(callback);
        LuaNative.lua_rawset(l, -3);
        LuaNative.lua_settop(l, top);
    }

    /// <summary>
    /// Opens a module written in C#, the way native modules are opened: <paramref name="open"/> is called
    /// with the module name and its first result (or true) is stored in <c>package.loaded</c>, so that
    /// <c>require</c> returns it. Managed modules are opened before the native ones (see <see cref="LuaNativeModules"/>).
    /// </summary>
    public void OpenModule(string name, LuaCallback open)
    {
        PushFunction(open);
        OpenPushedModule(name);
    }

    /// <summary>Runs a full garbage-collection cycle.</summary>
    public void CollectGarbage() => LuaNative.lua_gc(Handle, LuaNative.GcCollect, 0);

    /// <summary>Closes the state and releases its C# functions; closing again does nothing.</summary>
    public void Close()
    {
        if (_l == IntPtr.Zero)
        {
            return;
        }
        Closing?.Invoke();
        LuaNative.lua_close(_l);
        _l = IntPtr.Zero;
        foreach (int slot in _callbackSlots)
        {
            LuaTrampoline.Remove(slot);
        }
        _callbackSlots.Clear();
    }

    public void Dispose() => Close();

    /// <summary>Opens a native module from its <c>luaopen_*</c> function, as <see cref="OpenModule"/> does a managed one.</summary>
    internal void OpenNativeModule(string name, IntPtr openFunction)
    {
        LuaNative.lua_pushcclosure(Handle, openFunction, 0);
        OpenPushedModule(name);
    }

    /// <summary>Stores a native open function in <c>package.preload</c>, so that <c>require</c> opens the module on first use.</summary>
    internal void PreloadNativeModule(string name, IntPtr openFunction)
    {
        IntPtr l = Handle;
        int top = LuaNative.lua_gettop(l);
        try
        {
            LuaNative.lua_pushvalue(l, LuaNative.GlobalsIndex);
            Stack.RawGetField(-1, "package");
            Stack.RawGetField(-1, "preload");
            if (Stack.TypeOf(-1) != LuaType.Table)
            {
                throw new InvalidOperationException("package.preload is not a table: a script replaced it");
            }
            Stack.PushString(name);
            LuaNative.lua_pushcclosure(l, openFunction, 0);
            LuaNative.lua_rawset(l, -3);
        }
        finally
        {
            LuaNative.lua_settop(l, top);
        }
    }

    private void OpenPushedModule(string name)
    {
        IntPtr l = Handle;
        int top = LuaNative.lua_gettop(l) - 1;
        try
        {
            Stack.PushString(name);
            ProtectedCall(1, 1);
            if (LuaNative.lua_type(l, -1) == (int)LuaType.Nil)
            {
                LuaNative.lua_settop(l, -2);
                LuaNative.lua_pushboolean(l, 1);
            }
            // The registry has no metatable, so this field read cannot run script code.
            LuaNative.lua_getfield(l, LuaNative.RegistryIndex, "_LOADED");
            Stack.PushString(name);
            LuaNative.lua_pushvalue(l, -3);
            LuaNative.lua_rawset(l, -3);
        }
        finally
        {
            LuaNative.lua_settop(l, top);
        }
    }

    private T GetTyped<T>(string name, LuaType type, string expected, Func<LuaStack, T> read)
    {
        PushGlobal(name);
        try
        {
            LuaStack stack = Stack;
            if (stack.TypeOf(-1) != type)
            {
                throw new InvalidCastException(LuaMessages.WrongGlobalType(name, expected, stack.TypeNameOf(-1)));
            }
            return read(stack);
        }
        finally
        {
            Stack.Pop(1);
        }
    }

    /// <summary>Pushes a global by raw access, so that a strict-mode metatable on _G cannot raise an error here.</summary>
    private void PushGlobal(string name)
    {
        IntPtr l = Handle;
        LuaNative.lua_pushvalue(l, LuaNative.GlobalsIndex);
        Stack.PushString(name);
        LuaNative.lua_rawget(l, -2);
        LuaNative.lua_remove(l, -2);
    }

    internal void Load(ReadOnlySpan<byte> chunk, string chunkName)
    {
        IntPtr l = Handle;
        byte[] name = Encoding.UTF8.GetBytes(chunkName + "\0");
        int status;
        fixed (byte* code = chunk)
        fixed (byte* namePointer = name)
        {
            status = LuaNative.luaL_loadbuffer(l, code, (nuint)chunk.Length, namePointer);
        }
        if (status != 0)
        {
            // A chunk that does not compile never ran, so its message has no traceback.
            string message = Stack.ToText(-1) ?? "(no error message)";
            Stack.Pop(1);
            throw new LuaException(message, string.Empty);
        }
    }

    /// <summary>
    /// Calls the function below the <paramref name="arguments"/> on top of the stack with the traceback
    /// handler slipped in beneath it, and turns a failure into a <see cref="LuaException"/>.
    /// </summary>
    internal void ProtectedCall(int arguments, int results)
    {
        IntPtr l = Handle;
        int function = LuaNative.lua_gettop(l) - arguments;
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, _handlerReference);
        LuaNative.lua_insert(l, function);
        int status = LuaNative.lua_pcall(l, arguments, results, function);
        LuaNative.lua_remove(l, function);
        if (status != 0)
        {
            // Out of memory and errors inside the handler arrive without passing through the handler.
            string text = Stack.ToText(-1) ?? "(error object is not a string)";
            Stack.Pop(1);
            throw LuaException.FromHandlerText(text);
        }
        Debug.Assert(results == LuaNative.MultipleResults || LuaNative.lua_gettop(l) == function - 1 + results,
            "a protected call left the stack unbalanced");
    }

    private void LoadBoundary()
    {
        using Stream resource = typeof(LuaState).Assembly.GetManifestResourceStream("VornEngine.Lua.EmbeddedScripts.Boundary.lua")
            ?? throw new InvalidOperationException("The Lua boundary script is not embedded in Vorn.Lua.");
        using MemoryStream bytes = new();
        resource.CopyTo(bytes);
        Load(bytes.GetBuffer().AsSpan(0, (int)bytes.Length), "=Vorn.Lua/Boundary.lua");
        LuaNative.lua_pushlightuserdata(_l, LuaTrampoline.ErrorMarker);
        int status = LuaNative.lua_pcall(_l, 1, 2, 0);
        if (status != 0)
        {
            string message = Stack.ToText(-1) ?? "(no error message)";
            Close();
            throw new LuaException(message, string.Empty);
        }
        _handlerReference = LuaNative.luaL_ref(_l, LuaNative.RegistryIndex);
        _wrapReference = LuaNative.luaL_ref(_l, LuaNative.RegistryIndex);
    }
}
