/*
 * Exposes ToggleGroup to Lua through one class table, built once, whose entries map script names
 * to lambdas that forward to the C# object.
 */
using VornEngine.UI.Controls;

namespace VornEngine.Lua;

/// <summary>The script face of <see cref="ToggleGroup"/>: at most one of its toggles is on.</summary>
internal static class ToggleGroupLua
{
    /// <summary>
    /// Called without an argument, SetAllTogglesOff leaves the notify choice to C#; with one, as in
    /// g:SetAllTogglesOff(false), the script makes it.
    /// </summary>
    public static LuaClass Class { get; } = new("VornEngine", "ToggleGroup", typeof(ToggleGroup))
    {
        Methods =
        {
            ["AnyTogglesOn"] = LuaBind.Method((ToggleGroup g) => g.AnyTogglesOn()),
            ["GetFirstActiveToggle"] = LuaBind.Method((ToggleGroup g) => g.GetFirstActiveToggle()),
            ["SetAllTogglesOff"] = LuaBind.Overloads(
                LuaBind.Method((ToggleGroup g) => g.SetAllTogglesOff()),
                LuaBind.Method((ToggleGroup g, bool notify) => g.SetAllTogglesOff(notify))),
        },
        Properties =
        {
            ["allowSwitchOff"] = LuaBind.CallsScripts(LuaBind.Property((ToggleGroup g) => g.AllowSwitchOff, (g, value) => g.AllowSwitchOff = value)),
        },
    };
}
