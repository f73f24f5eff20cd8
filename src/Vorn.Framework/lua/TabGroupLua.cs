/*
 * Lets scripts select a tab in a TabGroup, register a function for changes, and read the group's
 * buttons and selection.
 */
using VornEngine.Lua;

namespace VornFramework;

/// <summary>The script face of <see cref="TabGroup"/>; selecting runs the group's script function.</summary>
internal static class TabGroupLua
{
    /// <summary>
    /// selectedIndex has only a getter, so scripts change the selection through Select, which is
    /// wrapped in CallsScripts because it can run the function registered with OnChanged.
    /// </summary>
    internal static readonly LuaClass Class = new("VornFramework", "TabGroup", typeof(TabGroup))
    {
        Methods =
        {
            ["Select"] = LuaBind.CallsScripts(LuaBind.Overloads(
                LuaBind.Method((TabGroup g, int index) => g.Select(index)),
                LuaBind.Method((TabGroup g, int index, bool isClick) => g.Select(index, isClick)))),
            ["OnChanged"] = LuaBind.Method((TabGroup g, LuaFunction f) => g.OnChanged(f)),
            ["GetButton"] = LuaBind.Method((TabGroup g, int index) => g.GetButton(index)),
        },
        Properties =
        {
            ["selectedIndex"] = LuaBind.Getter((TabGroup g) => g.selectedIndex),
            ["buttonCount"] = LuaBind.Getter((TabGroup g) => g.buttonCount),
        },
    };
}
