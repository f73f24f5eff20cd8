/*
 * Wraps a getter and a setter delegate as a property of a scripted object, reachable by two
 * routes. Get and Set work through the Lua stack, while GetDirect and SetDirect exchange doubles
 * and answer with a status instead of using the stack. The signatures tell whether a direct route
 * exists, so they must be looked at before a direct accessor is called.
 */
using VornEngine.SceneGraph;

namespace VornEngine.Lua;

/// <summary>A per-object property: a typed getter, setter, or both.</summary>
public abstract class LuaProperty
{
    /// <summary>See <see cref="LuaMethod.CallsScripts"/>: the accessors may call scripts.</summary>
    public bool CallsScripts { get; init; }

    /// <summary>
    /// A null signature and a Refused status are the defaults, so a subclass without direct access
    /// need not override them.
    /// </summary>
    internal virtual string? DirectGetSignature => null;

    internal virtual string? DirectSetSignature => null;

    internal virtual unsafe int GetDirect(LuaBinder binder, object? self, double* result) => LuaDirect.Refused;

    internal virtual unsafe int SetDirect(in DirectArguments arguments, object? self) => LuaDirect.Refused;

    internal abstract LuaProperty AsCallingScripts();

    public abstract bool CanRead { get; }

    public abstract bool CanWrite { get; }

    /// <summary>Pushes the property of the object at index 1.</summary>
    public abstract void Get(LuaBinder binder, LuaStack stack);

    /// <summary>Sets the property of the object at index 1 to the value at index 2.</summary>
    public abstract void Set(LuaBinder binder, LuaStack stack);
}

internal sealed unsafe class LuaProperty<TSelf, TValue>(Func<TSelf, TValue>? getter, Action<TSelf, TValue>? setter) : LuaProperty
    where TSelf : class
{
    /// <summary>
    /// Worked out once for each pair of type arguments and shared by all properties of that pair.
    /// </summary>
    private static readonly string? s_getSignature = LuaDirect.Signature([], typeof(TValue));
    private static readonly string? s_setSignature = LuaDirect.Signature([typeof(TValue)], null);

    internal override string? DirectGetSignature => getter is null ? null : s_getSignature;

    internal override string? DirectSetSignature => setter is null ? null : s_setSignature;

    internal override int GetDirect(LuaBinder binder, object? self, double* result)
    {
        // The type test also refuses a null self. A destroyed engine object is refused before the
        // getter can touch it.
        if (self is not TSelf target || target is EngineObject { IsDestroyed: true })
        {
            return LuaDirect.Refused;
        }
        *result = LuaDirect<TValue>.To(binder, getter!(target));
        return LuaDirect.Done;
    }

    /// <summary>
    /// CallsScripts can only be set at initialization, so this makes a copy around the same
    /// delegates and leaves this instance unchanged. The copy reports the same signatures, so the
    /// flag has to be checked separately.
    /// </summary>
    internal override LuaProperty AsCallingScripts() => new LuaProperty<TSelf, TValue>(getter, setter) { CallsScripts = true };

    internal override int SetDirect(in DirectArguments arguments, object? self)
    {
        // The setter runs only after all three checks pass, so a refused call has changed nothing.
        // The value is argument 0 because self arrives separately.
        if (self is not TSelf target
            || target is EngineObject { IsDestroyed: true }
            || !LuaDirect<TValue>.TryFrom(arguments, 0, out TValue value))
        {
            return LuaDirect.Refused;
        }
        setter!(target, value);
        return LuaDirect.Done;
    }

    public override bool CanRead => getter is not null;

    public override bool CanWrite => setter is not null;

    public override void Get(LuaBinder binder, LuaStack stack) =>
        LuaValue<TValue>.Push(binder, stack, getter!(binder.CheckSelf<TSelf>(stack)));

    /// <summary>
    /// Self is checked before the value is converted, as C# evaluates arguments from left to right.
    /// </summary>
    public override void Set(LuaBinder binder, LuaStack stack) =>
        setter!(binder.CheckSelf<TSelf>(stack), LuaValue<TValue>.Check(binder, stack, 2));
}
