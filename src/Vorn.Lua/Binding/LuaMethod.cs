namespace VornEngine.Lua;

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
    /// True when the member may call scripts (callbacks, events scripts listen to), so that the
    /// binder never calls it through LuaJIT's FFI even when its types would allow it.
    /// </summary>
    public bool CallsScripts { get; init; }
}
