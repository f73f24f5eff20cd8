/*
 * Connects scripts to the ConfigFileLoader behind Instance, which keeps the parameters and does
 * the loading. Setup goes through InitializeParams, and the load and update calls each take script
 * functions that are passed on as given.
 */
using VornEngine.Lua;

namespace VornFramework;

/// <summary>The script face of <see cref="ConfigFileLoader"/>.</summary>
internal static class ConfigFileLoaderLua
{
    /// <summary>
    /// InitializeParams has a form of three arguments and one of four; without the timeout, the C#
    /// call leaves it out too, so any default comes from ConfigFileLoader. LoadAllConfig takes its
    /// completion function first and the per-file one second, and neither is declared nullable.
    /// </summary>
    internal static readonly LuaClass Class = new("VornFramework", "ConfigFileLoader", typeof(ConfigFileLoader))
    {
        StaticProperties =
        {
            ["Instance"] = LuaBind.StaticGetter(() => ConfigFileLoader.Instance),
        },
        Methods =
        {
            ["SetMaxLoadingFileCount"] = LuaBind.Method((ConfigFileLoader c, int count) => c.SetMaxLoadingFileCount(count)),
            ["Initialize"] = LuaBind.CallsScripts(LuaBind.Method((ConfigFileLoader c) => c.Initialize())),
            ["InitializeParams"] = LuaBind.Overloads(
                LuaBind.Method((ConfigFileLoader c, string rootURL, string manifestFileName, string[] requiredConfigList) =>
                    c.InitializeParams(rootURL, manifestFileName, requiredConfigList)),
                LuaBind.Method((ConfigFileLoader c, string rootURL, string manifestFileName, string[] requiredConfigList, int requestTimeout) =>
                    c.InitializeParams(rootURL, manifestFileName, requiredConfigList, requestTimeout))),
            ["LoadManifest"] = LuaBind.Method((ConfigFileLoader c, LuaFunction onComplete) => c.LoadManifest(onComplete)),
            ["LoadAllConfig"] = LuaBind.Method((ConfigFileLoader c, LuaFunction onComplete, LuaFunction onLoadSingleConfigSuccess) =>
                c.LoadAllConfig(onComplete, onLoadSingleConfigSuccess)),
            ["UpdateConfig"] = LuaBind.Method((ConfigFileLoader c, string fileKey, string fileName, LuaFunction onComplete) =>
                c.UpdateConfig(fileKey, fileName, onComplete)),
        },
    };
}
