using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using VornEngine.Logging;
using VornEngine.Routines;
using VornEngine.SceneGraph;
using VornEngine.Values;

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
public sealed unsafe class LuaBinder
{
    // A userdata of ours is 8 bytes: this tag, then the object slot. The tag tells our userdata from
    // the native modules' (lpeg patterns, sockets) and is cleared when the userdata is collected.
    private const int UserdataTag = 0x4E524F56;
    private const int UserdataSize = 8;
    private const int NoReference = -2;

    private const string BinderScriptResource = "VornEngine.Lua.EmbeddedScripts.Binder.lua";

    private static readonly ConcurrentDictionary<Type, string> s_qualifiedNames = new();

    private readonly LuaState _state;
    private readonly int _ownerThread = Environment.CurrentManagedThreadId;
    private readonly Dictionary<object, int> _slotOf = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<int> _freeSlots = new();
    private readonly Dictionary<Type, BoundClass> _classes = [];
    private readonly Dictionary<Type, int> _metatableOf = [];
    private readonly Dictionary<object, int> _memberFunctions = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, object> _delegateFactories = [];
    private readonly ConcurrentQueue<int> _pendingReleases = new();
    private readonly int[] _valueMetatables = new int[Enum.GetValues<LuaValueKind>().Length];
    private readonly List<DirectMember> _directMembers = [];
    private readonly int _directId;
    private object?[] _objects = new object?[256];
    private int _slotTableReference;
    private int _usedSlots;
    private int _objectCacheReference;
    private int _binderReference;
    private int _objectMetatable = NoReference;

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

    /// <summary>The component whose frame routines carry the scripts' waits; set by the host before scripts run.</summary>
    public Component? RoutineHost { get; set; }

    /// <summary>Where script errors caught by the binder itself (frame events, frame routines) are reported.</summary>
    public Action<string> ErrorSink { get; set; } = EngineLog.Error;

    /// <summary>The number of C# objects that scripts currently reference.</summary>
    public int ObjectCount => _slotOf.Count;

    internal bool OnOwnerThread => Environment.CurrentManagedThreadId == _ownerThread;

    /// <summary>The name scripts see for <paramref name="type"/>: its registered name, or its C# name.</summary>
    public static string NameOf(Type type) =>
        s_qualifiedNames.TryGetValue(type, out string? name) ? name : type.FullName ?? type.Name;

    /// <summary>
    /// Registers classes into the state. Base classes are registered before derived ones whatever the
    /// order given, and a derived class inherits the members of every registered base.
    /// </summary>
    public void Register(IEnumerable<LuaClass> classes)
    {
        foreach (LuaClass luaClass in classes.OrderBy(c => Depth(c.Type)))
        {
            Define(luaClass);
        }
        _metatableOf.Clear();
    }

    /// <summary>Registers the factory that wraps a Lua function into a delegate of type <typeparamref name="T"/>.</summary>
    public void RegisterDelegate<T>(Func<LuaFunction, T> factory) where T : Delegate
    {
        ArgumentNullException.ThrowIfNull(factory);
        _delegateFactories[typeof(T)] = factory;
    }

    /// <summary>True when a factory for <typeparamref name="T"/> is registered.</summary>
    public bool HasDelegate<T>() where T : Delegate => _delegateFactories.ContainsKey(typeof(T));

    /// <summary>
    /// The binding layer's start-up, once the binding scripts can be required (the Lua bundles are
    /// registered, or a search path holds them): loads the value types' Lua classes, so that values
    /// pushed from now on carry their metatables, and makes each a global.
    /// </summary>
    /// <exception cref="LuaException">A binding script is missing or fails.</exception>
    public void Start()
    {
        LuaStack stack = _state.Stack;
        int top = stack.Top;
        try
        {
            foreach (LuaValueKind kind in Enum.GetValues<LuaValueKind>())
            {
                string name = kind.ToString();
                stack.EnsureSpace(4);
                LuaNative.lua_pushvalue(_state.Handle, LuaNative.GlobalsIndex);
                stack.RawGetField(-1, "require");
                stack.PushString(name);
                _state.ProtectedCall(1, 1);
                if (stack.TypeOf(-1) != LuaType.Table)
                {
                    throw new LuaException(LuaMessages.BindingScriptNotAClass(name, stack.TypeNameOf(-1)), string.Empty);
                }
                if (_valueMetatables[(int)kind] != NoReference)
                {
                    LuaNative.luaL_unref(_state.Handle, LuaNative.RegistryIndex, _valueMetatables[(int)kind]);
                }
                LuaNative.lua_pushvalue(_state.Handle, -1);
                _valueMetatables[(int)kind] = LuaNative.luaL_ref(_state.Handle, LuaNative.RegistryIndex);
                stack.RawSetField(-2, name);
                stack.SetTop(top);
            }
        }
        finally
        {
            stack.SetTop(top);
        }
    }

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

    /// <summary>Releases the references of handles that were dropped without being disposed.</summary>
    public void ReleasePendingReferences()
    {
        if (!IsOpen || !OnOwnerThread)
        {
            return;
        }
        while (_pendingReleases.TryDequeue(out int reference))
        {
            LuaNative.luaL_unref(_state.Handle, LuaNative.RegistryIndex, reference);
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
            stack.EnsureSpace(4);
            LuaNative.lua_pushvalue(_state.Handle, LuaNative.GlobalsIndex);
            stack.RawGetField(-1, "require");
            stack.PushString(module);
            _state.ProtectedCall(1, 1);
            return ToAny(stack, -1);
        }
        finally
        {
            stack.SetTop(top);
        }
    }

    /// <summary>Pushes <paramref name="value"/> onto the main stack as scripts see it (for tests and tools).</summary>
    public void Push(object? value) => PushAny(_state.Stack, value);

    // ---- Objects ----------------------------------------------------------------------------

    /// <summary>Pushes a C# object as its userdata; the same object gives the same userdata while scripts hold it.</summary>
    public void PushObject(LuaStack stack, object? value)
    {
        if (value is null)
        {
            stack.PushNil();
            return;
        }
        IntPtr l = stack.Pointer;
        if (_slotOf.TryGetValue(value, out int slot))
        {
            LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, _objectCacheReference);
            LuaNative.lua_rawgeti(l, -1, slot);
            if (LuaNative.lua_type(l, -1) == (int)LuaType.Userdata)
            {
                LuaNative.lua_remove(l, -2);
                return;
            }
            LuaNative.lua_settop(l, -3);
        }
        // Either the first push, or the old userdata is already gone from the weak cache while its
        // finalizer has not run yet: a new slot keeps the two apart (the old finalizer frees only its own).
        slot = AllocateSlot(value);
        _slotOf[value] = slot;
        stack.EnsureSpace(3);
        int* block = (int*)LuaNative.lua_newuserdata(l, UserdataSize);
        block[0] = UserdataTag;
        block[1] = slot;
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, MetatableOf(value.GetType()));
        LuaNative.lua_setmetatable(l, -2);
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, _objectCacheReference);
        LuaNative.lua_pushvalue(l, -2);
        LuaNative.lua_rawseti(l, -2, slot);
        LuaNative.lua_settop(l, -2);
        // userdata -> slot, which direct calls read in Lua without entering C#.
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, _slotTableReference);
        LuaNative.lua_pushvalue(l, -2);
        LuaNative.lua_pushnumber(l, slot);
        LuaNative.lua_rawset(l, -3);
        LuaNative.lua_settop(l, -2);
    }

    /// <summary>The entry of a direct call (see <see cref="LuaDirect"/>): no Lua API is used here.</summary>
    internal int InvokeDirect(int member, int slot, double* arguments, double* result)
    {
        DirectMember entry = _directMembers[member];
        object?[] objects = _objects;
        object? self = (uint)slot < (uint)objects.Length ? objects[slot] : null;
        try
        {
            return entry.Kind switch
            {
                DirectKind.Method => entry.Overload!.InvokeDirect(self, arguments, result),
                DirectKind.Getter => entry.Property!.GetDirect(self, result),
                _ => entry.Property!.SetDirect(self, arguments),
            };
        }
        catch (ArgumentException e) when (e is LuaArgumentException or LuaSelfException)
        {
            throw Named(e, hasSelf: true, entry.Name);
        }
    }

    /// <summary>True when the value at <paramref name="index"/> is a userdata of ours holding a <typeparamref name="T"/>.</summary>
    public bool IsObject<T>(LuaStack stack, int index) where T : class => RawObject(stack, index) is T;

    /// <summary>
    /// The object at <paramref name="index"/> as <typeparamref name="T"/>: nil is null; an object of
    /// another class, or a destroyed engine object, is an error naming the class.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T CheckObject<T>(LuaStack stack, int index) where T : class
    {
        object? value = RawObject(stack, index);
        if (value is T typed)
        {
            if (value is EngineObject { IsDestroyed: true })
            {
                throw new LuaDestroyedObjectException(NameOf(value.GetType()));
            }
            return typed;
        }
        if (value is null && LuaConverters.IsNil(stack, index))
        {
            return null!;
        }
        throw new LuaArgumentException(index, NameOf(typeof(T)), DescribeValue(stack, index));
    }

    /// <summary>The object of a per-object operation (index 1), which must not be nil.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T CheckSelf<T>(LuaStack stack) where T : class
    {
        if (RawObject(stack, 1) is T typed)
        {
            if (typed is EngineObject { IsDestroyed: true })
            {
                throw new LuaDestroyedObjectException(NameOf(typed.GetType()));
            }
            return typed;
        }
        throw new LuaSelfException(NameOf(typeof(T)), DescribeValue(stack, 1));
    }

    /// <summary>The C# object behind a userdata of ours, or null for any other value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object? RawObject(LuaStack stack, int index)
    {
        IntPtr l = stack.Pointer;
        if (LuaNative.lua_type(l, index) != (int)LuaType.Userdata || LuaNative.lua_userdatasize(l, index) != UserdataSize)
        {
            return null;
        }
        int* block = (int*)LuaNative.lua_touserdata(l, index);
        if (block[0] != UserdataTag)
        {
            return null;
        }
        int slot = block[1];
        object?[] objects = _objects;
        return (uint)slot < (uint)objects.Length ? objects[slot] : null;
    }

    /// <summary>A Lua value as C#: nil, booleans, numbers (double), strings, objects, and handles for tables and functions.</summary>
    public object? ToAny(LuaStack stack, int index) => stack.TypeOf(index) switch
    {
        LuaType.None or LuaType.Nil => null,
        LuaType.Boolean => stack.ToBoolean(index),
        LuaType.Number => stack.ToNumber(index),
        LuaType.String => stack.ToText(index),
        LuaType.Table => CreateTable(stack, index),
        LuaType.Function => CreateFunction(stack, index),
        LuaType.Userdata => RawObject(stack, index),
        _ => null,
    };

    /// <summary>Pushes any C# value by its runtime type: the basic types as Lua values, value types as tables, others as objects.</summary>
    public void PushAny(LuaStack stack, object? value)
    {
        switch (value)
        {
            case null: stack.PushNil(); break;
            case bool b: stack.PushBoolean(b); break;
            case string s: stack.PushString(s); break;
            case byte[] bytes: stack.PushBytes(bytes); break;
            case double d: stack.PushNumber(d); break;
            case float f: stack.PushNumber(f); break;
            case int i: stack.PushNumber(i); break;
            case long n: stack.PushNumber(n); break;
            case Enum e: stack.PushNumber(Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture)); break;
            case uint or ulong or short or ushort or byte or sbyte or decimal:
                stack.PushNumber(Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case System.Numerics.Vector2 v2: LuaValue<System.Numerics.Vector2>.Push(this, stack, v2); break;
            case System.Numerics.Vector3 v3: LuaValue<System.Numerics.Vector3>.Push(this, stack, v3); break;
            case System.Numerics.Vector4 v4: LuaValue<System.Numerics.Vector4>.Push(this, stack, v4); break;
            case System.Numerics.Quaternion q: LuaValue<System.Numerics.Quaternion>.Push(this, stack, q); break;
            case Color c: LuaValue<Color>.Push(this, stack, c); break;
            case Rect r: LuaValue<Rect>.Push(this, stack, r); break;
            case LuaReference reference: PushReference(stack, reference); break;
            default: PushObject(stack, value); break;
        }
    }

    // ---- Handles ----------------------------------------------------------------------------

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
        LuaNative.lua_rawgeti(stack.Pointer, LuaNative.RegistryIndex, handle.Reference);
    }

    internal T CreateDelegate<T>(LuaStack stack, int index) where T : Delegate
    {
        if (!_delegateFactories.TryGetValue(typeof(T), out object? factory))
        {
            throw new InvalidOperationException(LuaMessages.NoDelegateFactory(typeof(T)));
        }
        return ((Func<LuaFunction, T>)factory)(CreateFunction(stack, index));
    }

    private int Reference(LuaStack stack, int index)
    {
        ReleasePendingReferences();
        IntPtr l = stack.Pointer;
        LuaNative.lua_pushvalue(l, index);
        return LuaNative.luaL_ref(l, LuaNative.RegistryIndex);
    }

    internal void Release(int reference)
    {
        if (!IsOpen)
        {
            return;
        }
        if (OnOwnerThread)
        {
            LuaNative.luaL_unref(_state.Handle, LuaNative.RegistryIndex, reference);
        }
        else
        {
            _pendingReleases.Enqueue(reference);
        }
    }

    /// <summary>Called from finalizers: never touches Lua, the owner thread releases the reference later.</summary>
    internal void QueueRelease(int reference) => _pendingReleases.Enqueue(reference);

    internal int PendingReleaseCount => _pendingReleases.Count;

    // ---- Value types ------------------------------------------------------------------------

    /// <summary>Gives the table on top the metatable of the value type's Lua class, once the binding scripts are loaded.</summary>
    internal void SetValueMetatable(LuaStack stack, LuaValueKind kind)
    {
        int reference = _valueMetatables[(int)kind];
        if (reference != NoReference)
        {
            LuaNative.lua_rawgeti(stack.Pointer, LuaNative.RegistryIndex, reference);
            LuaNative.lua_setmetatable(stack.Pointer, -2);
        }
    }

    // ---- Registration -----------------------------------------------------------------------

    private void Define(LuaClass luaClass)
    {
        if (_classes.ContainsKey(luaClass.Type))
        {
            throw new InvalidOperationException(LuaMessages.RegisteredTwice(luaClass.QualifiedName, luaClass.Type));
        }
        BoundClass? baseClass = null;
        for (Type? t = luaClass.Type.BaseType; t is not null && baseClass is null; t = t.BaseType)
        {
            _classes.TryGetValue(t, out baseClass);
        }
        if (baseClass is null && luaClass.Type != typeof(object) && _classes.TryGetValue(typeof(object), out BoundClass? root))
        {
            baseClass = root;
        }

        // Own members hide inherited ones of the same name; each entry keeps the class that declared it for messages.
        Dictionary<string, (LuaMethod Method, string Owner)> methods = new(StringComparer.Ordinal);
        Dictionary<string, (LuaProperty Property, string Owner)> properties = new(StringComparer.Ordinal);
        if (baseClass is not null)
        {
            foreach (var pair in baseClass.Methods) methods[pair.Key] = pair.Value;
            foreach (var pair in baseClass.Properties) properties[pair.Key] = pair.Value;
        }
        foreach (var pair in luaClass.Methods) methods[pair.Key] = (pair.Value, luaClass.QualifiedName);
        foreach (var pair in luaClass.Properties) properties[pair.Key] = (pair.Value, luaClass.QualifiedName);

        s_qualifiedNames[luaClass.Type] = luaClass.QualifiedName;
        LuaStack stack = _state.Stack;
        int top = stack.Top;
        try
        {
            stack.EnsureSpace(8);
            PushBinderField(stack, "defineClass"u8);
            stack.NewTable(0, 10);
            stack.PushString(luaClass.Module);
            stack.RawSetField(-2, "module");
            stack.PushString(luaClass.Name);
            stack.RawSetField(-2, "name");

            if (!luaClass.StaticOnly)
            {
                stack.NewTable(0, methods.Count);
                foreach (var (name, (method, owner)) in methods)
                {
                    PushMethod(stack, method, owner + "." + name, constructor: false);
                    if (method.Direct && method.Overloads.Count == 1 && method.Overloads[0].DirectSignature is { } signature)
                    {
                        WrapDirect(stack, method, "method", signature, new DirectMember(DirectKind.Method, method.Overloads[0], null, owner + "." + name));
                    }
                    stack.RawSetField(-2, name);
                }
                stack.RawSetField(-2, "methods");
            }
            stack.NewTable(0, properties.Count);
            foreach (var (name, (property, owner)) in properties.Where(p => p.Value.Property.CanRead))
            {
                PushGetter(stack, property, owner + "." + name);
                if (property.Direct && property.DirectGetSignature is { } signature)
                {
                    WrapDirect(stack, (property, true), "getter", signature, new DirectMember(DirectKind.Getter, null, property, owner + "." + name));
                }
                stack.RawSetField(-2, name);
            }
            stack.RawSetField(-2, "getters");
            stack.NewTable(0, properties.Count);
            foreach (var (name, (property, owner)) in properties.Where(p => p.Value.Property.CanWrite))
            {
                PushSetter(stack, property, owner + "." + name);
                if (property.Direct && property.DirectSetSignature is { } signature)
                {
                    WrapDirect(stack, (property, false), "setter", signature, new DirectMember(DirectKind.Setter, null, property, owner + "." + name));
                }
                stack.RawSetField(-2, name);
            }
            stack.RawSetField(-2, "setters");

            stack.NewTable(0, luaClass.Functions.Count + 1);
            foreach (var (name, function) in luaClass.Functions)
            {
                PushMethod(stack, function, luaClass.QualifiedName + "." + name, constructor: false);
                stack.RawSetField(-2, name);
            }
            if (luaClass.New is not null)
            {
                PushMethod(stack, luaClass.New, luaClass.QualifiedName, constructor: true);
                stack.RawSetField(-2, "New");
            }
            stack.RawSetField(-2, "functions");

            stack.NewTable(0, luaClass.StaticProperties.Count);
            foreach (var (name, property) in luaClass.StaticProperties.Where(p => p.Value.CanRead))
            {
                PushStaticGetter(stack, property, luaClass.QualifiedName + "." + name);
                stack.RawSetField(-2, name);
            }
            stack.RawSetField(-2, "staticGetters");
            stack.NewTable(0, luaClass.StaticProperties.Count);
            foreach (var (name, property) in luaClass.StaticProperties.Where(p => p.Value.CanWrite))
            {
                PushStaticSetter(stack, property, luaClass.QualifiedName + "." + name);
                stack.RawSetField(-2, name);
            }
            stack.RawSetField(-2, "staticSetters");

            stack.NewTable(0, luaClass.Constants.Count);
            foreach (var (name, value) in luaClass.Constants)
            {
                PushAny(stack, value);
                stack.RawSetField(-2, name);
            }
            stack.RawSetField(-2, "constants");

            // The System.Type object needs the Type class, which is registered in the first batch.
            if (_classes.ContainsKey(typeof(Type)) || luaClass.Type == typeof(Type))
            {
                _classes.TryAdd(luaClass.Type, new BoundClass(luaClass, NoReference, methods, properties));
                PushObject(stack, luaClass.Type);
                stack.RawSetField(-2, "type");
            }

            _state.ProtectedCall(1, 1);
            int metatable = NoReference;
            if (stack.TypeOf(-1) == LuaType.Table)
            {
                metatable = LuaNative.luaL_ref(_state.Handle, LuaNative.RegistryIndex);
            }
            _classes[luaClass.Type] = new BoundClass(luaClass, metatable, methods, properties);
        }
        catch
        {
            _classes.Remove(luaClass.Type);
            throw;
        }
        finally
        {
            stack.SetTop(top);
        }
    }

    private void PushMethod(LuaStack stack, LuaMethod method, string qualifiedMember, bool constructor)
    {
        if (PushCachedMember(stack, method))
        {
            return;
        }
        IReadOnlyList<LuaOverload> overloads = method.Overloads;
        LuaCallback callback;
        if (overloads.Count == 1 && !method.ChoosesByArguments)
        {
            LuaOverload overload = overloads[0];
            callback = stack =>
            {
                try
                {
                    return overload.Invoke(this, stack);
                }
                catch (ArgumentException e) when (e is LuaArgumentException or LuaSelfException)
                {
                    throw Named(e, overload.HasSelf, qualifiedMember);
                }
            };
        }
        else
        {
            LuaOverload[] choices = [.. overloads];
            string message = constructor ? LuaMessages.InvalidConstructorArguments(qualifiedMember) : LuaMessages.InvalidArguments(qualifiedMember);
            callback = stack =>
            {
                foreach (LuaOverload overload in choices)
                {
                    if (overload.Fits(this, stack))
                    {
                        try
                        {
                            return overload.Invoke(this, stack);
                        }
                        catch (ArgumentException e) when (e is LuaArgumentException or LuaSelfException)
                        {
                            throw Named(e, overload.HasSelf, qualifiedMember);
                        }
                    }
                }
                throw new LuaInvalidArgumentsException(message);
            };
        }
        CacheMember(stack, method, callback);
    }

    private void PushGetter(LuaStack stack, LuaProperty property, string qualifiedMember) =>
        PushAccessor(stack, (property, true), qualifiedMember, hasSelf: true, stack =>
        {
            property.Get(this, stack);
            return 1;
        });

    private void PushSetter(LuaStack stack, LuaProperty property, string qualifiedMember) =>
        PushAccessor(stack, (property, false), qualifiedMember, hasSelf: true, stack =>
        {
            property.Set(this, stack);
            return 0;
        });

    private void PushStaticGetter(LuaStack stack, LuaStaticProperty property, string qualifiedMember) =>
        PushAccessor(stack, (property, true), qualifiedMember, hasSelf: false, stack =>
        {
            property.Get(this, stack);
            return 1;
        });

    private void PushStaticSetter(LuaStack stack, LuaStaticProperty property, string qualifiedMember) =>
        PushAccessor(stack, (property, false), qualifiedMember, hasSelf: false, stack =>
        {
            property.Set(this, stack);
            return 0;
        });

    // Property accessors stay bare C functions: the metamethods that call them raise their failures themselves.
    private void PushAccessor(LuaStack stack, object key, string qualifiedMember, bool hasSelf, LuaCallback access)
    {
        if (PushCachedMember(stack, key))
        {
            return;
        }
        CacheMember(stack, key, stack =>
        {
            try
            {
                return access(stack);
            }
            catch (ArgumentException e) when (e is LuaArgumentException or LuaSelfException)
            {
                throw Named(e, hasSelf, qualifiedMember);
            }
        }, bare: true);
    }

    /// <summary>
    /// Replaces the classic function on top (kept as the wrapper's fallback for arguments of other
    /// types and for refused objects) by the Lua wrapper that makes the direct call.
    /// </summary>
    private void WrapDirect(LuaStack stack, object member, string mode, string signature, DirectMember entry)
    {
        object key = (member, "direct");
        if (_memberFunctions.TryGetValue(key, out int cached))
        {
            stack.Pop(1);
            LuaNative.lua_rawgeti(stack.Pointer, LuaNative.RegistryIndex, cached);
            return;
        }
        int id = _directMembers.Count;
        _directMembers.Add(entry);
        int slow = stack.AbsoluteIndex(-1);
        stack.EnsureSpace(6);
        PushBinderField(stack, "direct"u8);
        stack.PushString(mode);
        stack.PushString(signature);
        stack.PushNumber(id);
        LuaNative.lua_pushvalue(stack.Pointer, slow);
        _state.ProtectedCall(4, 1);
        LuaNative.lua_remove(stack.Pointer, slow);
        LuaNative.lua_pushvalue(stack.Pointer, -1);
        _memberFunctions[key] = LuaNative.luaL_ref(stack.Pointer, LuaNative.RegistryIndex);
    }

    private bool PushCachedMember(LuaStack stack, object key)
    {
        if (_memberFunctions.TryGetValue(key, out int reference))
        {
            LuaNative.lua_rawgeti(stack.Pointer, LuaNative.RegistryIndex, reference);
            return true;
        }
        return false;
    }

    // Inherited members are the same function in every class's table, so a member is wrapped once.
    private void CacheMember(LuaStack stack, object key, LuaCallback callback, bool bare = false)
    {
        if (bare)
        {
            _state.PushRawFunction(callback);
        }
        else
        {
            stack.EnsureSpace(3);
            PushBinderField(stack, "member"u8);
            _state.PushRawFunction(callback);
            _state.ProtectedCall(1, 1);
        }
        LuaNative.lua_pushvalue(stack.Pointer, -1);
        _memberFunctions[key] = LuaNative.luaL_ref(stack.Pointer, LuaNative.RegistryIndex);
    }

    /// <summary>The argument error as scripts read it, with the member's name.</summary>
    private static ArgumentException Named(ArgumentException error, bool hasSelf, string qualifiedMember)
    {
        if (error is LuaSelfException self)
        {
            return new LuaSelfException(self.Expected, self.Actual, qualifiedMember);
        }
        var e = (LuaArgumentException)error;
        // Scripts count the arguments they wrote: the object of obj:Method(...) is not one of them.
        int position = hasSelf ? e.Index - 1 : e.Index;
        return new LuaArgumentException(e.Index, e.Expected, e.Actual, LuaMessages.BadArgumentTo(position, qualifiedMember, e.Expected, e.Actual));
    }

    private string DescribeValue(LuaStack stack, int index)
    {
        object? value = RawObject(stack, index);
        return value is null ? stack.TypeNameOf(index) : NameOf(value.GetType());
    }

    private int MetatableOf(Type type)
    {
        if (_metatableOf.TryGetValue(type, out int reference))
        {
            return reference;
        }
        reference = NoReference;
        for (Type? t = type; t is not null && reference == NoReference; t = t.BaseType)
        {
            if (_classes.TryGetValue(t, out BoundClass? bound) && bound.Metatable != NoReference)
            {
                reference = bound.Metatable;
            }
        }
        if (reference == _objectMetatable || reference == NoReference)
        {
            // A class registered by an interface it implements (lists, for one) beats the plain object face.
            foreach (Type implemented in type.GetInterfaces())
            {
                if (_classes.TryGetValue(implemented, out BoundClass? bound) && bound.Metatable != NoReference)
                {
                    reference = bound.Metatable;
                    break;
                }
            }
        }
        if (reference == NoReference)
        {
            reference = _objectMetatable;
        }
        _metatableOf[type] = reference;
        return reference;
    }

    private static int Depth(Type type)
    {
        int depth = type.IsInterface ? 1 : 0;
        for (Type? t = type.BaseType; t is not null; t = t.BaseType)
        {
            depth++;
        }
        return depth;
    }

    // ---- Slots ------------------------------------------------------------------------------

    private int AllocateSlot(object value)
    {
        int slot;
        if (_freeSlots.Count > 0)
        {
            slot = _freeSlots.Pop();
        }
        else
        {
            if (_usedSlots == _objects.Length)
            {
                Array.Resize(ref _objects, _objects.Length * 2);
            }
            slot = _usedSlots++;
        }
        _objects[slot] = value;
        return slot;
    }

    private int CollectUserdata(LuaStack stack)
    {
        IntPtr l = stack.Pointer;
        if (LuaNative.lua_type(l, 1) != (int)LuaType.Userdata || LuaNative.lua_userdatasize(l, 1) != UserdataSize)
        {
            return 0;
        }
        int* block = (int*)LuaNative.lua_touserdata(l, 1);
        if (block[0] != UserdataTag)
        {
            return 0;
        }
        block[0] = 0;
        int slot = block[1];
        object? value = _objects[slot];
        _objects[slot] = null;
        _freeSlots.Push(slot);
        if (value is not null && _slotOf.TryGetValue(value, out int current) && current == slot)
        {
            _slotOf.Remove(value);
        }
        return 0;
    }

    // ---- Start-up ---------------------------------------------------------------------------

    private void Initialize()
    {
        LuaStack stack = _state.Stack;
        int top = stack.Top;
        IntPtr l = _state.Handle;
        try
        {
            stack.EnsureSpace(6);
            // slot -> userdata, weak in its values so that the cache never keeps an object alive.
            stack.NewTable();
            stack.NewTable(0, 1);
            stack.PushString("v");
            stack.RawSetField(-2, "__mode");
            LuaNative.lua_setmetatable(l, -2);
            _objectCacheReference = LuaNative.luaL_ref(l, LuaNative.RegistryIndex);

            // userdata -> slot, weak in its keys for the same reason.
            stack.NewTable();
            stack.NewTable(0, 1);
            stack.PushString("k");
            stack.RawSetField(-2, "__mode");
            LuaNative.lua_setmetatable(l, -2);
            _slotTableReference = LuaNative.luaL_ref(l, LuaNative.RegistryIndex);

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
            LuaNative.lua_pushlightuserdata(l, LuaTrampoline.ErrorMarker);
            stack.RawSetField(-2, "marker");
            LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, _slotTableReference);
            stack.RawSetField(-2, "slots");
            LuaNative.lua_pushlightuserdata(l, LuaDirect.EntryPoint);
            stack.RawSetField(-2, "directEntry");
            stack.PushNumber(_directId);
            stack.RawSetField(-2, "binderId");
            _state.PushFunction(DirectError);
            stack.RawSetField(-2, "directError");
            int host = stack.Top;

            byte[] script = ReadBinderScript();
            _state.Load(script, "=Vorn.Lua/Binder.lua");
            LuaNative.lua_pushvalue(l, host);
            _state.ProtectedCall(1, 1);
            _binderReference = LuaNative.luaL_ref(l, LuaNative.RegistryIndex);
        }
        finally
        {
            stack.SetTop(top);
        }
    }

    private void PushBinderField(LuaStack stack, ReadOnlySpan<byte> name)
    {
        LuaNative.lua_rawgeti(stack.Pointer, LuaNative.RegistryIndex, _binderReference);
        stack.RawGetField(-1, name);
        LuaNative.lua_remove(stack.Pointer, -2);
    }

    private bool PushPath(LuaStack stack, string path)
    {
        stack.EnsureSpace(3);
        LuaNative.lua_pushvalue(stack.Pointer, LuaNative.GlobalsIndex);
        foreach (string part in path.Split('.'))
        {
            if (stack.TypeOf(-1) != LuaType.Table)
            {
                return false;
            }
            stack.RawGetField(-1, part);
            LuaNative.lua_remove(stack.Pointer, -2);
        }
        return true;
    }

    private static int DirectError(LuaStack stack)
    {
        stack.PushString(LuaDirect.TakeError());
        return 1;
    }

    private int Equal(LuaStack stack)
    {
        object? a = RawObject(stack, 1);
        object? b = RawObject(stack, 2);
        stack.PushBoolean(a is not null && ReferenceEquals(a, b));
        return 1;
    }

    private int ToText(LuaStack stack)
    {
        object? value = RawObject(stack, 1);
        string text = value switch
        {
            null => "(released object)",
            EngineObject { IsDestroyed: true } => "(destroyed " + NameOf(value.GetType()) + ")",
            _ => value.ToString() ?? NameOf(value.GetType()),
        };
        stack.PushString(text);
        return 1;
    }

    private int LogError(LuaStack stack)
    {
        ErrorSink(stack.ToText(1) ?? "(no error message)");
        return 0;
    }

    private int StartWait(LuaStack stack)
    {
        Component host = RoutineHost ?? throw new InvalidOperationException(LuaMessages.NoRoutineHost);
        if (!EngineObject.IsAlive(host))
        {
            throw new InvalidOperationException(LuaMessages.NoRoutineHost);
        }
        string kind = stack.CheckString(1);
        float seconds = (float)stack.CheckNumber(2);
        object? wait = kind switch
        {
            "seconds" => Wait.Seconds(seconds),
            "realSeconds" => Wait.RealSeconds(seconds),
            "frame" => null,
            "endOfFrame" => Wait.EndOfFrame,
            "physicsStep" => Wait.PhysicsStep,
            _ => throw new ArgumentException(LuaMessages.UnknownWait(kind)),
        };
        if (stack.TypeOf(3) != LuaType.Thread)
        {
            throw new LuaArgumentException(3, "thread", stack.TypeNameOf(3));
        }
        int routine = Reference(stack, 3);
        host.StartRoutine(ResumeAfter(wait, routine));
        return 0;
    }

    private IEnumerator<object?> ResumeAfter(object? wait, int routine)
    {
        try
        {
            yield return wait;
            if (!IsOpen)
            {
                yield break;
            }
            LuaStack stack = _state.Stack;
            int top = stack.Top;
            try
            {
                stack.EnsureSpace(3);
                PushBinderField(stack, "resume"u8);
                LuaNative.lua_rawgeti(stack.Pointer, LuaNative.RegistryIndex, routine);
                _state.ProtectedCall(1, 0);
            }
            catch (LuaException e)
            {
                ErrorSink(e.Message);
            }
            finally
            {
                stack.SetTop(top);
            }
        }
        finally
        {
            Release(routine);
        }
    }

    private static byte[] ReadBinderScript()
    {
        using Stream resource = typeof(LuaBinder).Assembly.GetManifestResourceStream(BinderScriptResource)
            ?? throw new InvalidOperationException($"The Lua binder script {BinderScriptResource} is not embedded in Vorn.Lua.");
        using MemoryStream bytes = new();
        resource.CopyTo(bytes);
        return bytes.ToArray();
    }

    private sealed class BoundClass(
        LuaClass luaClass,
        int metatable,
        Dictionary<string, (LuaMethod Method, string Owner)> methods,
        Dictionary<string, (LuaProperty Property, string Owner)> properties)
    {
        public LuaClass Class { get; } = luaClass;

        public int Metatable { get; } = metatable;

        public Dictionary<string, (LuaMethod Method, string Owner)> Methods { get; } = methods;

        public Dictionary<string, (LuaProperty Property, string Owner)> Properties { get; } = properties;
    }
}

internal enum DirectKind
{
    Method,
    Getter,
    Setter,
}

internal sealed record DirectMember(DirectKind Kind, LuaOverload? Overload, LuaProperty? Property, string Name);

/// <summary>No overload of a member fits the arguments a script passed.</summary>
public sealed class LuaInvalidArgumentsException(string message) : ArgumentException(message);

/// <summary>A per-object operation was called without its object (obj.Method() instead of obj:Method()).</summary>
public sealed class LuaSelfException(string expected, string actual, string member = "?")
    : ArgumentException(LuaMessages.BadSelf(member, expected, actual))
{
    public string Expected { get; } = expected;

    public string Actual { get; } = actual;
}
