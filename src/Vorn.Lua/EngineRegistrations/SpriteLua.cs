using VornEngine.Content;

namespace VornEngine.Lua;

/// <summary>The script face of <see cref="Sprite"/>: its texture and, as tables, its rectangle, pivot and border.</summary>
internal static class SpriteLua
{
    public static LuaClass Class { get; } = new("VornEngine", "Sprite", typeof(Sprite))
    {
        Properties =
        {
            ["texture"] = LuaBind.Getter((Sprite s) => s.Texture),
            ["rect"] = LuaBind.Getter((Sprite s) => s.Rect),
            ["uvRect"] = LuaBind.Getter((Sprite s) => s.UvRect),
            ["pivot"] = LuaBind.Getter((Sprite s) => s.Pivot),
            ["border"] = LuaBind.Getter((Sprite s) => s.Border),
            ["pixelsPerUnit"] = LuaBind.Getter((Sprite s) => s.PixelsPerUnit),
        },
    };
}
