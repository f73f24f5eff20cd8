/*
 * Measures and places a row or column of children with one routine per step, run once for each
 * axis (0 horizontal, 1 vertical). Layout calls the four passes in order: MeasureHorizontal
 * gathers the children and totals their widths, ArrangeHorizontal sets widths and positions, then
 * the vertical pair does the same for heights. The child list and the totals carry over between
 * passes, so arranging without measuring first works on stale data. Along the group's own
 * direction children share the room; across it each child is fitted alone.
 */
using System.Numerics;
using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornEngine.UI;

/// <summary>
/// Arranges the active children of its object in a row (<see cref="HorizontalLayoutGroup"/>) or a
/// column (<see cref="VerticalLayoutGroup"/>): inside the padding, with spacing between them, each
/// child sized from its min, preferred and flexible sizes when the group controls that axis, and
/// the whole arrangement aligned by <see cref="ChildAlignment"/> when it does not fill the room.
/// The group's own sizes are its children's, for the layout around it.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutController
{
    [Serialized] private RectOffset _padding;
    [Serialized] private float _spacing;
    [Serialized] private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    [Serialized] private bool _childControlWidth = true;
    [Serialized] private bool _childControlHeight = true;
    [Serialized] private bool _childForceExpandWidth = true;
    [Serialized] private bool _childForceExpandHeight = true;

    /// <summary>
    /// Filled by MeasureHorizontal only; the other three passes reuse it, so children added later
    /// wait for the next run.
    /// </summary>
    private readonly List<RectTransform> _children = [];
    /// <summary>
    /// Each total keeps width in X and height in Y, padding included in the least and preferred
    /// ones; all are zero until the first measure.
    /// </summary>
    private Vector2 _totalMin;
    private Vector2 _totalPreferred;
    private Vector2 _totalFlexible;

    private protected LayoutGroup(bool vertical)
    {
        IsVertical = vertical;
    }

    private protected bool IsVertical { get; }

    public RectOffset Padding
    {
        get => _padding;
        set => Set(ref _padding, value);
    }

    public float Spacing
    {
        get => _spacing;
        set => Set(ref _spacing, value);
    }

    public TextAnchor ChildAlignment
    {
        get => _childAlignment;
        set => Set(ref _childAlignment, value);
    }

    /// <summary>The group sets its children's widths (otherwise it only places them).</summary>
    public bool ChildControlWidth
    {
        get => _childControlWidth;
        set => Set(ref _childControlWidth, value);
    }

    public bool ChildControlHeight
    {
        get => _childControlHeight;
        set => Set(ref _childControlHeight, value);
    }

    /// <summary>Children share spare width even when none of them is flexible.</summary>
    public bool ChildForceExpandWidth
    {
        get => _childForceExpandWidth;
        set => Set(ref _childForceExpandWidth, value);
    }

    public bool ChildForceExpandHeight
    {
        get => _childForceExpandHeight;
        set => Set(ref _childForceExpandHeight, value);
    }

    public float MinWidth => _totalMin.X;

    public float PreferredWidth => _totalPreferred.X;

    public float FlexibleWidth => _totalFlexible.X;

    public float MinHeight => _totalMin.Y;

    public float PreferredHeight => _totalPreferred.Y;

    public float FlexibleHeight => _totalFlexible.Y;

    /// <summary>
    /// Below the default priority of a LayoutElement, so sizes given by hand on the same object win
    /// over the measured totals.
    /// </summary>
    public int LayoutPriority => 0;

    private RectTransform Rect => (RectTransform)Transform;

    public void MeasureHorizontal()
    {
        CollectChildren();
        CalculateAlongAxis(0);
    }

    public void MeasureVertical() => CalculateAlongAxis(1);

    public void ArrangeHorizontal() => SetChildrenAlongAxis(0);

    public void ArrangeVertical() => SetChildrenAlongAxis(1);

    protected internal override void OnCreate() => GameObject.MakeRectTransform();

    protected internal override void OnActivate() => Layout.MarkDirty(Rect);

    /// <summary>
    /// The group no longer arranges anything itself, so the mark starts at the parent, whose layout
    /// may have used this group's sizes.
    /// </summary>
    protected internal override void OnDeactivate()
    {
        if (Transform.Parent is RectTransform parent)
        {
            Layout.MarkDirty(parent);
        }
    }

    /// <summary>
    /// A new size of the group's rectangle changes the room its children share.
    /// </summary>
    protected internal override void OnRectChanged() => Layout.MarkDirty(Rect);

    private void CollectChildren()
    {
        _children.Clear();
        foreach (Transform child in Transform.Children)
        {
            if (child is RectTransform rect && child.GameObject.ActiveInHierarchy && !Ignored(rect))
            {
                _children.Add(rect);
            }
        }
    }

    /// <summary>
    /// A disabled LayoutElement has no say here, so its object is arranged like the others.
    /// </summary>
    private static bool Ignored(RectTransform rect) =>
        rect.GameObject.FindComponent<LayoutElement>() is { IsActiveAndEnabled: true, IgnoreLayout: true };

    private bool Controls(int axis) => axis == 0 ? _childControlWidth : _childControlHeight;

    private bool ForceExpands(int axis) => axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;

    private void CalculateAlongAxis(int axis)
    {
        float padding = axis == 0 ? _padding.Horizontal : _padding.Vertical;
        // True when this axis is the group's own direction: vertical for a column, horizontal for
        // a row.
        bool along = (axis == 1) == IsVertical;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        for (int i = 0; i < _children.Count; i++)
        {
            (float min, float preferred, float flexible) = ChildSizes(_children[i], axis);
            if (along)
            {
                // Spacing falls only between children: three of 50 with spacing 10 and padding 20
                // total 20 + 150 + 20 = 190.
                float gap = i > 0 ? _spacing : 0;
                totalMin += min + gap;
                totalPreferred += preferred + gap;
                totalFlexible += flexible;
            }
            else
            {
                // Across the direction children lie side by side, so the largest one decides, with
                // the padding counted once.
                totalMin = MathF.Max(totalMin, min + padding);
                totalPreferred = MathF.Max(totalPreferred, preferred + padding);
                totalFlexible = MathF.Max(totalFlexible, flexible);
            }
        }
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetAxis(ref _totalMin, axis, totalMin);
        SetAxis(ref _totalPreferred, axis, totalPreferred);
        SetAxis(ref _totalFlexible, axis, totalFlexible);
    }

    private (float Min, float Preferred, float Flexible) ChildSizes(RectTransform child, int axis)
    {
        if (!Controls(axis))
        {
            // A size the group does not control is both least and preferred, so squeezing cannot
            // change the slot; forced expansion can still widen it.
            float size = axis == 0 ? child.Rect.Width : child.Rect.Height;
            return (size, size, ForceExpands(axis) ? 1 : 0);
        }
        float min = Layout.GetMinSize(child, axis);
        float preferred = Layout.GetPreferredSize(child, axis);
        float flexible = Layout.GetFlexibleSize(child, axis);
        if (ForceExpands(axis))
        {
            // A floor rather than an override: a child with flexible size 3 still gets three times
            // the share of a forced one.
            flexible = MathF.Max(flexible, 1);
        }
        return (min, preferred, flexible);
    }

    private void SetChildrenAlongAxis(int axis)
    {
        Rect own = Rect.Rect;
        float size = axis == 0 ? own.Width : own.Height;
        float paddingStart = axis == 0 ? _padding.Left : _padding.Top;
        float padding = axis == 0 ? _padding.Horizontal : _padding.Vertical;
        float alignment = Alignment(axis);
        bool along = (axis == 1) == IsVertical;
        if (!along)
        {
            float inner = size - padding;
            foreach (RectTransform child in _children)
            {
                (float min, float preferred, float flexible) = ChildSizes(child, axis);
                // Math.Clamp throws if its lower bound exceeds the upper; preferred is never below
                // min, and the inner MathF.Max covers a room smaller than min. With room 100, min
                // 20 and preferred 60, a child gets 60, or 100 if flexible.
                float childSize = Controls(axis) ? Math.Clamp(inner, min, flexible > 0 ? MathF.Max(min, inner) : preferred) : (axis == 0 ? child.Rect.Width : child.Rect.Height);
                float offset = paddingStart + (inner - childSize) * alignment;
                Place(child, axis, offset, childSize);
            }
            return;
        }
        float totalMin = axis == 0 ? _totalMin.X : _totalMin.Y;
        float totalPreferred = axis == 0 ? _totalPreferred.X : _totalPreferred.Y;
        float totalFlexible = axis == 0 ? _totalFlexible.X : _totalFlexible.Y;
        float position = paddingStart;
        // Only without flexible children can room be left over; otherwise they take it all and
        // there is nothing to align.
        if (totalFlexible == 0 && totalPreferred < size)
        {
            position += (size - totalPreferred) * alignment;
        }
        // How far children grow from least to preferred size: totals of 100 and 200 in a size of
        // 150 give 0.5. Below the least total it stays 0 and the children overflow. Equal totals
        // would divide by zero, hence the separate case.
        float minToPreferred = totalMin == totalPreferred ? 0 : Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0, 1);
        // Room beyond the preferred total, per unit of flexible size: 300 against 200 with 2 units
        // gives 50 each.
        float perFlexible = size > totalPreferred && totalFlexible > 0 ? (size - totalPreferred) / totalFlexible : 0;
        foreach (RectTransform child in _children)
        {
            (float min, float preferred, float flexible) = ChildSizes(child, axis);
            float childSize = min + (preferred - min) * minToPreferred + flexible * perFlexible;
            if (!Controls(axis))
            {
                // The child keeps its size and is aligned inside its slot, while the next position
                // still advances by the whole slot.
                float kept = axis == 0 ? child.Rect.Width : child.Rect.Height;
                Place(child, axis, position + (childSize - kept) * alignment, kept);
            }
            else
            {
                Place(child, axis, position, childSize);
            }
            position += childSize + _spacing;
        }
    }

    /// <summary>0 at the start of the axis (left, top), 1 at its end.</summary>
    private float Alignment(int axis)
    {
        // Relies on the enum's numbering in rows of three: value 5 gives 5 % 3 = 2, so 1 across,
        // and 5 / 3 = 1 in whole numbers, so 0.5 down.
        int index = (int)_childAlignment;
        return axis == 0 ? index % 3 * 0.5f : index / 3 * 0.5f;
    }

    /// <summary>
    /// Insets count from the left or top edge, so a column fills downwards from its first child.
    /// </summary>
    private static void Place(RectTransform child, int axis, float inset, float size) =>
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, inset, size);

    /// <summary>
    /// Writes one component only, so the width totals survive the vertical pass.
    /// </summary>
    private static void SetAxis(ref Vector2 vector, int axis, float value)
    {
        if (axis == 0)
        {
            vector.X = value;
        }
        else
        {
            vector.Y = value;
        }
    }

    /// <summary>
    /// Equal values return early, so repeating a setting every frame causes no layout run. While
    /// inactive the value is only stored; OnActivate marks the layout.
    /// </summary>
    private protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }
        field = value;
        if (IsActiveAndEnabled)
        {
            Layout.MarkDirty(Rect);
        }
    }
}
