using VornEngine.UI;

namespace VornEngine.Lua;

/// <summary><see cref="Outline"/>: its colour and distance are the ones of <c>VornEngine.Shadow</c>.</summary>
internal static class OutlineLua
{
    public static LuaClass Class { get; } = new("VornEngine", "Outline", typeof(Outline));
}
