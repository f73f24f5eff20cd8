/*
 * Lets Lua row code read and adjust a VirtualListItem, with each entry forwarding straight to the
 * item.
 */
using VornEngine.Lua;

namespace VornFramework;

/// <summary>The script face of <see cref="VirtualListItem"/>.</summary>
internal static class VirtualListItemLua
{
    /// <summary>
    /// The size and rectTransform entries have getters only, so scripts cannot assign them here.
    /// CallsScripts wraps the whole luaTarget property, covering its read as well as its write.
    /// </summary>
    internal static readonly LuaClass Class = new("VornFramework", "VirtualListItem", typeof(VirtualListItem))
    {
        Methods =
        {
            ["CalculateSize"] = LuaBind.Method((VirtualListItem i, float spacing, bool isVertical) => i.CalculateSize(spacing, isVertical)),
        },
        Properties =
        {
            ["index"] = LuaBind.Property((VirtualListItem i) => i.index, (i, v) => i.index = v),
            ["prefabIndex"] = LuaBind.Property((VirtualListItem i) => i.prefabIndex, (i, v) => i.prefabIndex = v),
            ["size"] = LuaBind.Getter((VirtualListItem i) => i.size),
            ["luaTarget"] = LuaBind.CallsScripts(LuaBind.Property((VirtualListItem i) => i.luaTarget, (i, v) => i.luaTarget = v)),
            ["rectTransform"] = LuaBind.Getter((VirtualListItem i) => i.rectTransform),
        },
    };
}
