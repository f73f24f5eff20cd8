/*
 * Lets scripts look up sprites in an atlas by name, fetch them all, or read its texture and sprite
 * count.
 */
using VornEngine.Content;
using static VornEngine.Lua.EngineLuaArguments;

namespace VornEngine.Lua;

/// <summary>The script face of <see cref="SpriteAtlas"/>.</summary>
internal static class SpriteAtlasLua
{
    /// <summary>
    /// Required gets position 2 for name because the atlas itself is argument 1 of a method call.
    /// </summary>
    public static LuaClass Class { get; } = new("VornEngine", "SpriteAtlas", typeof(SpriteAtlas))
    {
        Methods =
        {
            ["GetSprite"] = LuaBind.Method((SpriteAtlas a, string name) => a.GetSprite(Required(name, 2))),
            ["GetSprites"] = LuaBind.Method((SpriteAtlas a) => a.GetSprites()),
        },
        Properties =
        {
            ["texture"] = LuaBind.Getter((SpriteAtlas a) => a.Texture),
            ["spriteCount"] = LuaBind.Getter((SpriteAtlas a) => a.SpriteCount),
        },
    };
}
