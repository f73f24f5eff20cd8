using VornEngine.Lua;
using VornEngine.SceneGraph;

namespace VornFramework;

/// <summary>The script face of <see cref="GameObjectPool"/>: scripts make pools of a loaded template and take and give back its instances.</summary>
internal static class GameObjectPoolLua
{
    internal static readonly LuaClass Class = new("VornFramework", "GameObjectPool", typeof(GameObjectPool))
    {
        New = LuaBind.Overloads(LuaBind.Function((GameObject prefab, int size) => new GameObjectPool(prefab, size))),
        Methods =
        {
            ["Retrive"] = LuaBind.Method((GameObjectPool p) => p.Retrive()),
            ["Recycle"] = LuaBind.Method((GameObjectPool p, GameObject? instance) => p.Recycle(instance)),
            ["Destroy"] = LuaBind.Method((GameObjectPool p) => p.Destroy()),
        },
    };
}
