using VornEngine.SceneGraph;

namespace VornEngine.Lua;

/// <summary>The script face of a loaded <see cref="Scene"/>.</summary>
internal static class SceneLua
{
    public static LuaClass Class { get; } = new("VornEngine", "Scene", typeof(Scene))
    {
        Methods =
        {
            // A copy as a Lua sequence: the scene's own list must not change under a script's loop.
            ["GetRootObjects"] = LuaBind.Method((Scene s) => s.RootObjects.ToArray()),
        },
        Properties =
        {
            ["name"] = LuaBind.Getter((Scene s) => s.Name),
            ["isLoaded"] = LuaBind.Getter((Scene s) => s.IsLoaded),
        },
    };
}
