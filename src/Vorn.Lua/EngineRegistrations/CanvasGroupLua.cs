/*
 * Describes the Lua class VornEngine.CanvasGroup. Its four properties can be read and written, and
 * both directions go straight to the C# group, with no value checked or kept in this class.
 */
using VornEngine.UI;

namespace VornEngine.Lua;

/// <summary>The script face of <see cref="CanvasGroup"/>: the alpha and input switches of a whole subtree.</summary>
internal static class CanvasGroupLua
{
    public static LuaClass Class { get; } = new("VornEngine", "CanvasGroup", typeof(CanvasGroup))
    {
        Properties =
        {
            ["alpha"] = LuaBind.Property((CanvasGroup g) => g.Alpha, (g, value) => g.Alpha = value),
            ["interactable"] = LuaBind.Property((CanvasGroup g) => g.Interactable, (g, value) => g.Interactable = value),
            ["blocksRaycasts"] = LuaBind.Property((CanvasGroup g) => g.BlocksRaycasts, (g, value) => g.BlocksRaycasts = value),
            ["ignoreParentGroups"] = LuaBind.Property((CanvasGroup g) => g.IgnoreParentGroups, (g, value) => g.IgnoreParentGroups = value),
        },
    };
}
