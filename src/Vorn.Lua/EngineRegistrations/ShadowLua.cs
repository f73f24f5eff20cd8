using VornEngine.UI;

namespace VornEngine.Lua;

/// <summary>The script face of <see cref="Shadow"/> (and of <c>VornEngine.Outline</c>, which adds nothing to set).</summary>
internal static class ShadowLua
{
    public static LuaClass Class { get; } = new("VornEngine", "Shadow", typeof(Shadow))
    {
        Properties =
        {
            ["effectColor"] = LuaBind.Property((Shadow s) => s.EffectColor, (s, value) => s.EffectColor = value),
            ["effectDistance"] = LuaBind.Property((Shadow s) => s.EffectDistance, (s, value) => s.EffectDistance = value),
            ["useGraphicAlpha"] = LuaBind.Property((Shadow s) => s.UseGraphicAlpha, (s, value) => s.UseGraphicAlpha = value),
        },
    };
}
