using VornEngine;
using VornEngine.Lua;

namespace VornFramework;

/// <summary>The script face of <see cref="LuaBehaviour"/>: reached through an existing component only, so no New.</summary>
internal static class LuaBehaviourLua
{
    internal static readonly LuaClass Class = new("VornFramework", "LuaBehaviour", typeof(LuaBehaviour))
    {
        Methods =
        {
            ["RegOnActiveChanged"] = LuaBind.Method((LuaBehaviour b, LuaFunction f) => b.RegOnActiveChanged(f)),
            ["AddEngineEventListener"] = LuaBind.Method((LuaBehaviour b, string type, GameObject target, LuaFunction f) => b.AddEngineEventListener(type, target, f)),
            ["RemoveEngineEventListener"] = LuaBind.Method((LuaBehaviour b, string type, GameObject target) => b.RemoveEngineEventListener(type, target)),
            ["CreateStringList"] = LuaBind.Method((LuaBehaviour b, string[] texts) => b.CreateStringList(texts)),
        },
        Properties =
        {
            ["stringData"] = LuaBind.Property((LuaBehaviour b) => b.stringData, (b, v) => b.stringData = v ?? ""),
        },
    };
}
