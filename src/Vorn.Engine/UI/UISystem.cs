using VornEngine.Logging;
using VornEngine.Rendering;
using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornEngine.UI;

/// <summary>
/// One engine's UI: its active canvases and the layouts waiting to run. In the frame, after the
/// after-frame calls, it runs the dirty layouts and rebuilds the dirty canvases; then it draws every
/// canvas through the render backend, lowest sorting order first.
/// </summary>
internal sealed class UISystem : ISceneObserver
{
    /// <summary>What the screen shows where no canvas draws.</summary>
    public static readonly Color ScreenClear = Color.Black;

    // A rebuild can dirty what was already rebuilt (a glyph atlas that grew moves every text's
    // texture coordinates); a second pass catches that in the same frame, and the bound keeps a
    // graphic that always dirties itself from stalling the frame.
    private const int MaxRebuildPasses = 3;

    private readonly List<Canvas> _active = [];
    private readonly List<Canvas> _order = [];
    private readonly HashSet<RectTransform> _dirtyLayouts = new(ReferenceEqualityComparer.Instance);
    private readonly List<RectTransform> _layoutWork = [];
    private string? _lastRenderError;

    public static UISystem? Of(Component component) => component.GameObject.Engine?.UI;

    public void Add(Canvas canvas) => _active.Add(canvas);

    public void Remove(Canvas canvas) => _active.Remove(canvas);

    public void MarkLayoutDirty(RectTransform root) => _dirtyLayouts.Add(root);

    void ISceneObserver.TransformChanged(Transform transform) => CanvasTracking.TransformChanged(transform);

    void ISceneObserver.ChildrenChanged(RectTransform parent) => Layout.MarkDirty(parent);

    /// <summary>The canvases that draw on their own, in drawing order.</summary>
    public IReadOnlyList<Canvas> DrawOrder()
    {
        _order.Clear();
        foreach (Canvas canvas in _active)
        {
            if (ReferenceEquals(canvas.DrawingCanvas, canvas))
            {
                // Insertion keeps canvases of equal order in the order they became active.
                int at = _order.Count;
                while (at > 0 && _order[at - 1].SortingOrder > canvas.SortingOrder)
                {
                    at--;
                }
                _order.Insert(at, canvas);
            }
        }
        return _order;
    }

    /// <summary>Runs the dirty layouts, then regenerates dirty meshes and batch lists.</summary>
    public void Rebuild()
    {
        RunLayouts();
        for (int pass = 0; pass < MaxRebuildPasses; pass++)
        {
            bool rebuilt = false;
            IReadOnlyList<Canvas> order = DrawOrder();
            for (int i = 0; i < order.Count; i++)
            {
                Canvas canvas = order[i];
                try
                {
                    rebuilt |= canvas.Rebuild();
                }
                catch (Exception e)
                {
                    EngineLog.Error($"canvas \"{canvas.Name}\" could not be rebuilt: {e}");
                }
            }
            if (!rebuilt)
            {
                return;
            }
        }
    }

    /// <summary>Draws every canvas. A backend that fails is logged (once while it keeps failing the same way) and the frame goes on.</summary>
    public void Render(IRenderBackend backend)
    {
        try
        {
            var screen = new RectInt(0, 0, backend.Width, backend.Height);
            backend.BeginTarget(null, ScreenClear);
            try
            {
                IReadOnlyList<Canvas> order = DrawOrder();
                for (int i = 0; i < order.Count; i++)
                {
                    order[i].Draw(backend, screen);
                }
            }
            finally
            {
                backend.EndTarget();
            }
            _lastRenderError = null;
        }
        catch (Exception e)
        {
            if (_lastRenderError != e.Message)
            {
                _lastRenderError = e.Message;
                EngineLog.Error($"drawing the frame failed: {e}");
            }
        }
    }

    private void RunLayouts()
    {
        // Layouts may dirty further layouts (a size set here reaches a group inside a stretched
        // child); those wait for the next frame rather than looping here.
        if (_dirtyLayouts.Count == 0)
        {
            return;
        }
        _layoutWork.Clear();
        _layoutWork.AddRange(_dirtyLayouts);
        _dirtyLayouts.Clear();
        foreach (RectTransform root in _layoutWork)
        {
            if (!EngineObject.IsAlive(root) || !root.GameObject.ActiveInHierarchy)
            {
                continue;
            }
            try
            {
                Layout.RebuildNow(root);
            }
            catch (Exception e)
            {
                EngineLog.Error($"layout of \"{root.Name}\" failed: {e}");
            }
        }
        _layoutWork.Clear();
    }
}
