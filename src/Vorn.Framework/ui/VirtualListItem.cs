using VornEngine.Lua;
using VornEngine.SceneGraph;
using VornEngine.UI;

namespace VornFramework;

/// <summary>
/// One row instance of a <see cref="VirtualList"/>: which data row it shows, which template it came
/// from, its measured size along the list's axis (spacing included) and the script table its
/// initialize callback returned, which it owns and releases when destroyed.
/// </summary>
public sealed class VirtualListItem : Component
{
    private RectTransform? _rectTransform;

    /// <summary>The data row the instance shows now.</summary>
    public int index;

    /// <summary>The template it was made from; fixed for its life.</summary>
    public int prefabIndex;

    /// <summary>The script table of this instance.</summary>
    public LuaTable? luaTarget;

    /// <summary>Its last measured size along the list's axis, spacing included.</summary>
    public float size { get; private set; }

    public RectTransform rectTransform => _rectTransform ??= GameObject.MakeRectTransform();

    /// <summary>
    /// Measures the instance: the preferred height (vertical) or width of its layout element, or its
    /// rect's size along the axis when that is 0, plus the spacing. A size that is not a finite number
    /// counts as 0, so a broken row cannot poison the list's sums.
    /// </summary>
    public float CalculateSize(float spacing, bool isVertical)
    {
        float measured = 0;
        if (FindComponent<LayoutElement>() is { } element)
        {
            measured = isVertical ? element.PreferredHeight : element.PreferredWidth;
        }
        if (!float.IsFinite(measured) || measured <= 0)
        {
            measured = isVertical ? rectTransform.SizeDelta.Y : rectTransform.SizeDelta.X;
        }
        if (!float.IsFinite(measured) || measured < 0)
        {
            measured = 0;
        }
        size = measured + (float.IsFinite(spacing) ? spacing : 0);
        return size;
    }

    protected override void OnDestroyed()
    {
        if (luaTarget is { IsAlive: true } target)
        {
            target.Dispose();
        }
        luaTarget = null;
    }
}
