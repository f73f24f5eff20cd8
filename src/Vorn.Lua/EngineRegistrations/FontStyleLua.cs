using VornEngine.UI;

namespace VornEngine.Lua;

/// <summary><see cref="FontStyle"/> as numbers, for <c>text.fontStyle</c>.</summary>
internal static class FontStyleLua
{
    public static LuaClass Class { get; } = LuaEnumClass.Of<FontStyle>("FontStyle");
}
