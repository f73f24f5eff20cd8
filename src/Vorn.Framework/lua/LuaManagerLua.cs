/*
 * Describes LuaManager to the Lua binding layer: one static getter hands scripts the current
 * instance, and the method entries forward to the C# methods of the same name. LuaRegistrations
 * lists this table among the framework's classes, and LuaManager.OnCreate registers that list for
 * creation on first use.
 */
using VornEngine.Content;
using VornEngine.Lua;

namespace VornFramework;

/// <summary>The script face of <see cref="LuaManager"/>.</summary>
internal static class LuaManagerLua
{
    /// <summary>
    /// May be built on a worker thread by LuaRegistrations.PrepareClasses, before a manager exists,
    /// so Instance is read inside the lambda at each access and not captured here. CallFunction
    /// binds the name alone: a script's call passes on an empty argument array.
    /// </summary>
    internal static readonly LuaClass Class = new("VornFramework", "LuaManager", typeof(LuaManager))
    {
        StaticProperties =
        {
            ["Instance"] = LuaBind.StaticGetter(() => LuaManager.Instance),
        },
        Methods =
        {
            ["InitStart"] = LuaBind.CallsScripts(LuaBind.Method((LuaManager m) => m.InitStart())),
            ["RestartMain"] = LuaBind.CallsScripts(LuaBind.Method((LuaManager m) => m.RestartMain())),
            ["AddSearchBundle"] = LuaBind.Method((LuaManager m, string name, AssetBundle bundle) => m.AddSearchBundle(name, bundle)),
            ["ClearSearchBundle"] = LuaBind.CallsScripts(LuaBind.Method((LuaManager m) => m.ClearSearchBundle())),
            ["DoFile"] = LuaBind.CallsScripts(LuaBind.Method((LuaManager m, string path) => m.DoFile(path))),
            ["FindFile"] = LuaBind.Method((LuaManager m, string name) => m.FindFile(name)),
            ["GetFunction"] = LuaBind.Method((LuaManager m, string name) => m.GetFunction(name)),
            ["CallFunction"] = LuaBind.CallsScripts(LuaBind.Method((LuaManager m, string name) => m.CallFunction(name))),
            ["NewTable"] = LuaBind.Method((LuaManager m) => m.NewTable()),
            ["LuaGC"] = LuaBind.CallsScripts(LuaBind.Method((LuaManager m) => m.LuaGC())),
            ["Close"] = LuaBind.CallsScripts(LuaBind.Method((LuaManager m) => m.Close())),
            ["AttachProfiler"] = LuaBind.CallsScripts(LuaBind.Method((LuaManager m) => m.AttachProfiler())),
            ["DetachProfiler"] = LuaBind.CallsScripts(LuaBind.Method((LuaManager m) => m.DetachProfiler())),
        },
    };
}
