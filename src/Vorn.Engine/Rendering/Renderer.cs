using VornEngine.SceneGraph;

namespace VornEngine.Rendering;

/// <summary>
/// Something cameras draw in the world, before their canvases: a mesh or particles, each with
/// its materials. <see cref="SharedMaterial"/> is the first of <see cref="SharedMaterials"/>.
/// </summary>
public abstract class Renderer : Component
{
    private Material?[] _materials = [];
    private int _sortingOrder;

    /// <summary>Renderers draw in ascending order; among equal orders, the one active first draws first.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value)
            {
                return;
            }
            _sortingOrder = value;
            if (IsActiveAndEnabled)
            {
                SceneRenderers.Of(this)?.Reorder(this);
            }
        }
    }

    /// <summary>The renderer's materials, shared with everything else that uses them.</summary>
    public Material?[] SharedMaterials
    {
        get => _materials;
        set => _materials = value ?? [];
    }

    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0)
            {
                _materials = [value];
            }
            else
            {
                _materials[0] = value;
            }
        }
    }

    /// <summary>Draws through <paramref name="camera"/> into the current target, clipped to <paramref name="area"/>.</summary>
    internal abstract void Draw(Camera camera, IRenderBackend backend, Values.RectInt area, RendererBuffers buffers);

    protected internal override void OnActivate() => SceneRenderers.Of(this)?.Add(this);

    protected internal override void OnDeactivate() => SceneRenderers.Of(this)?.Remove(this);
}
