using VornEngine.SceneGraph;

namespace VornEngine.UI;

/// <summary>
/// Runs layouts. A layout runs from a root — the topmost object of an unbroken chain of layout
/// groups — in four passes: widths wanted (children before parents), widths set (parents before
/// children), then the same for heights, so that a text's height can follow its new width.
/// Changes mark their layout dirty, and the engine runs dirty layouts once a frame before it
/// rebuilds the canvases; <see cref="RebuildNow"/> runs one at once.
/// </summary>
public static class Layout
{
    private static readonly List<ILayoutElement> s_elements = [];
    private static readonly List<ILayoutController> s_controllers = [];

    /// <summary>Runs the layout under <paramref name="rect"/> now.</summary>
    public static void RebuildNow(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Calculate(rect, horizontal: true);
        Control(rect, horizontal: true);
        Calculate(rect, horizontal: false);
        Control(rect, horizontal: false);
    }

    /// <summary>Marks the layout that <paramref name="rect"/> takes part in to run before the next frame is drawn.</summary>
    public static void MarkDirty(RectTransform rect)
    {
        // Marks made while a layout runs (sizes it set reaching layouts it does not cover) wait for
        // the next frame; a layout that sets what is already there marks nothing, so it settles.
        if (!EngineObject.IsAlive(rect) || rect.GameObject.Engine?.UI is not { } ui)
        {
            return;
        }
        RectTransform root = rect;
        while (root.Parent is RectTransform parent && HasActive<LayoutGroup>(parent))
        {
            root = parent;
        }
        if (HasActive<ILayoutController>(root))
        {
            ui.MarkLayoutDirty(root);
        }
    }

    /// <summary>The least size of <paramref name="rect"/> along an axis (0 horizontal, 1 vertical) its layout elements ask for.</summary>
    public static float GetMinSize(RectTransform rect, int axis) =>
        Property(rect, axis == 0 ? static e => e.MinWidth : static e => e.MinHeight, 0);

    /// <summary>The preferred size, never below the least size.</summary>
    public static float GetPreferredSize(RectTransform rect, int axis) => MathF.Max(
        GetMinSize(rect, axis), Property(rect, axis == 0 ? static e => e.PreferredWidth : static e => e.PreferredHeight, 0));

    public static float GetFlexibleSize(RectTransform rect, int axis) =>
        Property(rect, axis == 0 ? static e => e.FlexibleWidth : static e => e.FlexibleHeight, 0);

    public static float GetPreferredWidth(RectTransform rect) => GetPreferredSize(rect, 0);

    public static float GetPreferredHeight(RectTransform rect) => GetPreferredSize(rect, 1);

    private static float Property(RectTransform rect, Func<ILayoutElement, float> read, float fallback)
    {
        float result = fallback;
        int priority = int.MinValue;
        foreach (Component component in rect.GameObject.Components)
        {
            if (component is not ILayoutElement element || !component.IsActiveAndEnabled)
            {
                continue;
            }
            float value = read(element);
            if (value < 0 || element.LayoutPriority < priority)
            {
                continue;
            }
            if (element.LayoutPriority > priority)
            {
                priority = element.LayoutPriority;
                result = value;
            }
            else if (value > result)
            {
                result = value;
            }
        }
        return result;
    }

    private static void Calculate(RectTransform rect, bool horizontal)
    {
        if (!rect.GameObject.ActiveInHierarchy)
        {
            return;
        }
        if (HasActive<LayoutGroup>(rect))
        {
            foreach (Transform child in rect.Children)
            {
                if (child is RectTransform childRect)
                {
                    Calculate(childRect, horizontal);
                }
            }
        }
        int start = s_elements.Count;
        foreach (Component component in rect.GameObject.Components)
        {
            if (component is ILayoutElement element && component.IsActiveAndEnabled)
            {
                s_elements.Add(element);
            }
        }
        try
        {
            for (int i = start; i < s_elements.Count; i++)
            {
                if (horizontal)
                {
                    s_elements[i].MeasureHorizontal();
                }
                else
                {
                    s_elements[i].MeasureVertical();
                }
            }
        }
        finally
        {
            s_elements.RemoveRange(start, s_elements.Count - start);
        }
    }

    private static void Control(RectTransform rect, bool horizontal)
    {
        if (!rect.GameObject.ActiveInHierarchy)
        {
            return;
        }
        int start = s_controllers.Count;
        // A fitter sizes its own object before a group on it places the children in that size.
        foreach (Component component in rect.GameObject.Components)
        {
            if (component is SizeFitter fitter && component.IsActiveAndEnabled)
            {
                s_controllers.Add(fitter);
            }
        }
        foreach (Component component in rect.GameObject.Components)
        {
            if (component is ILayoutController controller and not SizeFitter && component.IsActiveAndEnabled)
            {
                s_controllers.Add(controller);
            }
        }
        if (s_controllers.Count == start)
        {
            return;
        }
        try
        {
            for (int i = start; i < s_controllers.Count; i++)
            {
                if (horizontal)
                {
                    s_controllers[i].ArrangeHorizontal();
                }
                else
                {
                    s_controllers[i].ArrangeVertical();
                }
            }
        }
        finally
        {
            s_controllers.RemoveRange(start, s_controllers.Count - start);
        }
        foreach (Transform child in rect.Children)
        {
            if (child is RectTransform childRect)
            {
                Control(childRect, horizontal);
            }
        }
    }

    private static bool HasActive<T>(RectTransform rect) where T : class
    {
        // Every change of a text or an image asks this; indexing keeps it free of enumerator allocations.
        IReadOnlyList<Component> components = rect.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T && components[i].IsActiveAndEnabled)
            {
                return true;
            }
        }
        return false;
    }
}
