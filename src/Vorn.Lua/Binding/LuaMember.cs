using VornEngine.SceneGraph;

namespace VornEngine.Lua;

/// <summary>
/// One typed overload of a registered member. It checks and converts its own arguments, so a call
/// costs one virtual call and the conversions, never reflection.
/// </summary>
public abstract class LuaOverload
{
    /// <summary>The direct-call signature (see <see cref="LuaDirect.Signature"/>), or null when the overload cannot be called directly.</summary>
    internal virtual string? DirectSignature => null;

    /// <summary>Calls the member on <paramref name="self"/> with arguments as doubles; a status of <see cref="LuaDirect"/>.</summary>
    internal virtual unsafe int InvokeDirect(object? self, double* arguments, double* result) => LuaDirect.Refused;

    /// <summary>The number of Lua arguments, the object itself included for per-object operations.</summary>
    public abstract int ArgumentCount { get; }

    /// <summary>True when the object is the first Lua argument.</summary>
    public abstract bool HasSelf { get; }

    /// <summary>True when the Lua arguments have the count and the Lua types this overload takes.</summary>
    public abstract bool Fits(LuaBinder binder, LuaStack stack);

    /// <summary>Converts the arguments, calls the member, pushes its result and returns the result count.</summary>
    public abstract int Invoke(LuaBinder binder, LuaStack stack);
}

/// <summary>A registered member with its overloads in declaration order.</summary>
public sealed class LuaMethod
{
    public LuaMethod(params LuaOverload[] overloads)
    {
        if (overloads.Length == 0)
        {
            throw new ArgumentException("a member needs at least one overload", nameof(overloads));
        }
        Overloads = overloads;
    }

    public IReadOnlyList<LuaOverload> Overloads { get; }

    /// <summary>
    /// True for members declared with <see cref="LuaBind.Overloads"/>: a call is matched against the
    /// overloads by argument count and Lua types even when there is only one, so a call that fits none
    /// gets the fixed "invalid arguments" message rather than a conversion error.
    /// </summary>
    public bool ChoosesByArguments { get; init; }

    /// <summary>
    /// True when the registration promises that the member never calls scripts (no callbacks, no
    /// events scripts listen to), so that the binder may call it through LuaJIT's FFI.
    /// </summary>
    public bool Direct { get; init; }
}

/// <summary>A per-object property: a typed getter, setter, or both.</summary>
public abstract class LuaProperty
{
    /// <summary>See <see cref="LuaMethod.Direct"/>: the accessors never call scripts.</summary>
    public bool Direct { get; init; }

    internal virtual string? DirectGetSignature => null;

    internal virtual string? DirectSetSignature => null;

    internal virtual unsafe int GetDirect(object? self, double* result) => LuaDirect.Refused;

    internal virtual unsafe int SetDirect(object? self, double* arguments) => LuaDirect.Refused;

    internal abstract LuaProperty AsDirect();

    public abstract bool CanRead { get; }

    public abstract bool CanWrite { get; }

    /// <summary>Pushes the property of the object at index 1.</summary>
    public abstract void Get(LuaBinder binder, LuaStack stack);

    /// <summary>Sets the property of the object at index 1 to the value at index 2.</summary>
    public abstract void Set(LuaBinder binder, LuaStack stack);
}

/// <summary>A class-level property: a typed getter, setter, or both.</summary>
public abstract class LuaStaticProperty
{
    public abstract bool CanRead { get; }

    public abstract bool CanWrite { get; }

    /// <summary>Pushes the property's value.</summary>
    public abstract void Get(LuaBinder binder, LuaStack stack);

    /// <summary>Sets the property to the value at index 1.</summary>
    public abstract void Set(LuaBinder binder, LuaStack stack);
}

internal sealed unsafe class LuaProperty<TSelf, TValue>(Func<TSelf, TValue>? getter, Action<TSelf, TValue>? setter) : LuaProperty
    where TSelf : class
{
    private static readonly string? s_getSignature = LuaDirect.Signature([], typeof(TValue));
    private static readonly string? s_setSignature = LuaDirect.Signature([typeof(TValue)], null);

    internal override string? DirectGetSignature => getter is null ? null : s_getSignature;

    internal override string? DirectSetSignature => setter is null ? null : s_setSignature;

    internal override int GetDirect(object? self, double* result)
    {
        if (self is not TSelf target || target is EngineObject { IsDestroyed: true })
        {
            return LuaDirect.Refused;
        }
        *result = LuaDirect<TValue>.To(getter!(target));
        return LuaDirect.Done;
    }

    internal override LuaProperty AsDirect() => new LuaProperty<TSelf, TValue>(getter, setter) { Direct = true };

    internal override int SetDirect(object? self, double* arguments)
    {
        if (self is not TSelf target || target is EngineObject { IsDestroyed: true })
        {
            return LuaDirect.Refused;
        }
        setter!(target, LuaDirect<TValue>.From(arguments[0], 2));
        return LuaDirect.Done;
    }

    public override bool CanRead => getter is not null;

    public override bool CanWrite => setter is not null;

    public override void Get(LuaBinder binder, LuaStack stack) =>
        LuaValue<TValue>.Push(binder, stack, getter!(binder.CheckSelf<TSelf>(stack)));

    public override void Set(LuaBinder binder, LuaStack stack) =>
        setter!(binder.CheckSelf<TSelf>(stack), LuaValue<TValue>.Check(binder, stack, 2));
}

internal sealed class LuaStaticProperty<TValue>(Func<TValue>? getter, Action<TValue>? setter) : LuaStaticProperty
{
    public override bool CanRead => getter is not null;

    public override bool CanWrite => setter is not null;

    public override void Get(LuaBinder binder, LuaStack stack) => LuaValue<TValue>.Push(binder, stack, getter!());

    public override void Set(LuaBinder binder, LuaStack stack) => setter!(LuaValue<TValue>.Check(binder, stack, 1));
}
