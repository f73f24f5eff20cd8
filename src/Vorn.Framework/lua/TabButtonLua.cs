/*
 * Exposes TabButton to scripts with one method, GetButton, which returns what the component's own
 * GetButton gives.
 */
using VornEngine.Lua;

namespace VornFramework;

/// <summary>The script face of <see cref="TabButton"/>.</summary>
internal static class TabButtonLua
{
    internal static readonly LuaClass Class = new("VornFramework", "TabButton", typeof(TabButton))
    {
        Methods =
        {
            ["GetButton"] = LuaBind.Method((TabButton b) => b.GetButton()),
        },
    };
}
