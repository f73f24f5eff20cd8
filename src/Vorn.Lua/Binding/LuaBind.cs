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
    /// Marks a member that never calls scripts, so that calls with only number and boolean arguments
    /// (and result) go through LuaJIT's FFI. A member that raises events or callbacks must not be marked.
    /// </summary>
    public static LuaMethod Direct(LuaMethod member) =>
        new([.. member.Overloads]) { ChoosesByArguments = member.ChoosesByArguments, Direct = true };

    /// <summary>Marks a property whose accessors never call scripts (see <see cref="Direct(LuaMethod)"/>).</summary>
    public static LuaProperty Direct(LuaProperty property) => property.AsDirect();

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
