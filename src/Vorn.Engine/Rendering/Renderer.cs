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
    private bool _ownsMaterials;

    /// <summary>The renderer's materials, shared with everything else that uses them.</summary>
    public Material?[] SharedMaterials
    {
        get => _materials;
        set
        {
            _materials = value ?? [];
            _ownsMaterials = false;
        }
    }

    /// <summary>
    /// The renderer's own materials: the first use replaces each shared material with a copy that
    /// belongs to this renderer alone, so changing them leaves every other user of the originals as it was.
    /// </summary>
    public Material?[] Materials
    {
        get
        {
            if (!_ownsMaterials)
            {
                _materials = Array.ConvertAll(_materials, static m => m is null ? null : new Material(m));
                _ownsMaterials = true;
            }
            return _materials;
        }
    }

    /// <summary>The queue the renderer draws in: that of its first material, or the geometry queue without one.</summary>
    internal int DrawQueue => SharedMaterial?.DrawQueue ?? Material.GeometryQueue;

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
