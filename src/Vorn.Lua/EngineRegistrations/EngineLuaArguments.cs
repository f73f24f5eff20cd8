using VornEngine.SceneGraph;

namespace VornEngine.Lua;

/// <summary>
/// Argument checks the engine registrations share. Object parameters take nil as null, which most
/// engine members cannot use: these turn it into Lua's own "bad argument" error at the script's call
/// instead of a null reference somewhere inside the engine.
/// </summary>
internal static class EngineLuaArguments
{
    /// <summary>
    /// <paramref name="value"/>, or a bad-argument error for the Lua argument at stack index
    /// <paramref name="index"/> (the object of <c>obj:Method(...)</c> is 1, so its first argument is 2).
    /// </summary>
    internal static T Required<T>(T? value, int index) where T : class =>
        value ?? throw new LuaArgumentException(index, LuaBinder.NameOf(typeof(T)), "nil");

    /// <summary>
    /// The engine object in an argument taken as any Lua value, destroyed ones included. Typed object
    /// parameters refuse destroyed objects; the members that take one this way (IsAlive, Destroy) are
    /// exactly the ones scripts call on objects that may already be gone.
    /// </summary>
    internal static EngineObject? AnyEngineObject(object? value, int index)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject engineObject:
                return engineObject;
            case LuaReference reference:
                // The converter made a handle for the table or function; nothing keeps it.
                reference.Dispose();
                throw new LuaArgumentException(index, LuaBinder.NameOf(typeof(EngineObject)), reference is LuaTable ? "table" : "function");
            default:
                throw new LuaArgumentException(index, LuaBinder.NameOf(typeof(EngineObject)), LuaTypeName(value));
        }
    }

    private static string LuaTypeName(object value) => value switch
    {
        double => "number",
        string => "string",
        bool => "boolean",
        _ => LuaBinder.NameOf(value.GetType()),
    };
}
