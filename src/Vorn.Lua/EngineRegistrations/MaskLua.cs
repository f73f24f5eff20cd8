using VornEngine.UI;

namespace VornEngine.Lua;

/// <summary>The script face of <see cref="Mask"/>: clips its children to its rectangle, drawing its own graphic or not.</summary>
internal static class MaskLua
{
    public static LuaClass Class { get; } = new("VornEngine", "Mask", typeof(Mask))
    {
        Properties =
        {
            ["showMaskGraphic"] = LuaBind.Property((Mask m) => m.ShowMaskGraphic, (m, value) => m.ShowMaskGraphic = value),
        },
    };
}
