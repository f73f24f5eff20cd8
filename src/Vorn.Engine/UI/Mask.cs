using VornEngine.SceneGraph;

namespace VornEngine.UI;

/// <summary>
/// Clips everything below its object to the rectangle of the graphic on it, and draws that graphic
/// unless <see cref="ShowMaskGraphic"/> is off. The clip is the rectangle's scissor on screen.
/// </summary>
public sealed class Mask : Component, IClipper
{
    [Serialized] private bool _showMaskGraphic = true;

    public bool ShowMaskGraphic
    {
        get => _showMaskGraphic;
        set
        {
            _showMaskGraphic = value;
            CanvasTracking.TransformChanged(Transform);
        }
    }

    protected internal override void OnCreate() => GameObject.MakeRectTransform();

    protected internal override void OnActivate() => CanvasTracking.TransformChanged(Transform);

    protected internal override void OnDeactivate() => CanvasTracking.TransformChanged(Transform);
}
