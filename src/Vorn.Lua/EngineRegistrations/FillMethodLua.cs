using VornEngine.UI;

namespace VornEngine.Lua;

/// <summary><see cref="FillMethod"/> as numbers, for <c>image.fillMethod</c>.</summary>
public static class FillMethodLua
{
    public static LuaClass Class { get; } = LuaEnumClass.Of<FillMethod>("FillMethod");
}
