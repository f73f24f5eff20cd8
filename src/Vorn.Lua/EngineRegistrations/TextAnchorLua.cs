using VornEngine.UI;

namespace VornEngine.Lua;

/// <summary><see cref="TextAnchor"/> as numbers, for text alignment and layout groups' child alignment.</summary>
internal static class TextAnchorLua
{
    public static LuaClass Class { get; } = LuaEnumClass.Of<TextAnchor>("TextAnchor");
}
