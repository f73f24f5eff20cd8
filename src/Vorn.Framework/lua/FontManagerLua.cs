using VornEngine.Lua;
using VornEngine.UI;

namespace VornFramework;

/// <summary>The script face of <see cref="FontManager"/>; the load's callback gets whether the font set loaded.</summary>
internal static class FontManagerLua
{
    internal static readonly LuaClass Class = new("VornFramework", "FontManager", typeof(FontManager))
    {
        StaticProperties =
        {
            ["Instance"] = LuaBind.StaticGetter(() => FontManager.Instance),
        },
        Methods =
        {
            ["LoadFonts"] = LuaBind.CallsScripts(LuaBind.Method((FontManager m, string path, LuaFunction? callback) => m.LoadFonts(path, callback))),
            ["SetFont"] = LuaBind.Method((FontManager m, Text? text, string? fontName) => m.SetFont(text, fontName)),
        },
    };
}
