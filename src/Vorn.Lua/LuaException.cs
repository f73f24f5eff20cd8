namespace VornEngine.Lua;

/// <summary>
/// A Lua error that reached C#: the error message and the Lua stack traceback at the point where it
/// was raised. <see cref="Exception.Message"/> holds both so that a log line shows where the script failed.
/// </summary>
public sealed class LuaException : Exception
{
    private const string TracebackHeader = "\nstack traceback:";

    public LuaException(string luaMessage, string luaTraceback)
        : base(luaTraceback.Length == 0 ? luaMessage : luaMessage + "\n" + luaTraceback)
    {
        LuaMessage = luaMessage;
        LuaTraceback = luaTraceback;
    }

    /// <summary>The error message as the script raised it (non-string error values are converted with tostring).</summary>
    public string LuaMessage { get; }

    /// <summary>The traceback, starting with "stack traceback:"; empty for errors raised before the chunk ran.</summary>
    public string LuaTraceback { get; }

    /// <summary>
    /// Splits the text produced by the traceback handler. The last header is the split point because
    /// a message may itself carry the traceback of an inner error (a script calling C# calling a script).
    /// </summary>
    internal static LuaException FromHandlerText(string text)
    {
        int split = text.LastIndexOf(TracebackHeader, StringComparison.Ordinal);
        return split < 0
            ? new LuaException(text, string.Empty)
            : new LuaException(text[..split], text[(split + 1)..]);
    }
}
