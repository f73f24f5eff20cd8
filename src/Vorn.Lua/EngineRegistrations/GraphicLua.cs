using VornEngine.UI;

namespace VornEngine.Lua;

/// <summary>
/// The script face of <see cref="Graphic"/>, which images and texts inherit; <c>typeof(VornEngine.Graphic)</c>
/// finds whichever graphic an object has. Colours are Color tables.
/// </summary>
internal static class GraphicLua
{
    public static LuaClass Class { get; } = new("VornEngine", "Graphic", typeof(Graphic))
    {
        Methods =
        {
            ["SetNativeSize"] = LuaBind.Method((Graphic g) => g.SetNativeSize()),
            ["MarkMeshDirty"] = LuaBind.Method((Graphic g) => g.MarkMeshDirty()),
            ["MarkLayoutDirty"] = LuaBind.Method((Graphic g) => g.MarkLayoutDirty()),
        },
        Properties =
        {
            ["color"] = LuaBind.Property((Graphic g) => g.Color, (g, value) => g.Color = value),
            ["material"] = LuaBind.Property((Graphic g) => g.Material, (g, value) => g.Material = value),
            ["raycastTarget"] = LuaBind.Property((Graphic g) => g.RaycastTarget, (g, value) => g.RaycastTarget = value),
            ["mainTexture"] = LuaBind.Getter((Graphic g) => g.MainTexture),
            ["rectTransform"] = LuaBind.Getter((Graphic g) => g.RectTransform),
            ["canvas"] = LuaBind.Getter((Graphic g) => g.Canvas),
        },
    };
}
