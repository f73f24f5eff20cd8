namespace VornEngine.Lua;

/// <summary>
/// One typed overload of a registered member. It checks and converts its own arguments, so a call
/// costs one virtual call and the conversions, never reflection.
/// </summary>
public abstract class LuaOverload
{
    /// <summary>The direct-call signature (see <see cref="LuaDirect.Signature"/>), or null when the overload cannot be called directly.</summary>
    internal virtual string? DirectSignature => null;

    /// <summary>Calls the member (on <paramref name="self"/> for per-object ones) with the direct call's arguments; a status of <see cref="LuaDirect"/>.</summary>
    internal virtual unsafe int InvokeDirect(in DirectArguments arguments, object? self, double* result) => LuaDirect.Refused;

    /// <summary>The number of Lua arguments, the object itself included for per-object operations.</summary>
    public abstract int ArgumentCount { get; }

    /// <summary>True when the object is the first Lua argument.</summary>
    public abstract bool HasSelf { get; }

    /// <summary>True when the Lua arguments have the count and the Lua types this overload takes.</summary>
    public abstract bool Fits(LuaBinder binder, LuaStack stack);

    /// <summary>Converts the arguments, calls the member, pushes its result and returns the result count.</summary>
    public abstract int Invoke(LuaBinder binder, LuaStack stack);
}
