using VornEngine.Rendering;
using VornEngine.SceneGraph;
using VornEngine.UI;

namespace VornFramework;

/// <summary>
/// One screen layer: the canvas it draws on, the camera that draws it, the object its screens go
/// under, its name (its object's) and its camera's depth, both taken when it is created.
/// </summary>
public sealed class ViewLayer : Component
{
    [Serialized] private Canvas? _layerCanvas;
    [Serialized] private Camera? _layerCamera;
    [Serialized] private Transform? _layerContainer;

    public Canvas? layerCanvas
    {
        get => _layerCanvas;
        set => _layerCanvas = value;
    }

    public Camera? layerCamera
    {
        get => _layerCamera;
        set => _layerCamera = value;
    }

    public Transform? layerContainer
    {
        get => _layerContainer;
        set => _layerContainer = value;
    }

    public string layerName { get; private set; } = "";

    public float cameraDepth { get; private set; }

    protected override void OnCreate()
    {
        layerName = GameObject.Name;
        cameraDepth = EngineObject.IsAlive(_layerCamera) ? _layerCamera!.Depth : 0f;
    }
}
