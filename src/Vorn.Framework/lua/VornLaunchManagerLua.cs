/*
 * Gives Lua the launch manager's Instance and four operations on it, each forwarded without
 * arguments.
 */
using VornEngine.Lua;

namespace VornFramework;

/// <summary>The script face of <see cref="VornLaunchManager"/>.</summary>
internal static class VornLaunchManagerLua
{
    /// <summary>
    /// No New is set, so scripts start from Instance and call the methods on it. All four are
    /// wrapped in CallsScripts, so a replacement must keep the wrapper.
    /// </summary>
    internal static readonly LuaClass Class = new("VornFramework", "VornLaunchManager", typeof(VornLaunchManager))
    {
        StaticProperties =
        {
            ["Instance"] = LuaBind.StaticGetter(() => VornLaunchManager.Instance),
        },
        Methods =
        {
            ["RestartGame"] = LuaBind.CallsScripts(LuaBind.Method((VornLaunchManager m) => m.RestartGame())),
            ["LoadMainScene"] = LuaBind.CallsScripts(LuaBind.Method((VornLaunchManager m) => m.LoadMainScene())),
            ["HandleLogger"] = LuaBind.CallsScripts(LuaBind.Method((VornLaunchManager m) => m.HandleLogger())),
            ["HandleFPS"] = LuaBind.CallsScripts(LuaBind.Method((VornLaunchManager m) => m.HandleFPS())),
        },
    };
}
