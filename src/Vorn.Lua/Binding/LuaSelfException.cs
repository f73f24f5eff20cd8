namespace VornEngine.Lua;

/// <summary>A per-object operation was called without its object (obj.Method() instead of obj:Method()).</summary>
public sealed class LuaSelfException(string expected, string actual, string member = "?")
    : ArgumentException(LuaMessages.BadSelf(member, expected, actual))
{
    public string Expected { get; } = expected;

    public string Actual { get; } = actual;
}
