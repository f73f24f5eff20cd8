/*
 * Describes the Lua class VornEngine.BaseEventData; both properties have getters alone, so a
 * script marks an event as used by calling Use, not by assigning to used.
 */
using VornEngine.UI.Events;

namespace VornEngine.Lua;

/// <summary>The script face of <see cref="BaseEventData"/>, which pointer events inherit.</summary>
internal static class BaseEventDataLua
{
    public static LuaClass Class { get; } = new("VornEngine", "BaseEventData", typeof(BaseEventData))
    {
        Methods =
        {
            ["Use"] = LuaBind.Method((BaseEventData d) => d.Use()),
        },
        Properties =
        {
            ["used"] = LuaBind.Getter((BaseEventData d) => d.Used),
            ["selectedObject"] = LuaBind.Getter((BaseEventData d) => d.SelectedObject),
        },
    };
}
