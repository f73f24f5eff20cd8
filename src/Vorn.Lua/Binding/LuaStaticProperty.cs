/*
 * Wraps a getter and a setter delegate as a property that belongs to a class, so no object is
 * looked up or checked. Get and Set go through the Lua stack; GetDirect and SetDirect pass the
 * value as direct-call data and return a status. CanRead, CanWrite and the signatures show which
 * delegates exist, and the accessors rely on callers having asked first.
 */
namespace VornEngine.Lua;

/// <summary>A class-level property: a typed getter, setter, or both.</summary>
public abstract class LuaStaticProperty
{
    /// <summary>See <see cref="LuaMethod.CallsScripts"/>: the accessors may call scripts.</summary>
    public bool CallsScripts { get; init; }

    internal virtual string? DirectGetSignature => null;

    internal virtual string? DirectSetSignature => null;

    internal virtual unsafe int GetDirect(LuaBinder binder, double* result) => LuaDirect.Refused;

    internal virtual unsafe int SetDirect(in DirectArguments arguments) => LuaDirect.Refused;

    internal abstract LuaStaticProperty AsCallingScripts();

    public abstract bool CanRead { get; }

    public abstract bool CanWrite { get; }

    /// <summary>Pushes the property's value.</summary>
    public abstract void Get(LuaBinder binder, LuaStack stack);

    /// <summary>Sets the property to the value at index 1.</summary>
    public abstract void Set(LuaBinder binder, LuaStack stack);
}

internal sealed unsafe class LuaStaticProperty<TValue>(Func<TValue>? getter, Action<TValue>? setter) : LuaStaticProperty
{
    /// <summary>
    /// One pair of signatures serves every property with the same TValue.
    /// </summary>
    private static readonly string? s_getSignature = LuaDirect.Signature([], typeof(TValue));
    private static readonly string? s_setSignature = LuaDirect.Signature([typeof(TValue)], null);

    /// <summary>
    /// Without a getter there is no signature, even if TValue has one, which keeps GetDirect from
    /// being offered with nothing to call.
    /// </summary>
    internal override string? DirectGetSignature => getter is null ? null : s_getSignature;

    internal override string? DirectSetSignature => setter is null ? null : s_setSignature;

    /// <summary>
    /// With no self to reject, this has no refusal of its own: it either returns Done or lets the
    /// getter's exception out.
    /// </summary>
    internal override int GetDirect(LuaBinder binder, double* result)
    {
        *result = LuaDirect<TValue>.To(binder, getter!());
        return LuaDirect.Done;
    }

    internal override int SetDirect(in DirectArguments arguments)
    {
        // A value that does not convert is refused before the setter runs, so the property keeps
        // its old value.
        if (!LuaDirect<TValue>.TryFrom(arguments, 0, out TValue value))
        {
            return LuaDirect.Refused;
        }
        setter!(value);
        return LuaDirect.Done;
    }

    /// <summary>
    /// Returns a separate instance sharing both delegates; its signatures are unaffected by the
    /// flag.
    /// </summary>
    internal override LuaStaticProperty AsCallingScripts() => new LuaStaticProperty<TValue>(getter, setter) { CallsScripts = true };

    public override bool CanRead => getter is not null;

    public override bool CanWrite => setter is not null;

    public override void Get(LuaBinder binder, LuaStack stack) => LuaValue<TValue>.Push(binder, stack, getter!());

    /// <summary>
    /// The value is at index 1, not 2 as for a per-object property, because no object precedes it.
    /// </summary>
    public override void Set(LuaBinder binder, LuaStack stack) => setter!(LuaValue<TValue>.Check(binder, stack, 1));
}
