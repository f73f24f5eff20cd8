using VornEngine.SceneGraph;

namespace VornEngine.Rendering;

/// <summary>The active cameras and renderers of one engine run; the frame draws through them.</summary>
internal sealed class SceneRenderers
{
    private readonly List<Camera> _cameras = [];
    private readonly List<Renderer> _renderers = [];
    private readonly List<Renderer> _drawOrder = [];

    public IReadOnlyList<Camera> Cameras => _cameras;

    public IReadOnlyList<Renderer> Renderers => _renderers;

    public static SceneRenderers? Of(Component component) => component.GameObject.Engine?.Renderers;

    public void Add(Camera camera) => _cameras.Add(camera);

    public void Remove(Camera camera) => _cameras.Remove(camera);

    /// <summary>Puts the renderer after every renderer of its order or below, so equal orders keep the order they became active in.</summary>
    public void Add(Renderer renderer)
    {
        int index = _renderers.Count;
        while (index > 0 && _renderers[index - 1].SortingOrder > renderer.SortingOrder)
        {
            index--;
        }
        _renderers.Insert(index, renderer);
    }

    public void Remove(Renderer renderer) => _renderers.Remove(renderer);

    /// <summary>Moves a renderer whose sorting order changed to its new place, last among its equals.</summary>
    public void Reorder(Renderer renderer)
    {
        if (_renderers.Remove(renderer))
        {
            Add(renderer);
        }
    }

    /// <summary>
    /// The renderers by their materials' queues, lowest first; equal queues keep their sorting order,
    /// and equal orders the order they became active in. An insertion sort into a list kept between frames: a handful of renderers, mostly in
    /// order already, and nothing allocated.
    /// </summary>
    public IReadOnlyList<Renderer> InDrawOrder()
    {
        _drawOrder.Clear();
        foreach (Renderer renderer in _renderers)
        {
            int queue = renderer.DrawQueue;
            int at = _drawOrder.Count;
            while (at > 0 && _drawOrder[at - 1].DrawQueue > queue)
            {
                at--;
            }
            _drawOrder.Insert(at, renderer);
        }
        return _drawOrder;
    }
}
