using VornEngine.UI;

namespace VornEngine.Lua;

/// <summary>The script face of <see cref="Gradient"/>: two Color tables, bottom to top unless horizontal (left to right), across the whole mesh or per glyph.</summary>
internal static class GradientLua
{
    public static LuaClass Class { get; } = new("VornEngine", "Gradient", typeof(Gradient))
    {
        Properties =
        {
            ["from"] = LuaBind.Property((Gradient g) => g.From, (g, value) => g.From = value),
            ["to"] = LuaBind.Property((Gradient g) => g.To, (g, value) => g.To = value),
            ["horizontal"] = LuaBind.Property((Gradient g) => g.Horizontal, (g, value) => g.Horizontal = value),
            ["perGlyph"] = LuaBind.Property((Gradient g) => g.PerGlyph, (g, value) => g.PerGlyph = value),
        },
    };
}
