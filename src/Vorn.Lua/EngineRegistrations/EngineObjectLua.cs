using VornEngine.SceneGraph;

using static VornEngine.Lua.EngineLuaArguments;

namespace VornEngine.Lua;

/// <summary>The script face of <see cref="EngineObject"/>, the root of everything the engine owns.</summary>
internal static class EngineObjectLua
{
    // These take any value rather than an EngineObject: a typed parameter refuses destroyed objects,
    // and asking whether an object is gone, or destroying it twice, must not be an error.
    internal static readonly LuaMethod IsAlive =
        LuaBind.Function((object obj) => EngineObject.IsAlive(AnyEngineObject(obj, 1)));

    internal static readonly LuaMethod Destroy =
        LuaBind.Function((object obj) => EngineObject.Destroy(AnyEngineObject(obj, 1)));

    internal static readonly LuaMethod DestroyNow =
        LuaBind.Function((object obj) => EngineObject.DestroyNow(AnyEngineObject(obj, 1)));

    internal static readonly LuaMethod Clone = LuaBind.CallsScripts(LuaBind.Overloads(
        LuaBind.Function((GameObject template) => EngineObject.Clone(Required(template, 1))),
        LuaBind.Function((GameObject template, Transform parent) => EngineObject.Clone(Required(template, 1), parent)),
        LuaBind.Function((Component template) => EngineObject.Clone(Required(template, 1))),
        LuaBind.Function((Component template, Transform parent) => EngineObject.Clone(Required(template, 1), parent))));

    internal static readonly LuaMethod KeepAcrossScenes =
        LuaBind.Function((EngineObject obj) => EngineObject.KeepAcrossScenes(Required(obj, 1)));

    public static LuaClass Class { get; } = new("VornEngine", "EngineObject", typeof(EngineObject))
    {
        Properties =
        {
            ["name"] = LuaBind.Property((EngineObject o) => o.Name, (o, value) => o.Name = value ?? ""),
            ["instanceId"] = LuaBind.Getter((EngineObject o) => o.InstanceId),
        },
        Functions =
        {
            ["IsAlive"] = IsAlive,
            ["Destroy"] = Destroy,
            ["DestroyNow"] = DestroyNow,
            ["Clone"] = Clone,
            ["KeepAcrossScenes"] = KeepAcrossScenes,
        },
    };
}
