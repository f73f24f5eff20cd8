using VornEngine.SceneGraph;

using static VornEngine.Lua.EngineLuaArguments;

namespace VornEngine.Lua;

/// <summary>The script face of <see cref="Scenes"/>: loading the scenes the game defined in C#.</summary>
internal static class ScenesLua
{
    public static LuaClass Class { get; } = new("VornEngine", "Scenes", typeof(Scenes))
    {
        StaticOnly = true,
        Functions =
        {
            ["Load"] = LuaBind.CallsScripts(LuaBind.Function((string name) => Scenes.Load(Required(name, 1)))),
            ["IsDefined"] = LuaBind.Function((string name) => Scenes.IsDefined(Required(name, 1))),
        },
        StaticProperties =
        {
            ["active"] = LuaBind.StaticGetter(() => Scenes.Active),
        },
    };
}
