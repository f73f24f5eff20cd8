using VornEngine.Content;

using static VornEngine.Lua.EngineLuaArguments;

namespace VornEngine.Lua;

/// <summary>The script face of <see cref="BuiltinResources"/>: the templates the player registers in code.</summary>
internal static class BuiltinResourcesLua
{
    public static LuaClass Class { get; } = new("VornEngine", "BuiltinResources", typeof(BuiltinResources))
    {
        StaticOnly = true,
        Functions =
        {
            ["HasTemplate"] = LuaBind.Function((string name) => BuiltinResources.HasTemplate(Required(name, 1))),
            // A template, to pass to EngineObject.Clone; it lives in no scene and its components stay dormant.
            ["LoadTemplate"] = LuaBind.Function((string name) => BuiltinResources.LoadTemplate(Required(name, 1))),
        },
    };
}
