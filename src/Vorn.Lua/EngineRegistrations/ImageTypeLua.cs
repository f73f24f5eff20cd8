using VornEngine.UI;

namespace VornEngine.Lua;

/// <summary><see cref="ImageType"/> as numbers, for <c>image.type</c>.</summary>
internal static class ImageTypeLua
{
    public static LuaClass Class { get; } = LuaEnumClass.Of<ImageType>("ImageType");
}
