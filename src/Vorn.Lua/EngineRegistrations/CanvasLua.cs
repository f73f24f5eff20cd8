/*
 * Describes the Lua class VornEngine.Canvas as properties that forward to the C# canvas. Sorting,
 * scale, render mode and camera can be assigned, whereas isRootCanvas and rootCanvas have getters
 * alone, so a script can look up the root but not set it here.
 */
using VornEngine.UI;

namespace VornEngine.Lua;

/// <summary>The script face of <see cref="Canvas"/>: drawing order and the scale its root gives the UI below it.</summary>
internal static class CanvasLua
{
    public static LuaClass Class { get; } = new("VornEngine", "Canvas", typeof(Canvas))
    {
        Properties =
        {
            ["sortingOrder"] = LuaBind.Property((Canvas c) => c.SortingOrder, (c, value) => c.SortingOrder = value),
            ["overrideSorting"] = LuaBind.Property((Canvas c) => c.OverrideSorting, (c, value) => c.OverrideSorting = value),
            ["scaleFactor"] = LuaBind.Property((Canvas c) => c.ScaleFactor, (c, value) => c.ScaleFactor = value),
            ["renderMode"] = LuaBind.Property((Canvas c) => c.RenderMode, (c, value) => c.RenderMode = value),
            ["worldCamera"] = LuaBind.Property((Canvas c) => c.WorldCamera, (c, value) => c.WorldCamera = value),
            ["isRootCanvas"] = LuaBind.Getter((Canvas c) => c.IsRootCanvas),
            ["rootCanvas"] = LuaBind.Getter((Canvas c) => c.RootCanvas),
        },
    };
}
