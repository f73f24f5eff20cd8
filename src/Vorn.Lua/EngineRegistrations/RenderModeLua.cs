using VornEngine.UI;

namespace VornEngine.Lua;

/// <summary><see cref="RenderMode"/> as numbers, for <c>canvas.renderMode</c>.</summary>
internal static class RenderModeLua
{
    public static LuaClass Class { get; } = LuaEnumClass.Of<RenderMode>("RenderMode");
}
