using VornEngine.Content;

namespace VornEngine.Lua;

/// <summary>The script face of <see cref="Font"/>; <c>bytes</c> is the font file as a Lua string.</summary>
internal static class FontLua
{
    public static LuaClass Class { get; } = new("VornEngine", "Font", typeof(Font))
    {
        Properties =
        {
            ["familyName"] = LuaBind.Getter((Font f) => f.FamilyName),
            ["bytes"] = LuaBind.Getter((Font f) => f.Bytes),
        },
    };
}
