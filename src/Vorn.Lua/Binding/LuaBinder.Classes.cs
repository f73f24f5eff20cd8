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
    private int _objectMetatable = NoReference;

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

    private void Define(LuaClass luaClass)
    {
        if (_classes.ContainsKey(luaClass.Type))
        {
            throw new InvalidOperationException(LuaMessages.RegisteredTwice(luaClass.QualifiedName, luaClass.Type));
        }
        (MethodTable methods, PropertyTable properties) = MembersOf(luaClass, NearestBoundBase(luaClass.Type));
        s_qualifiedNames[luaClass.Type] = luaClass.QualifiedName;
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
        if (_classes.ContainsKey(typeof(Type)) || luaClass.Type == typeof(Type))
        {
            _classes.TryAdd(luaClass.Type, new BoundClass(luaClass, NoReference, methods, properties));
            PushObject(stack, luaClass.Type);
            stack.RawSetField(-2, "type");
        }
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
