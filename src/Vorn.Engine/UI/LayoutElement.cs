/*
 * Holds layout sizes as plain settings for Layout to read when it asks what an object wants along
 * an axis. Nothing is measured here: among the active elements on the object, Layout takes the
 * non-negative size of the highest priority, and the larger one on a tie. Setters, activation and
 * deactivation mark the layout dirty, so a change takes effect at its next run.
 */
using VornEngine.SceneGraph;

namespace VornEngine.UI;

/// <summary>
/// Sizes given by hand for the layout around an object, over what its graphics would say
/// (priority 1). A negative size leaves that one to the others; <see cref="IgnoreLayout"/> takes the
/// object out of its parent's layout group.
/// </summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    [Serialized] private bool _ignoreLayout;
    /// <summary>
    /// Zero is an answer, while -1 is passed over: a preferred width of 0 at priority 1 beats a
    /// group's 250 at priority 0, though the least size still holds.
    /// </summary>
    [Serialized] private float _minWidth = -1f;
    [Serialized] private float _minHeight = -1f;
    [Serialized] private float _preferredWidth = -1f;
    [Serialized] private float _preferredHeight = -1f;
    [Serialized] private float _flexibleWidth = -1f;
    [Serialized] private float _flexibleHeight = -1f;
    [Serialized] private int _layoutPriority = 1;

    public bool IgnoreLayout
    {
        get => _ignoreLayout;
        set => Set(ref _ignoreLayout, value);
    }

    public float MinWidth
    {
        get => _minWidth;
        set => Set(ref _minWidth, value);
    }

    public float MinHeight
    {
        get => _minHeight;
        set => Set(ref _minHeight, value);
    }

    public float PreferredWidth
    {
        get => _preferredWidth;
        set => Set(ref _preferredWidth, value);
    }

    public float PreferredHeight
    {
        get => _preferredHeight;
        set => Set(ref _preferredHeight, value);
    }

    public float FlexibleWidth
    {
        get => _flexibleWidth;
        set => Set(ref _flexibleWidth, value);
    }

    public float FlexibleHeight
    {
        get => _flexibleHeight;
        set => Set(ref _flexibleHeight, value);
    }

    public int LayoutPriority
    {
        get => _layoutPriority;
        set => Set(ref _layoutPriority, value);
    }

    /// <summary>
    /// Empty because the sizes are settings, with nothing to work out from children or content.
    /// </summary>
    public void MeasureHorizontal()
    {
    }

    public void MeasureVertical()
    {
    }

    protected internal override void OnCreate() => GameObject.MakeRectTransform();

    protected internal override void OnActivate() => Layout.MarkDirty((RectTransform)Transform);

    protected internal override void OnDeactivate() => Layout.MarkDirty((RectTransform)Transform);

    /// <summary>
    /// An equal value marks nothing, and a disabled element only stores, since OnActivate marks the
    /// layout later.
    /// </summary>
    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }
        field = value;
        if (IsActiveAndEnabled)
        {
            Layout.MarkDirty((RectTransform)Transform);
        }
    }
}
