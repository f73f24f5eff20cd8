namespace VornEngine.Lua;

/// <summary>Every message text of the Lua interop, so that tests and a grep find each use.</summary>
internal static class LuaMessages
{
    internal const string LuaJitMissing =
        "LuaJIT (libluajit-5.1.so.2) is not installed: install the Debian package libluajit-5.1-2";

    internal const string StateClosed = "The Lua state is closed.";

    internal const string StateCreationFailed = "LuaJIT could not create a Lua state (out of memory).";

    internal static string ModuleMissing(string module, string file, IEnumerable<string> folders, string package) =>
        $"Native Lua module '{module}' ({file}) was not found in {string.Join(", ", folders)}: install the Debian package {package}";

    internal static string ModuleSymbolMissing(string module, string path, string symbol, string package) =>
        $"Native Lua module '{module}' ({path}) does not export {symbol}: reinstall the Debian package {package}";

    internal static string ModuleLoadFailed(string path, string reason) =>
        $"The native Lua module {path} could not be loaded: {reason}";

    internal static string UnsupportedValue(Type type) =>
        $"A value of type {type} cannot be passed to Lua: expected null, bool, a number, string or byte[].";

    internal static string UnsupportedLuaValue(string luaType) =>
        $"A Lua {luaType} value cannot be returned to C#: expected nil, boolean, number or string.";

    internal static string WrongGlobalType(string name, string expected, string actual) =>
        $"The Lua global '{name}' is a {actual} value: expected {expected}.";

    internal static string BadArgument(int index, string expected, string actual) =>
        $"bad argument #{index} ({expected} expected, got {actual})";

    internal static string BadResultCount(int results, int top) =>
        $"a C# function returned {results} results but left only {top} values on the Lua stack";
}
