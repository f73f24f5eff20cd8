namespace VornEngine.Lua;

/// <summary>
/// A Lua argument of the wrong type. The binder adds the member's name before the error reaches the
/// script, so the message reads as Lua's own: "bad argument #1 to 'VornFramework.LuaManager.DoFile'
/// (string expected, got number)".
/// </summary>
public sealed class LuaArgumentException : ArgumentException
{
    public LuaArgumentException(int index, string expected, string actual)
        : this(index, expected, actual, LuaMessages.BadArgument(index, expected, actual))
    {
    }

    public LuaArgumentException(int index, string expected, string actual, string message)
        : base(message)
    {
        Index = index;
        Expected = expected;
        Actual = actual;
    }

    /// <summary>The stack index of the argument (the object of a per-object operation is 1).</summary>
    public int Index { get; }

    public string Expected { get; }

    public string Actual { get; }
}
