using VornEngine.UI;

namespace VornEngine.Lua;

/// <summary><see cref="FillMethod"/> as numbers, for <c>image.fillMethod</c>.</summary>
internal static class FillMethodLua
{
    public static LuaClass Class { get; } = LuaEnumClass.Of<FillMethod>("FillMethod");
}
