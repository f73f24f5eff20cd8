using VornEngine.UI;

namespace VornEngine.Lua;

/// <summary>The script face of <see cref="SizeFitter"/>; each axis takes a number of <c>VornEngine.FitMode</c>.</summary>
internal static class SizeFitterLua
{
    public static LuaClass Class { get; } = new("VornEngine", "SizeFitter", typeof(SizeFitter))
    {
        Properties =
        {
            ["horizontalFit"] = LuaBind.Property((SizeFitter f) => f.HorizontalFit, (f, value) => f.HorizontalFit = value),
            ["verticalFit"] = LuaBind.Property((SizeFitter f) => f.VerticalFit, (f, value) => f.VerticalFit = value),
        },
    };

    /// <summary><see cref="SizeFitter.FitMode"/> as numbers.</summary>
    public static LuaClass FitModeClass { get; } = LuaEnumClass.Of<SizeFitter.FitMode>("FitMode");
}
