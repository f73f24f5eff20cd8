/*
 * Lets scripts grey out a ButtonGroup and reach its parts, with the material set once on the class
 * and the grey status set per group.
 */
using VornEngine.Lua;
using VornEngine.Rendering;

namespace VornFramework;

/// <summary>The script face of <see cref="ButtonGroup"/>; the grey material is shared by every group.</summary>
internal static class ButtonGroupLua
{
    /// <summary>
    /// The four parts are bound with Getter, so scripts can use the objects they get but cannot put
    /// others in their place.
    /// </summary>
    internal static readonly LuaClass Class = new("VornFramework", "ButtonGroup", typeof(ButtonGroup))
    {
        Functions =
        {
            ["SetGreyMaterial"] = LuaBind.Function((Material material) => ButtonGroup.SetGreyMaterial(material)),
        },
        Methods =
        {
            ["SetGreyStatus"] = LuaBind.Method((ButtonGroup g, bool grey) => g.SetGreyStatus(grey)),
        },
        Properties =
        {
            ["icon"] = LuaBind.Getter((ButtonGroup g) => g.icon),
            ["text"] = LuaBind.Getter((ButtonGroup g) => g.text),
            ["textEffect"] = LuaBind.Getter((ButtonGroup g) => g.textEffect),
            ["button"] = LuaBind.Getter((ButtonGroup g) => g.button),
        },
    };
}
