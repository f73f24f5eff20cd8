/*
 * Gives scripts the shared TouchBridge through Instance, to which they hand their touch manager
 * table with Initialize.
 */
using VornEngine.Lua;

namespace VornFramework;

/// <summary>The script face of <see cref="TouchBridge"/>.</summary>
internal static class TouchBridgeLua
{
    /// <summary>
    /// OnManagerDestroy is wrapped in CallsScripts because it can run script code.
    /// </summary>
    internal static readonly LuaClass Class = new("VornFramework", "TouchBridge", typeof(TouchBridge))
    {
        StaticProperties =
        {
            ["Instance"] = LuaBind.StaticGetter(() => TouchBridge.Instance),
        },
        Methods =
        {
            ["Initialize"] = LuaBind.Method((TouchBridge t, LuaTable touchMananger) => t.Initialize(touchMananger)),
            ["OnManagerDestroy"] = LuaBind.CallsScripts(LuaBind.Method((TouchBridge t) => t.OnManagerDestroy())),
        },
    };
}
