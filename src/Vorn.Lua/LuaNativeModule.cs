namespace VornEngine.Lua;

/// <summary>
/// A native Lua module: the name <c>require</c> knows it by, its file below a Lua 5.1 C module folder
/// (null for modules built into LuaJIT), its open function and the Debian package that provides it.
/// </summary>
internal sealed record LuaNativeModule(string Name, string? File, string OpenFunction, string Package);
