using VornEngine.UI;

namespace VornEngine.Lua;

/// <summary><see cref="FontStyle"/> as numbers, for <c>text.fontStyle</c>.</summary>
public static class FontStyleLua
{
    public static LuaClass Class { get; } = LuaEnumClass.Of<FontStyle>("FontStyle");
}
