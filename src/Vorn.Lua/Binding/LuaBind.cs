namespace VornEngine.Lua;

/// <summary>
/// The vocabulary of registration files: typed members made from lambdas. Per-object members take
/// the object as their first lambda parameter; class-level ones do not.
/// </summary>
/// <example>
/// <code>
/// Methods = { ["DoFile"] = LuaBind.Method((LuaManager m, string path) => m.DoFile(path)) },
/// Properties = { ["stringData"] = LuaBind.Property((LuaBehaviour b) => b.stringData, (b, v) => b.stringData = v) },
/// </code>
/// </example>
public static partial class LuaBind
{
    /// <summary>
    /// One member with overloads, tried in the order given. A member the script API calls overloaded
    /// keeps that matching even when this runtime has only one form of it.
    /// </summary>
    public static LuaMethod Overloads(params LuaMethod[] members) =>
        new(members.SelectMany(m => m.Overloads).ToArray()) { ChoosesByArguments = true };

    /// <summary>
    /// Marks a member that may call scripts (it raises events or callbacks), so that it keeps the
    /// classic path. Every other member whose types allow it is called through LuaJIT's FFI, where
    /// a call back into scripts is refused.
    /// </summary>
    public static LuaMethod CallsScripts(LuaMethod member) =>
        new([.. member.Overloads]) { ChoosesByArguments = member.ChoosesByArguments, CallsScripts = true };

    /// <summary>Marks a property whose accessors may call scripts (see <see cref="CallsScripts(LuaMethod)"/>).</summary>
    public static LuaProperty CallsScripts(LuaProperty property) => property.AsCallingScripts();

    /// <summary>Marks a class-level property whose accessors may call scripts (see <see cref="CallsScripts(LuaMethod)"/>).</summary>
    public static LuaStaticProperty CallsScripts(LuaStaticProperty property) => property.AsCallingScripts();

    public static LuaProperty Property<TSelf, TValue>(Func<TSelf, TValue> getter, Action<TSelf, TValue> setter)
        where TSelf : class => new LuaProperty<TSelf, TValue>(getter, setter);

    public static LuaProperty Getter<TSelf, TValue>(Func<TSelf, TValue> getter)
        where TSelf : class => new LuaProperty<TSelf, TValue>(getter, null);

    public static LuaProperty Setter<TSelf, TValue>(Action<TSelf, TValue> setter)
        where TSelf : class => new LuaProperty<TSelf, TValue>(null, setter);

    public static LuaStaticProperty StaticProperty<TValue>(Func<TValue> getter, Action<TValue> setter) =>
        new LuaStaticProperty<TValue>(getter, setter);

    public static LuaStaticProperty StaticGetter<TValue>(Func<TValue> getter) => new LuaStaticProperty<TValue>(getter, null);

    public static LuaStaticProperty StaticSetter<TValue>(Action<TValue> setter) => new LuaStaticProperty<TValue>(null, setter);
}
