namespace VornEngine.Lua;

/// <summary>No overload of a member fits the arguments a script passed.</summary>
public sealed class LuaInvalidArgumentsException(string message) : ArgumentException(message);
