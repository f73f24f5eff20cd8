using VornEngine.Content;

namespace VornEngine.Lua;

/// <summary>
/// The script face of <see cref="Texture"/>. Pixel coordinates count from the bottom row, as sprite
/// rectangles do; colours are Color tables, encoded images Lua strings.
/// </summary>
internal static class TextureLua
{
    public static LuaClass Class { get; } = new("VornEngine", "Texture", typeof(Texture))
    {
        Methods =
        {
            ["GetPixel"] = LuaBind.Method((Texture t, int x, int y) => t.GetPixel(x, y)),
            ["GetPixelBilinear"] = LuaBind.Method((Texture t, float u, float v) => t.GetPixelBilinear(u, v)),
            ["EncodeToPNG"] = LuaBind.Method((Texture t) => t.EncodeToPNG()),
            ["EncodeToJPG"] = LuaBind.Overloads(
                LuaBind.Method((Texture t) => t.EncodeToJPG()),
                LuaBind.Method((Texture t, int quality) => t.EncodeToJPG(quality))),
        },
        Properties =
        {
            ["width"] = LuaBind.Getter((Texture t) => t.Width),
            ["height"] = LuaBind.Getter((Texture t) => t.Height),
        },
    };
}
