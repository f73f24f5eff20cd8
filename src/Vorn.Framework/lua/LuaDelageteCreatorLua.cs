/*
 * Offers the typed delegate factories to scripts as plain functions, each taking a Lua function
 * and returning an Action of the matching parameter type.
 */
using VornEngine.Lua;

namespace VornFramework;

/// <summary>The script face of <see cref="LuaDelageteCreator"/>: a plain table of factories.</summary>
internal static class LuaDelageteCreatorLua
{
    /// <summary>
    /// StaticOnly goes with Functions here: the target is a static class, so there is no instance
    /// to call on. Each call builds a new delegate, and two made from the same function are not
    /// equal, so a script must keep the one it subscribed in order to remove it.
    /// </summary>
    internal static readonly LuaClass Class = new("VornFramework", "LuaDelageteCreator", typeof(LuaDelageteCreator))
    {
        StaticOnly = true,
        Functions =
        {
            ["Void"] = LuaBind.Function((LuaFunction f) => LuaDelageteCreator.Void(f)),
            ["Bool"] = LuaBind.Function((LuaFunction f) => LuaDelageteCreator.Bool(f)),
            ["Float"] = LuaBind.Function((LuaFunction f) => LuaDelageteCreator.Float(f)),
            ["Double"] = LuaBind.Function((LuaFunction f) => LuaDelageteCreator.Double(f)),
            ["Vector2"] = LuaBind.Function((LuaFunction f) => LuaDelageteCreator.Vector2(f)),
            ["Vector3"] = LuaBind.Function((LuaFunction f) => LuaDelageteCreator.Vector3(f)),
            ["String"] = LuaBind.Function((LuaFunction f) => LuaDelageteCreator.String(f)),
            ["Object"] = LuaBind.Function((LuaFunction f) => LuaDelageteCreator.Object(f)),
            ["PointerEventData"] = LuaBind.Function((LuaFunction f) => LuaDelageteCreator.PointerEventData(f)),
        },
    };
}
