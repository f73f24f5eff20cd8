/*
 * Lets scripts style a text through TextEffect, either by preset name or with custom colours, and
 * switch its grey look. Setters and ApplyEffect are separate entries, each forwarding to the
 * component, which holds all the state.
 */
using VornEngine.Lua;
using VornEngine.Values;

namespace VornFramework;

/// <summary>The script face of <see cref="TextEffect"/>: preset names as texts, colours as Color tables; a cleared type reads as nil.</summary>
internal static class TextEffectLua
{
    /// <summary>
    /// The four type properties have getters only, so a script reads gradientType but changes it
    /// with SetGradientType. A custom gradient takes two colours, where shadow and outline take one
    /// each. Preset names are not checked here; an unknown name goes to the component as it is.
    /// </summary>
    internal static readonly LuaClass Class = new("VornFramework", "TextEffect", typeof(TextEffect))
    {
        Methods =
        {
            ["ApplyEffect"] = LuaBind.Method((TextEffect e) => e.ApplyEffect()),
            ["SetGradientType"] = LuaBind.Method((TextEffect e, string name) => e.SetGradientType(name)),
            ["SetShadowType"] = LuaBind.Method((TextEffect e, string name) => e.SetShadowType(name)),
            ["SetOutlineType"] = LuaBind.Method((TextEffect e, string name) => e.SetOutlineType(name)),
            ["SetItalicType"] = LuaBind.Method((TextEffect e, string name) => e.SetItalicType(name)),
            ["SetCustomShadowColor"] = LuaBind.Method((TextEffect e, Color color) => e.SetCustomShadowColor(color)),
            ["SetCustomOutlineColor"] = LuaBind.Method((TextEffect e, Color color) => e.SetCustomOutlineColor(color)),
            ["SetCustomGradientColor"] = LuaBind.Method((TextEffect e, Color color1, Color color2) => e.SetCustomGradientColor(color1, color2)),
            ["SetGreyEffect"] = LuaBind.Method((TextEffect e, bool isGrey) => e.SetGreyEffect(isGrey)),
        },
        Properties =
        {
            ["gradientType"] = LuaBind.Getter((TextEffect e) => e.gradientType),
            ["shadowType"] = LuaBind.Getter((TextEffect e) => e.shadowType),
            ["outlineType"] = LuaBind.Getter((TextEffect e) => e.outlineType),
            ["italicType"] = LuaBind.Getter((TextEffect e) => e.italicType),
        },
    };
}
