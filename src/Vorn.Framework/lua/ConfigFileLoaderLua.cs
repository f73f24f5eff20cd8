using VornEngine.Lua;

namespace VornFramework;

/// <summary>The script face of <see cref="ConfigFileLoader"/>.</summary>
internal static class ConfigFileLoaderLua
{
    internal static readonly LuaClass Class = new("VornFramework", "ConfigFileLoader", typeof(ConfigFileLoader))
    {
        StaticProperties =
        {
            ["Instance"] = LuaBind.StaticGetter(() => ConfigFileLoader.Instance),
        },
        Methods =
        {
            ["Initialize"] = LuaBind.Method((ConfigFileLoader c) => c.Initialize()),
        },
    };
}
