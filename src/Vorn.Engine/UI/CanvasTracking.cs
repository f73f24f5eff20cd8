using VornEngine.SceneGraph;

namespace VornEngine.UI;

/// <summary>How changes of transforms reach the canvas that draws them.</summary>
internal static class CanvasTracking
{
    /// <summary>Marks the canvas that draws <paramref name="transform"/> for a new batch list.</summary>
    public static void TransformChanged(Transform transform)
    {
        if (Canvas.ActiveCount == 0)
        {
            return;
        }
        FindCanvas(transform)?.MarkBatchesDirty();
    }

    /// <summary>The canvas that draws <paramref name="transform"/> moves what it draws below it, without a new batch list.</summary>
    public static void TransformMoved(Transform transform)
    {
        if (Canvas.ActiveCount == 0)
        {
            return;
        }
        FindCanvas(transform)?.NoteMoved(transform);
    }

    /// <summary>The nearest active canvas on the transform or above it.</summary>
    public static Canvas? FindCanvas(Transform transform)
    {
        for (Transform? t = transform; t is not null; t = t.Parent)
        {
            if (t.SubtreeOwner is Canvas { IsActiveAndEnabled: true } canvas)
            {
                return canvas;
            }
        }
        return null;
    }
}
