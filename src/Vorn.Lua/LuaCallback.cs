namespace VornEngine.Lua;

/// <summary>
/// A C# function callable from Lua. It reads its arguments from <paramref name="stack"/> (index 1 is the
/// first argument), pushes its results and returns how many it pushed. Any exception it throws becomes a
/// Lua error in the calling script; it never unwinds through LuaJIT.
/// </summary>
public delegate int LuaCallback(LuaStack stack);
