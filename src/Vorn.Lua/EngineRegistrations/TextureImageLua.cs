using VornEngine.UI;

namespace VornEngine.Lua;

/// <summary>The script face of <see cref="TextureImage"/>: a whole texture, or the part of it a Rect table of UV coordinates names.</summary>
internal static class TextureImageLua
{
    public static LuaClass Class { get; } = new("VornEngine", "TextureImage", typeof(TextureImage))
    {
        Properties =
        {
            ["texture"] = LuaBind.Property((TextureImage i) => i.Texture, (i, value) => i.Texture = value),
            ["uvRect"] = LuaBind.Property((TextureImage i) => i.UvRect, (i, value) => i.UvRect = value),
        },
    };
}
