using VornEngine.SceneGraph;
using VornEngine.UI;

namespace VornEngine.Lua;

/// <summary>
/// The script face of <see cref="Layout"/>: a plain table. Scripts rebuild a layout at once when they
/// must measure it in the same frame; otherwise the frame does it before drawing.
/// </summary>
internal static class LayoutLua
{
    public static LuaClass Class { get; } = new("VornEngine", "Layout", typeof(Layout))
    {
        StaticOnly = true,
        Functions =
        {
            ["RebuildNow"] = LuaBind.Function((RectTransform rect) => Layout.RebuildNow(EngineLuaArguments.Required(rect, 1))),
            ["MarkDirty"] = LuaBind.Function((RectTransform rect) => Layout.MarkDirty(EngineLuaArguments.Required(rect, 1))),
            ["GetMinSize"] = LuaBind.Function((RectTransform rect, RectTransform.Axis axis) => Layout.GetMinSize(EngineLuaArguments.Required(rect, 1), (int)axis)),
            ["GetPreferredSize"] = LuaBind.Function((RectTransform rect, RectTransform.Axis axis) => Layout.GetPreferredSize(EngineLuaArguments.Required(rect, 1), (int)axis)),
            ["GetFlexibleSize"] = LuaBind.Function((RectTransform rect, RectTransform.Axis axis) => Layout.GetFlexibleSize(EngineLuaArguments.Required(rect, 1), (int)axis)),
            ["GetPreferredWidth"] = LuaBind.Function((RectTransform rect) => Layout.GetPreferredWidth(EngineLuaArguments.Required(rect, 1))),
            ["GetPreferredHeight"] = LuaBind.Function((RectTransform rect) => Layout.GetPreferredHeight(EngineLuaArguments.Required(rect, 1))),
        },
    };
}
