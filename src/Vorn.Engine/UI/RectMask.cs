using VornEngine.SceneGraph;

namespace VornEngine.UI;

/// <summary>Clips everything below its object to its rectangle (a scissor rectangle on screen).</summary>
public sealed class RectMask : Component, IClipper
{
    protected internal override void OnCreate() => GameObject.MakeRectTransform();

    protected internal override void OnActivate() => CanvasTracking.TransformChanged(Transform);

    protected internal override void OnDeactivate() => CanvasTracking.TransformChanged(Transform);
}
