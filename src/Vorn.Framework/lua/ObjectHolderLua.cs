using VornEngine.Lua;
using VornEngine.SceneGraph;

namespace VornFramework;

/// <summary>
/// The script faces of <see cref="ObjectHolder{T}"/>, one per kind of held object; each name spells
/// out the kind, as scripts cannot name a generic class.
/// </summary>
internal static class ObjectHolderLua
{
    internal static readonly LuaClass EngineObjectClass = Of<EngineObject>("ObjectHolder_EngineObject");

    internal static readonly LuaClass GameObjectClass = Of<GameObject>("ObjectHolder_GameObject");

    private static LuaClass Of<T>(string name) where T : EngineObject => new("VornFramework", name, typeof(ObjectHolder<T>))
    {
        Methods =
        {
            ["CopyToLuaTable"] = LuaBind.Method((ObjectHolder<T> h, LuaTable table) => h.CopyToLuaTable(table)),
            ["ToString"] = LuaBind.Method((ObjectHolder<T> h) => h.ToString()),
        },
    };
}
