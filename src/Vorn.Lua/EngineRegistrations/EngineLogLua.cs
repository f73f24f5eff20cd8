using VornEngine.Logging;

namespace VornEngine.Lua;

/// <summary>The script face of <see cref="EngineLog"/>: script entries go to the same sinks as the engine's own.</summary>
internal static class EngineLogLua
{
    public static LuaClass Class { get; } = new("VornEngine", "EngineLog", typeof(EngineLog))
    {
        StaticOnly = true,
        Functions =
        {
            // Numbers arrive as their text; nil is written as Lua prints it rather than dropped.
            ["Log"] = LuaBind.Function((string text) => EngineLog.Log(text ?? "nil")),
            ["Warning"] = LuaBind.Function((string text) => EngineLog.Warning(text ?? "nil")),
            ["Error"] = LuaBind.Function((string text) => EngineLog.Error(text ?? "nil")),
        },
    };
}
