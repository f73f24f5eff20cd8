using VornEngine.UI;

namespace VornEngine.Lua;

/// <summary>The script face of <see cref="CanvasScaler"/>; the scale mode is a number of <c>VornEngine.ScaleMode</c>.</summary>
internal static class CanvasScalerLua
{
    public static LuaClass Class { get; } = new("VornEngine", "CanvasScaler", typeof(CanvasScaler))
    {
        Properties =
        {
            ["uiScaleMode"] = LuaBind.Property((CanvasScaler s) => s.UiScaleMode, (s, value) => s.UiScaleMode = value),
            ["referenceResolution"] = LuaBind.Property((CanvasScaler s) => s.ReferenceResolution, (s, value) => s.ReferenceResolution = value),
            ["matchWidthOrHeight"] = LuaBind.Property((CanvasScaler s) => s.MatchWidthOrHeight, (s, value) => s.MatchWidthOrHeight = value),
            ["scaleFactor"] = LuaBind.Property((CanvasScaler s) => s.ScaleFactor, (s, value) => s.ScaleFactor = value),
        },
    };

    /// <summary><see cref="CanvasScaler.ScaleMode"/> as numbers.</summary>
    public static LuaClass ScaleModeClass { get; } = LuaEnumClass.Of<CanvasScaler.ScaleMode>("ScaleMode");
}
