/*
 * Describes two Lua classes: CanvasScaler, whose properties forward to the component, and
 * ScaleRule, which names the numbers its rule property takes. They are separate LuaClass objects,
 * so registering the first does not by itself give scripts the names of the second.
 */
using VornEngine.UI;

namespace VornEngine.Lua;

/// <summary>The script face of <see cref="CanvasScaler"/>; the scale rule is a number of <c>VornEngine.ScaleRule</c>.</summary>
internal static class CanvasScalerLua
{
    public static LuaClass Class { get; } = new("VornEngine", "CanvasScaler", typeof(CanvasScaler))
    {
        Properties =
        {
            ["rule"] = LuaBind.Property((CanvasScaler s) => s.Rule, (s, value) => s.Rule = value),
            ["referenceResolution"] = LuaBind.Property((CanvasScaler s) => s.ReferenceResolution, (s, value) => s.ReferenceResolution = value),
            ["matchFactor"] = LuaBind.Property((CanvasScaler s) => s.MatchFactor, (s, value) => s.MatchFactor = value),
            ["scaleFactor"] = LuaBind.Property((CanvasScaler s) => s.ScaleFactor, (s, value) => s.ScaleFactor = value),
        },
    };

    /// <summary><see cref="CanvasScaler.ScaleRule"/> as numbers.</summary>
    public static LuaClass ScaleRuleClass { get; } = LuaEnumClass.Of<CanvasScaler.ScaleRule>("ScaleRule");
}
