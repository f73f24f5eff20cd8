/*
 * Describes to the binder how scripts create, query and change game objects. Instance members
 * reach the engine through small lambdas that take the object first, and the static functions are
 * borrowed from EngineObjectLua. Members that can run script code before they return, such as
 * SetActive, AddComponent and the shared Clone, go through LuaBind.CallsScripts. Component types
 * pass through Required first, so a nil type fails at the script's own call.
 */
using VornEngine.SceneGraph;

using static VornEngine.Lua.EngineLuaArguments;

namespace VornEngine.Lua;

/// <summary>The script face of <see cref="GameObject"/>. Components are named by <c>typeof(Class)</c>.</summary>
internal static class GameObjectLua
{
    /// <summary>
    /// Required gets index 2 because the object before the colon is argument 1. New with a nil name
    /// uses "GameObject", while New without arguments leaves the name to the engine's constructor.
    /// Functions holds the same LuaMethod values as EngineObjectLua, so changing a binding there
    /// changes both tables, but a function newly added there must also be listed here to be
    /// callable on this table.
    /// </summary>
    public static LuaClass Class { get; } = new("VornEngine", "GameObject", typeof(GameObject))
    {
        New = LuaBind.Overloads(
            LuaBind.Function(() => new GameObject()),
            LuaBind.Function((string name) => new GameObject(name ?? "GameObject"))),
        Methods =
        {
            ["SetActive"] = LuaBind.CallsScripts(LuaBind.Method((GameObject g, bool value) => g.SetActive(value))),
            ["AddComponent"] = LuaBind.CallsScripts(LuaBind.Method((GameObject g, Type type) => g.AddComponent(Required(type, 2)))),
            ["FindComponent"] = LuaBind.Method((GameObject g, Type type) => g.FindComponent(Required(type, 2))),
            ["FindComponentBelow"] = LuaBind.Overloads(
                LuaBind.Method((GameObject g, Type type) => g.FindComponentBelow(Required(type, 2))),
                LuaBind.Method((GameObject g, Type type, bool includeInactive) => g.FindComponentBelow(Required(type, 2), includeInactive))),
            ["FindComponentAbove"] = LuaBind.Overloads(
                LuaBind.Method((GameObject g, Type type) => g.FindComponentAbove(Required(type, 2))),
                LuaBind.Method((GameObject g, Type type, bool includeInactive) => g.FindComponentAbove(Required(type, 2), includeInactive))),
            ["CallOnComponents"] = LuaBind.Overloads(
                LuaBind.Method((GameObject g, string method) => g.CallOnComponents(Required(method, 2))),
                LuaBind.Method((GameObject g, string method, object argument) => g.CallOnComponents(Required(method, 2), argument))),
        },
        Properties =
        {
            ["transform"] = LuaBind.Getter((GameObject g) => g.Transform),
            ["activeSelf"] = LuaBind.Getter((GameObject g) => g.ActiveSelf),
            ["activeInHierarchy"] = LuaBind.Getter((GameObject g) => g.ActiveInHierarchy),
            ["layer"] = LuaBind.Property((GameObject g) => g.Layer, (g, value) => g.Layer = value),
            ["scene"] = LuaBind.Getter((GameObject g) => g.Scene),
        },
        // C# reaches EngineObject's static members through GameObject too; the binder gives a class
        // table only its own functions, so the ones scripts call on scene objects are repeated here.
        Functions =
        {
            ["IsAlive"] = EngineObjectLua.IsAlive,
            ["Destroy"] = EngineObjectLua.Destroy,
            ["DestroyNow"] = EngineObjectLua.DestroyNow,
            ["Clone"] = EngineObjectLua.Clone,
            ["KeepAcrossScenes"] = EngineObjectLua.KeepAcrossScenes,
        },
    };
}
