using VornEngine.Logging;

namespace VornEngine.Lua;

/// <summary>
/// The binding layer of one <see cref="LuaState"/>: registered classes become module tables, class
/// tables and metatables; C# objects cross as userdata that reference a slot of the binder's object
/// table; Lua functions and tables cross as <see cref="LuaFunction"/> and <see cref="LuaTable"/>
/// handles; the per-frame events and frame routines of scripts are driven from here.
/// </summary>
/// <remarks>
/// The binder is used on the thread that owns the state. The one exception is a handle dropped
/// without <see cref="LuaReference.Dispose"/>: its finalizer only queues the reference, and the
/// queue is emptied on the owning thread (<see cref="ReleasePendingReferences"/>).
/// </remarks>
public sealed partial class LuaBinder
{
    private const int NoReference = -2;

    private const string BinderScriptResource = "VornEngine.Lua.EmbeddedScripts.Binder.lua";

    private readonly LuaState _state;
    private readonly int _ownerThread = Environment.CurrentManagedThreadId;

    // The table Binder.lua returns: the Lua half of the binder, whose fields the C# half calls.
    private int _binderReference;

    public LuaBinder(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        _state = state;
        Array.Fill(_valueMetatables, NoReference);
        _directId = LuaDirect.Add(this);
        state.Closing += () => LuaDirect.Remove(_directId);
        Initialize();
        Register([BuiltinClasses.Object, BuiltinClasses.Type, BuiltinClasses.List, BuiltinClasses.Delegate]);
        _objectMetatable = _classes[typeof(object)].Metatable;
    }

    public LuaState State => _state;

    /// <summary>False once the state was closed; handles of a closed binder do nothing.</summary>
    public bool IsOpen => _state.IsOpen;

    /// <summary>Where script errors caught by the binder itself (frame events, frame routines) are reported.</summary>
    public Action<string> ErrorSink { get; set; } = EngineLog.Error;

    internal bool OnOwnerThread => Environment.CurrentManagedThreadId == _ownerThread;

    /// <summary>Raises one of the per-frame script events ("frame", "afterFrame", "physicsStep").</summary>
    /// <exception cref="LuaException">The dispatch itself failed; a failing listener is reported to <see cref="ErrorSink"/> instead.</exception>
    public void Dispatch(string kind, float deltaTime, float unscaledDeltaTime)
    {
        LuaStack stack = _state.Stack;
        int top = stack.Top;
        try
        {
            stack.EnsureSpace(5);
            PushBinderField(stack, "dispatch"u8);
            stack.PushString(kind);
            stack.PushNumber(deltaTime);
            stack.PushNumber(unscaledDeltaTime);
            _state.ProtectedCall(3, 0);
        }
        finally
        {
            stack.SetTop(top);
        }
    }

    /// <summary>A new empty Lua table, owned by the caller.</summary>
    public LuaTable NewTable()
    {
        LuaStack stack = _state.Stack;
        stack.NewTable();
        LuaTable table = CreateTable(stack, -1);
        stack.Pop(1);
        return table;
    }

    /// <summary>
    /// The global function <paramref name="name"/> as a handle; dotted names ("Game.Login.Open") walk
    /// tables. Null when there is no such function.
    /// </summary>
    public LuaFunction? GetFunction(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        LuaStack stack = _state.Stack;
        int top = stack.Top;
        try
        {
            if (!PushPath(stack, name) || stack.TypeOf(-1) != LuaType.Function)
            {
                return null;
            }
            return CreateFunction(stack, -1);
        }
        finally
        {
            stack.SetTop(top);
        }
    }

    /// <summary>The global table <paramref name="name"/> (dotted names walk tables) as a handle, or null.</summary>
    public LuaTable? GetTable(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        LuaStack stack = _state.Stack;
        int top = stack.Top;
        try
        {
            if (!PushPath(stack, name) || stack.TypeOf(-1) != LuaType.Table)
            {
                return null;
            }
            return CreateTable(stack, -1);
        }
        finally
        {
            stack.SetTop(top);
        }
    }

    /// <summary>Requires a module through Lua's <c>require</c> and returns its value as a C# value or handle.</summary>
    /// <exception cref="LuaException">The module is missing or failed.</exception>
    public object? Require(string module)
    {
        LuaStack stack = _state.Stack;
        int top = stack.Top;
        try
        {
            PushRequired(stack, module);
            return ToAny(stack, -1);
        }
        finally
        {
            stack.SetTop(top);
        }
    }

    /// <summary>Pushes <paramref name="value"/> onto the main stack as scripts see it (for tests and tools).</summary>
    public void Push(object? value) => PushAny(_state.Stack, value);

    /// <summary>Calls Lua's <c>require</c> for <paramref name="module"/>, leaving the table of globals and the module's value on the stack.</summary>
    private void PushRequired(LuaStack stack, string module)
    {
        stack.EnsureSpace(4);
        stack.PushGlobals();
        stack.RawGetField(-1, "require");
        stack.PushString(module);
        _state.ProtectedCall(1, 1);
    }

    private void PushBinderField(LuaStack stack, ReadOnlySpan<byte> name)
    {
        stack.PushReferenced(_binderReference);
        stack.RawGetField(-1, name);
        stack.Remove(-2);
    }

    private bool PushPath(LuaStack stack, string path)
    {
        string[] parts = path.Split('.');
        if (parts.Length > 1)
        {
            // A class read by its path is made first, as a script's read of it would make it.
            DefineNamed(parts[0] + "." + parts[1]);
        }
        stack.EnsureSpace(3);
        stack.PushGlobals();
        foreach (string part in parts)
        {
            if (stack.TypeOf(-1) != LuaType.Table)
            {
                return false;
            }
            stack.RawGetField(-1, part);
            stack.Remove(-2);
        }
        return true;
    }

    private void Initialize()
    {
        LuaStack stack = _state.Stack;
        int top = stack.Top;
        try
        {
            stack.EnsureSpace(6);
            // slot -> userdata, weak in its values so that the cache never keeps an object alive.
            _objectCacheReference = NewWeakTable(stack, "v");
            // userdata -> slot, weak in its keys for the same reason.
            _slotTableReference = NewWeakTable(stack, "k");
            PushBinderHost(stack);
            int host = stack.Top;

            _state.Load(ReadBinderScript(), "=Vorn.Lua/Binder.lua");
            stack.PushValue(host);
            _state.ProtectedCall(1, 1);
            _binderReference = stack.Reference();
        }
        finally
        {
            stack.SetTop(top);
        }
    }

    /// <summary>A new table weak in its keys ("k") or its values ("v"), kept in the registry.</summary>
    private static int NewWeakTable(LuaStack stack, string mode)
    {
        stack.NewTable();
        stack.NewTable(0, 1);
        stack.PushString(mode);
        stack.RawSetField(-2, "__mode");
        stack.SetMetatable(-2);
        return stack.Reference();
    }

    /// <summary>Pushes the table of C# functions and values that Binder.lua receives as its argument.</summary>
    private void PushBinderHost(LuaStack stack)
    {
        stack.NewTable(0, 5);
        // The finalizer stays a bare C function: LuaJIT passes errors of finalizers on to whatever
        // allocation ran the collector, which could be a C# call into the API.
        _state.PushRawFunction(CollectUserdata);
        stack.RawSetField(-2, "gc");
        _state.PushFunction(Equal);
        stack.RawSetField(-2, "eq");
        _state.PushFunction(ToText);
        stack.RawSetField(-2, "tostring");
        _state.PushFunction(LogError);
        stack.RawSetField(-2, "logError");
        _state.PushFunction(StartWait);
        stack.RawSetField(-2, "wait");
        stack.PushLightUserdata(LuaTrampoline.ErrorMarker);
        stack.RawSetField(-2, "marker");
        stack.PushReferenced(_slotTableReference);
        stack.RawSetField(-2, "slots");
        stack.PushLightUserdata(LuaDirect.EntryPoint);
        stack.RawSetField(-2, "directEntry");
        stack.PushNumber(_directId);
        stack.RawSetField(-2, "binderId");
        _state.PushFunction(DirectError);
        stack.RawSetField(-2, "directError");
        _state.PushFunction(TakeDirectObject);
        stack.RawSetField(-2, "directObject");
        _state.PushFunction(DefineDeclared);
        stack.RawSetField(-2, "defineDeclared");
        _state.PushFunction(PushClassType);
        stack.RawSetField(-2, "classType");
        stack.PushReferenced(_objectCacheReference);
        stack.RawSetField(-2, "objects");
    }

    private int LogError(LuaStack stack)
    {
        ErrorSink(stack.ToText(1) ?? "(no error message)");
        return 0;
    }

    private static byte[] ReadBinderScript()
    {
        using Stream resource = typeof(LuaBinder).Assembly.GetManifestResourceStream(BinderScriptResource)
            ?? throw new InvalidOperationException($"The Lua binder script {BinderScriptResource} is not embedded in Vorn.Lua.");
        using MemoryStream bytes = new();
        resource.CopyTo(bytes);
        return bytes.ToArray();
    }
}
