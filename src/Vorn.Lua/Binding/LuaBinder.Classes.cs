using System.Collections.Concurrent;
using System.Diagnostics;
using MethodTable = System.Collections.Generic.Dictionary<string, (VornEngine.Lua.LuaMethod Method, string Owner)>;
using PropertyTable = System.Collections.Generic.Dictionary<string, (VornEngine.Lua.LuaProperty Property, string Owner)>;

namespace VornEngine.Lua;

public sealed partial class LuaBinder
{
    private static readonly ConcurrentDictionary<Type, string> s_qualifiedNames = new();

    private readonly Dictionary<Type, BoundClass> _classes = [];

    // The metatable each runtime type pushed so far resolved to; a registration can change the answers.
    private readonly Dictionary<Type, int> _metatableOf = [];

    // Registered classes whose tables are not made yet, by type and by qualified name. A large script
    // face is mostly untouched while a game starts, so each class is made when it is first needed:
    // when a script reads its name from its module, when C# looks it up by name, or when an object of
    // it (or of a class derived from it) first crosses to Lua.
    private readonly Dictionary<Type, LuaClass> _pending = [];
    private readonly Dictionary<string, List<LuaClass>> _pendingByName = new(StringComparer.Ordinal);

    // The types of the made classes whose System.Type object scripts have not asked for yet, by the number Binder.lua holds.
    private readonly List<Type> _classTypes = [];
    private int _objectMetatable = NoReference;

    /// <summary>The name scripts see for <paramref name="type"/>: its registered name, or its C# name.</summary>
    public static string NameOf(Type type) =>
        s_qualifiedNames.TryGetValue(type, out string? name) ? name : type.FullName ?? type.Name;

    /// <summary>
    /// Registers classes into the state. Base classes are registered before derived ones whatever the
    /// order given, and a derived class inherits the members of every registered base.
    /// </summary>
    public void Register(IEnumerable<LuaClass> classes) => Register(classes, now: true);

    /// <summary>
    /// Registers classes as <see cref="Register(IEnumerable{LuaClass})"/> does, but makes each one only when it is first
    /// used: when a script reads its name from its module (an ordinary read; a raw one finds nothing
    /// until then), when C# asks for a function or table by a path through it, or when an object of
    /// it or of a class derived from it first crosses to Lua. Scripts see the same classes, members
    /// and messages; a state that uses a small part of a large script face starts sooner.
    /// </summary>
    public void RegisterOnFirstUse(IEnumerable<LuaClass> classes) => Register(classes, now: false);

    /// <summary>
    /// Registers classes, made at once with <paramref name="now"/>, else declared to the modules'
    /// tables and made on first use.
    /// </summary>
    private void Register(IEnumerable<LuaClass> classes, bool now)
    {
        List<LuaClass> declared = [];
        try
        {
            foreach (LuaClass luaClass in classes.OrderBy(c => Depth(c.Type)))
            {
                if (_classes.ContainsKey(luaClass.Type) || _pending.ContainsKey(luaClass.Type))
                {
                    throw new InvalidOperationException(LuaMessages.RegisteredTwice(luaClass.QualifiedName, luaClass.Type));
                }
                // Messages name a class the way scripts know it before anything made its table.
                s_qualifiedNames[luaClass.Type] = luaClass.QualifiedName;
                _pending.Add(luaClass.Type, luaClass);
                if (!_pendingByName.TryGetValue(luaClass.QualifiedName, out List<LuaClass>? named))
                {
                    named = [];
                    _pendingByName.Add(luaClass.QualifiedName, named);
                }
                named.Add(luaClass);
                declared.Add(luaClass);
            }
        }
        finally
        {
            if (now)
            {
                declared.ForEach(c => DefinePending(c.Type));
            }
            else
            {
                Declare(declared);
            }
            _metatableOf.Clear();
        }
    }

    /// <summary>
    /// Hands the names of pending classes to Binder.lua, whose module tables make each one when a
    /// script first reads it; a class whose module table already has a metatable of its own is made
    /// at once instead.
    /// </summary>
    private void Declare(List<LuaClass> classes)
    {
        if (classes.Count == 0)
        {
            return;
        }
        LuaStack stack = _state.Stack;
        int top = stack.Top;
        List<LuaClass> refused = [];
        try
        {
            stack.EnsureSpace(6);
            PushBinderField(stack, "declareClasses"u8);
            stack.NewTable(classes.Count, 0);
            stack.NewTable(classes.Count, 0);
            for (int i = 0; i < classes.Count; i++)
            {
                stack.PushString(classes[i].Module);
                stack.RawSetIndex(-3, i + 1);
                stack.PushString(classes[i].Name);
                stack.RawSetIndex(-2, i + 1);
            }
            _state.ProtectedCall(2, 1);
            int count = stack.RawLength(-1);
            for (int i = 1; i <= count; i++)
            {
                stack.RawGetIndex(-1, i);
                refused.Add(classes[(int)stack.ToNumber(-1) - 1]);
                stack.Pop(1);
            }
        }
        finally
        {
            stack.SetTop(top);
        }
        refused.ForEach(c => DefinePending(c.Type));
    }

    /// <summary>Binder.lua's <c>defineDeclared</c>: makes the pending classes of a module and name, which a script has just read.</summary>
    private int DefineDeclared(LuaStack stack)
    {
        DefineNamed(stack.ToText(1) + "." + stack.ToText(2));
        return 0;
    }

    private void DefineNamed(string qualifiedName)
    {
        if (_pendingByName.TryGetValue(qualifiedName, out List<LuaClass>? named))
        {
            foreach (LuaClass luaClass in named.ToArray())
            {
                DefinePending(luaClass.Type);
            }
        }
    }

    /// <summary>Makes a pending class, after its pending base classes, so that it inherits their members as in one registration.</summary>
    private void DefinePending(Type type)
    {
        if (!_pending.ContainsKey(type))
        {
            return;
        }
        for (Type? t = type.BaseType; t is not null; t = t.BaseType)
        {
            if (_pending.ContainsKey(t))
            {
                DefinePending(t);
                break;
            }
        }
        LuaClass luaClass = _pending[type];
        _pending.Remove(type);
        List<LuaClass> named = _pendingByName[luaClass.QualifiedName];
        named.Remove(luaClass);
        if (named.Count == 0)
        {
            _pendingByName.Remove(luaClass.QualifiedName);
        }
        Define(luaClass);
        // Objects pushed while the class was made (its constants, say) resolved without it.
        _metatableOf.Clear();
    }

    /// <summary>Makes the pending classes an object of <paramref name="type"/> takes its face from: its own, its bases' and its interfaces'.</summary>
    private void DefinePendingFor(Type type)
    {
        if (_pending.Count == 0)
        {
            return;
        }
        for (Type? t = type; t is not null; t = t.BaseType)
        {
            DefinePending(t);
        }
        foreach (Type implemented in type.GetInterfaces())
        {
            DefinePending(implemented);
        }
    }

    private void Define(LuaClass luaClass)
    {
        (MethodTable methods, PropertyTable properties) = MembersOf(luaClass, NearestBoundBase(luaClass.Type));
        LuaStack stack = _state.Stack;
        int top = stack.Top;
        try
        {
            stack.EnsureSpace(8);
            PushBinderField(stack, "defineClass"u8);
            PushClassDescription(stack, luaClass, methods, properties);
            SetTypeObject(stack, luaClass, methods, properties);
            _state.ProtectedCall(1, 1);
            int metatable = stack.TypeOf(-1) == LuaType.Table ? stack.Reference() : NoReference;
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

    /// <summary>The closest registered base class; every class but object itself has at least object.</summary>
    private BoundClass? NearestBoundBase(Type type)
    {
        BoundClass? baseClass = null;
        for (Type? t = type.BaseType; t is not null && baseClass is null; t = t.BaseType)
        {
            _classes.TryGetValue(t, out baseClass);
        }
        if (baseClass is null && type != typeof(object) && _classes.TryGetValue(typeof(object), out BoundClass? root))
        {
            baseClass = root;
        }
        return baseClass;
    }

    /// <summary>
    /// The per-object members of a class with those it inherits. Own members hide inherited ones of
    /// the same name; each entry keeps the class that declared it for messages.
    /// </summary>
    private static (MethodTable Methods, PropertyTable Properties) MembersOf(LuaClass luaClass, BoundClass? baseClass)
    {
        MethodTable methods = new(StringComparer.Ordinal);
        PropertyTable properties = new(StringComparer.Ordinal);
        if (baseClass is not null)
        {
            foreach (var pair in baseClass.Methods) methods[pair.Key] = pair.Value;
            foreach (var pair in baseClass.Properties) properties[pair.Key] = pair.Value;
        }
        foreach (var pair in luaClass.Methods) methods[pair.Key] = (pair.Value, luaClass.QualifiedName);
        foreach (var pair in luaClass.Properties) properties[pair.Key] = (pair.Value, luaClass.QualifiedName);
        return (methods, properties);
    }

    /// <summary>Pushes the table that Binder.lua's <c>defineClass</c> builds the class from: its names and its members by kind.</summary>
    private void PushClassDescription(LuaStack stack, LuaClass luaClass, MethodTable methods, PropertyTable properties)
    {
        string className = luaClass.QualifiedName;
        stack.NewTable(0, 10);
        stack.PushString(luaClass.Module);
        stack.RawSetField(-2, "module");
        stack.PushString(luaClass.Name);
        stack.RawSetField(-2, "name");
        if (!luaClass.StaticOnly)
        {
            SetTable(stack, "methods", methods.Count, methods,
                (name, entry) => PushMember(stack, entry.Method, entry.Owner + "." + name, classLevel: false));
        }
        SetTable(stack, "getters", properties.Count, properties.Where(p => p.Value.Property.CanRead),
            (name, entry) => PushGetter(stack, entry.Property, entry.Owner + "." + name));
        SetTable(stack, "setters", properties.Count, properties.Where(p => p.Value.Property.CanWrite),
            (name, entry) => PushSetter(stack, entry.Property, entry.Owner + "." + name));
        SetFunctions(stack, luaClass);
        SetTable(stack, "staticGetters", luaClass.StaticProperties.Count, luaClass.StaticProperties.Where(p => p.Value.CanRead),
            (name, property) => PushStaticGetter(stack, property, className + "." + name));
        SetTable(stack, "staticSetters", luaClass.StaticProperties.Count, luaClass.StaticProperties.Where(p => p.Value.CanWrite),
            (name, property) => PushStaticSetter(stack, property, className + "." + name));
        SetTable(stack, "constants", luaClass.Constants.Count, luaClass.Constants, (_, value) => PushAny(stack, value));
    }

    /// <summary>The class-level functions, with the constructors as <c>New</c>.</summary>
    private void SetFunctions(LuaStack stack, LuaClass luaClass)
    {
        stack.NewTable(0, luaClass.Functions.Count + 1);
        foreach (var (name, function) in luaClass.Functions)
        {
            PushMember(stack, function, luaClass.QualifiedName + "." + name, classLevel: true);
            stack.RawSetField(-2, name);
        }
        if (luaClass.New is not null)
        {
            PushMethod(stack, luaClass.New, luaClass.QualifiedName, constructor: true);
            stack.RawSetField(-2, "New");
        }
        stack.RawSetField(-2, "functions");
    }

    /// <summary>Adds the class's System.Type object to the description, once the Type class itself can be pushed.</summary>
    private void SetTypeObject(LuaStack stack, LuaClass luaClass, MethodTable methods, PropertyTable properties)
    {
        // The System.Type object needs the Type class, which is registered in the first batch.
        if (luaClass.Type == typeof(Type))
        {
            _classes.TryAdd(luaClass.Type, new BoundClass(luaClass, NoReference, methods, properties));
            PushObject(stack, luaClass.Type);
            stack.RawSetField(-2, "type");
        }
        else if (_classes.ContainsKey(typeof(Type)))
        {
            // The object itself crosses when a script first asks typeof for it, like the class's table.
            stack.PushNumber(_classTypes.Count);
            _classTypes.Add(luaClass.Type);
            stack.RawSetField(-2, "type");
        }
    }

    /// <summary>Binder.lua's <c>classType</c>: the System.Type object of a class, by the number its description carried.</summary>
    private int PushClassType(LuaStack stack)
    {
        PushObject(stack, _classTypes[(int)stack.ToNumber(1)]);
        return 1;
    }

    /// <summary>Stores a new table of name → value under <paramref name="field"/> of the table on top; <paramref name="push"/> pushes each value.</summary>
    private static void SetTable<T>(LuaStack stack, string field, int capacity, IEnumerable<KeyValuePair<string, T>> entries, Action<string, T> push)
    {
        stack.NewTable(0, capacity);
        int table = stack.Top;
        foreach ((string name, T value) in entries)
        {
            push(name, value);
            Debug.Assert(stack.Top == table + 1, "pushing a member left the stack unbalanced");
            stack.RawSetField(-2, name);
        }
        stack.RawSetField(-2, field);
    }

    private int MetatableOf(Type type)
    {
        if (_metatableOf.TryGetValue(type, out int reference))
        {
            return reference;
        }
        DefinePendingFor(type);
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

    private sealed class BoundClass(LuaClass luaClass, int metatable, MethodTable methods, PropertyTable properties)
    {
        public LuaClass Class { get; } = luaClass;

        public int Metatable { get; } = metatable;

        public MethodTable Methods { get; } = methods;

        public PropertyTable Properties { get; } = properties;
    }
}
