using Game;
using VornEngine.Lua;

namespace VornFramework;

/// <summary>The script face of <see cref="HomeScreenHelper"/>, in the game's module; the pager's own members come from <see cref="ScrollSnapHelperLua"/>.</summary>
internal static class HomeScreenHelperLua
{
    internal static readonly LuaClass Class = new("Game", "HomeScreenHelper", typeof(HomeScreenHelper))
    {
        Methods =
        {
            ["ChangePageDirectly"] = LuaBind.CallsScripts(LuaBind.Method((HomeScreenHelper h, int page) => h.ChangePageDirectly(page))),
            ["SetNormalTabWidth"] = LuaBind.Method((HomeScreenHelper h, float width) => h.SetNormalTabWidth(width)),
        },
        Properties =
        {
            ["direction"] = LuaBind.Getter((HomeScreenHelper h) => h.direction),
        },
    };
}
