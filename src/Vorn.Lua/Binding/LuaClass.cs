namespace VornEngine.Lua;

/// <summary>
/// The script face of one C# class, as data: its module and name, and tables of Lua name → typed
/// member. A registration file builds one of these with collection initialisers; the
/// <see cref="LuaBinder"/> turns it into a class table inside its module table and, for classes whose
/// objects scripts hold, one metatable shared by all of them.
/// </summary>
/// <remarks>
/// Members of registered base classes are inherited: the binder merges them below this class's own,
/// so a derived class only lists what it adds or hides.
/// </remarks>
public sealed class LuaClass
{
    public LuaClass(string module, string name, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(module);
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(type);
        Module = module;
        Name = name;
        Type = type;
    }

    /// <summary>The global table the class lives in, such as "VornFramework".</summary>
    public string Module { get; }

    public string Name { get; }

    /// <summary>The name scripts and messages use, such as "VornFramework.LuaManager".</summary>
    public string QualifiedName => Module + "." + Name;

    public Type Type { get; }

    /// <summary>
    /// True for classes registered as a plain table of functions (no objects, no metatable for them),
    /// such as file and hashing helpers.
    /// </summary>
    public bool StaticOnly { get; init; }

    /// <summary>Per-object operations, called as <c>object:Name(...)</c>.</summary>
    public Dictionary<string, LuaMethod> Methods { get; } = new(StringComparer.Ordinal);

    /// <summary>Per-object properties and fields, read and written as <c>object.name</c>.</summary>
    public Dictionary<string, LuaProperty> Properties { get; } = new(StringComparer.Ordinal);

    /// <summary>Class-level functions, called as <c>Class.Name(...)</c>.</summary>
    public Dictionary<string, LuaMethod> Functions { get; } = new(StringComparer.Ordinal);

    /// <summary>Class-level properties, read and written as <c>Class.name</c>.</summary>
    public Dictionary<string, LuaStaticProperty> StaticProperties { get; } = new(StringComparer.Ordinal);

    /// <summary>Read-only class-level values (numbers, booleans, texts), such as enumeration members.</summary>
    public Dictionary<string, object> Constants { get; } = new(StringComparer.Ordinal);

    /// <summary>The constructors behind <c>Class.New(...)</c>, or null when scripts cannot create objects.</summary>
    public LuaMethod? New { get; init; }

    public override string ToString() => QualifiedName;
}
