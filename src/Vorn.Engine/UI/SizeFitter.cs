/*
 * Resizes its object's rectangle, axis by axis, to the minimum or preferred size that Layout
 * reports for it. Activation, a changed rectangle or a changed mode only marks the transform
 * dirty; the resizing itself happens in the two Arrange methods, through Fit.
 */
using VornEngine.SceneGraph;

namespace VornEngine.UI;

/// <summary>Sizes its own object to the layout sizes of what is on it (a text's preferred size, a group's total).</summary>
public sealed class SizeFitter : Component, ILayoutController
{
    [Serialized] private FitMode _horizontalFit;
    [Serialized] private FitMode _verticalFit;

    /// <summary>What size a fitted axis takes.</summary>
    public enum FitMode
    {
        /// <summary>The axis is left as it is.</summary>
        Unconstrained,

        MinSize,

        PreferredSize,
    }

    public FitMode HorizontalFit
    {
        get => _horizontalFit;
        set => Set(ref _horizontalFit, value);
    }

    public FitMode VerticalFit
    {
        get => _verticalFit;
        set => Set(ref _verticalFit, value);
    }

    public void ArrangeHorizontal() => Fit(RectTransform.Axis.Horizontal, _horizontalFit);

    /// <summary>
    /// Belongs after ArrangeHorizontal: a wrapping Text computes its preferred height from the
    /// rectangle's current width, so an earlier call would fit the old width.
    /// </summary>
    public void ArrangeVertical() => Fit(RectTransform.Axis.Vertical, _verticalFit);

    /// <summary>
    /// The casts to RectTransform in this class rely on this conversion.
    /// </summary>
    protected internal override void OnCreate() => GameObject.MakeRectTransform();

    protected internal override void OnActivate() => Layout.MarkDirty((RectTransform)Transform);

    protected internal override void OnRectChanged() => Layout.MarkDirty((RectTransform)Transform);

    /// <summary>
    /// Unconstrained has no case, so that axis keeps its size.
    /// </summary>
    private void Fit(RectTransform.Axis axis, FitMode mode)
    {
        var rect = (RectTransform)Transform;
        int index = (int)axis;
        switch (mode)
        {
            case FitMode.MinSize:
                rect.SetSizeWithCurrentAnchors(axis, Layout.GetMinSize(rect, index));
                break;
            case FitMode.PreferredSize:
                rect.SetSizeWithCurrentAnchors(axis, Layout.GetPreferredSize(rect, index));
                break;
        }
    }

    private void Set(ref FitMode field, FitMode value)
    {
        if (field == value)
        {
            return;
        }
        field = value;
        // While inactive only the field changes; OnActivate requests the layout later.
        if (IsActiveAndEnabled)
        {
            Layout.MarkDirty((RectTransform)Transform);
        }
    }
}
