using VornEngine.Rendering;
using VornEngine.SceneGraph;

namespace VornFramework;

/// <summary>
/// Puts the materials of the renderer on its object into a render queue when it is created: the
/// shared materials (every renderer using them follows), or this renderer's own copies.
/// </summary>
public sealed class RenderQueue : Component
{
    /// <summary>Which materials the queue is set on.</summary>
    public enum MaterialType
    {
        Shared = 0,
        Instance = 1,
    }

    [Serialized] private int _renderQueue = -1;
    [Serialized] private MaterialType _targetMaterial;

    /// <summary>The queue to set; setting it after creation applies it at once.</summary>
    public int Queue
    {
        get => _renderQueue;
        set
        {
            _renderQueue = value;
            Apply();
        }
    }

    /// <summary>Which materials take the queue; setting it after creation applies the queue to those at once.</summary>
    public MaterialType TargetMaterial
    {
        get => _targetMaterial;
        set
        {
            _targetMaterial = value;
            Apply();
        }
    }

    protected override void OnCreate() => Apply();

    private void Apply()
    {
        if (FindComponent<Renderer>() is not { } renderer)
        {
            return;
        }
        Material?[] materials = _targetMaterial == MaterialType.Instance ? renderer.Materials : renderer.SharedMaterials;
        foreach (Material? material in materials)
        {
            if (material is not null)
            {
                material.RenderQueue = _renderQueue;
            }
        }
    }
}
