using VornEngine.SceneGraph;

namespace VornEngine.Lua;

/// <summary>
/// The script face of <see cref="RectTransform"/>: anchors, pivot and offsets as Vector2 tables, the
/// placed rectangle as a Rect table in the rectangle's own space.
/// </summary>
internal static class RectTransformLua
{
    public static LuaClass Class { get; } = new("VornEngine", "RectTransform", typeof(RectTransform))
    {
        Methods =
        {
            ["SetSizeWithCurrentAnchors"] = LuaBind.Method((RectTransform r, RectTransform.Axis axis, float size) => r.SetSizeWithCurrentAnchors(axis, size)),
            ["SetInsetAndSizeFromParentEdge"] = LuaBind.Method((RectTransform r, RectTransform.Edge edge, float inset, float size) => r.SetInsetAndSizeFromParentEdge(edge, inset, size)),
            // Lower left, upper left, upper right, lower right, as a sequence of Vector3 tables.
            ["GetWorldCorners"] = LuaBind.Method((RectTransform r) => r.GetWorldCorners()),
        },
        Properties =
        {
            ["anchorMin"] = LuaBind.Property((RectTransform r) => r.AnchorMin, (r, value) => r.AnchorMin = value),
            ["anchorMax"] = LuaBind.Property((RectTransform r) => r.AnchorMax, (r, value) => r.AnchorMax = value),
            ["anchoredPosition"] = LuaBind.Property((RectTransform r) => r.AnchoredPosition, (r, value) => r.AnchoredPosition = value),
            ["anchoredPosition3D"] = LuaBind.Property((RectTransform r) => r.AnchoredPosition3D, (r, value) => r.AnchoredPosition3D = value),
            ["sizeDelta"] = LuaBind.Property((RectTransform r) => r.SizeDelta, (r, value) => r.SizeDelta = value),
            ["pivot"] = LuaBind.Property((RectTransform r) => r.Pivot, (r, value) => r.Pivot = value),
            ["offsetMin"] = LuaBind.Property((RectTransform r) => r.OffsetMin, (r, value) => r.OffsetMin = value),
            ["offsetMax"] = LuaBind.Property((RectTransform r) => r.OffsetMax, (r, value) => r.OffsetMax = value),
            ["rect"] = LuaBind.Getter((RectTransform r) => r.Rect),
        },
    };

    /// <summary><see cref="RectTransform.Axis"/> as numbers, for <c>SetSizeWithCurrentAnchors</c>.</summary>
    public static LuaClass AxisClass { get; } = LuaEnumClass.Of<RectTransform.Axis>("RectTransformAxis");

    /// <summary><see cref="RectTransform.Edge"/> as numbers, for <c>SetInsetAndSizeFromParentEdge</c>.</summary>
    public static LuaClass EdgeClass { get; } = LuaEnumClass.Of<RectTransform.Edge>("RectTransformEdge");
}
