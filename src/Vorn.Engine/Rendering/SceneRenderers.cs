using VornEngine.SceneGraph;

namespace VornEngine.Rendering;

/// <summary>The active cameras and renderers of one engine run, in the order they became active; the frame draws through them.</summary>
internal sealed class SceneRenderers
{
    private readonly List<Camera> _cameras = [];
    private readonly List<Renderer> _renderers = [];

    public IReadOnlyList<Camera> Cameras => _cameras;

    public IReadOnlyList<Renderer> Renderers => _renderers;

    public static SceneRenderers? Of(Component component) => component.GameObject.Engine?.Renderers;

    public void Add(Camera camera) => _cameras.Add(camera);

    public void Remove(Camera camera) => _cameras.Remove(camera);

    public void Add(Renderer renderer) => _renderers.Add(renderer);

    public void Remove(Renderer renderer) => _renderers.Remove(renderer);
}
