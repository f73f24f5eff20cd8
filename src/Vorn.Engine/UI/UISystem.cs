using System.Numerics;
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

    private static readonly int[] s_quadIndices = [0, 1, 2, 2, 3, 0];

    // A rebuild can dirty what was already rebuilt (a glyph atlas that grew moves every text's
    // texture coordinates); a second pass catches that in the same frame, and the bound keeps a
    // graphic that always dirties itself from stalling the frame.
    private const int MaxRebuildPasses = 3;

    private readonly List<Canvas> _active = [];
    private readonly RendererBuffers _rendererBuffers = new();
    private readonly List<Camera> _cameraOrder = [];
    private readonly List<ICameraPostEffect> _effects = [];
    private readonly List<(Camera Camera, RenderTarget Picture)> _pictures = [];
    private readonly Vertex[] _quad = new Vertex[4];
    private readonly ScaledDrawing _scaled = new();
    private RenderContext? _context;
    private readonly List<Canvas> _order = [];
    private readonly HashSet<RectTransform> _dirtyLayouts = new(ReferenceEqualityComparer.Instance);
    private readonly List<RectTransform> _layoutWork = [];
    private string? _lastRenderError;

    public static UISystem? Of(Component component) => component.GameObject.Engine?.UI;

    public void Add(Canvas canvas) => _active.Add(canvas);

    public void Remove(Canvas canvas) => _active.Remove(canvas);

    /// <summary>The cameras and renderers that draw before the overlay canvases.</summary>
    public SceneRenderers Renderers { get; } = new();

    public void MarkLayoutDirty(RectTransform root) => _dirtyLayouts.Add(root);

    void ISceneObserver.TransformChanged(Transform transform) => CanvasTracking.TransformChanged(transform);

    void ISceneObserver.TransformMoved(Transform transform) => CanvasTracking.TransformMoved(transform);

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

    /// <summary>
    /// Draws the frame: first the pictures of cameras that render into a texture or through
    /// post-effects, then the screen: each screen camera's picture or canvases in depth order,
    /// then the overlay canvases. A backend that fails is logged (once while it keeps failing the
    /// same way) and the frame goes on.
    /// </summary>
    public void Render(IRenderBackend backend)
    {
        try
        {
            var screen = new RectInt(0, 0, backend.Width, backend.Height);
            IReadOnlyList<Canvas> order = DrawOrder();
            IReadOnlyList<Camera> cameras = CameraOrder();
            _context ??= new RenderContext(backend);
            _pictures.Clear();
            try
            {
                for (int i = 0; i < cameras.Count; i++)
                {
                    RenderOffScreen(cameras[i], order);
                }
                backend.BeginTarget(null, ScreenClear);
                try
                {
                    DrawScreen(backend, screen, order, cameras);
                }
                finally
                {
                    backend.EndTarget();
                }
            }
            finally
            {
                foreach ((_, RenderTarget picture) in _pictures)
                {
                    _context.ReleaseTemporary(picture);
                }
                _context.EndFrame();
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

    private IReadOnlyList<Camera> CameraOrder()
    {
        _cameraOrder.Clear();
        IReadOnlyList<Camera> cameras = Renderers.Cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            Camera camera = cameras[i];
            int at = _cameraOrder.Count;
            while (at > 0 && _cameraOrder[at - 1].Depth > camera.Depth)
            {
                at--;
            }
            _cameraOrder.Insert(at, camera);
        }
        return _cameraOrder;
    }

    /// <summary>
    /// Renders a camera that has a target texture or post-effects: its canvases into a picture of
    /// its own, then each effect from one picture into the next. A screen camera's last picture
    /// waits in <see cref="_pictures"/> to be drawn onto the screen. A single effect that works on
    /// a reduced copy gets the camera rendered at that size, and its small result is stretched
    /// where it goes.
    /// </summary>
    private void RenderOffScreen(Camera camera, IReadOnlyList<Canvas> order)
    {
        RenderContext context = _context!;
        IRenderBackend backend = context.Backend;
        _effects.Clear();
        IReadOnlyList<Component> components = camera.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ICameraPostEffect effect && components[i].IsActiveAndEnabled)
            {
                _effects.Add(effect);
            }
        }
        RenderTarget? texture = EngineObject.IsAlive(camera.TargetTexture) ? camera.TargetTexture!.TargetOn(backend) : null;
        if (texture is null && _effects.Count == 0)
        {
            return;
        }
        int width = texture?.Width ?? backend.Width;
        int height = texture?.Height ?? backend.Height;
        int reduction = _effects.Count == 1 && _effects[0] is IReducingPostEffect only ? Math.Clamp(only.SourceReduction, 0, 30) : 0;
        RenderTarget picture = _effects.Count == 0 ? texture! : context.GetTemporary(Math.Max(1, width >> reduction), Math.Max(1, height >> reduction));
        IRenderBackend drawing = reduction == 0
            ? backend
            : _scaled.Over(backend, new Vector2((float)picture.Width / width, (float)picture.Height / height));
        backend.BeginTarget(picture, camera.ClearsColour ? camera.BackgroundColor : Color.Clear);
        try
        {
            DrawRenderers(drawing, new RectInt(0, 0, width, height), camera);
            DrawCanvases(drawing, new RectInt(0, 0, width, height), order, camera);
        }
        finally
        {
            backend.EndTarget();
        }
        for (int i = 0; i < _effects.Count; i++)
        {
            ICameraPostEffect effect = _effects[i];
            RenderTarget next = i == _effects.Count - 1 && effect is IReducingPostEffect reducing
                ? RenderReduced(reducing, picture, reduction, camera)
                : RenderEffect(effect, picture, camera, width, height);
            context.ReleaseTemporary(picture);
            picture = next;
        }
        if (texture is not null)
        {
            if (!ReferenceEquals(picture, texture))
            {
                backend.Blit(picture, texture, null, 0);
                context.ReleaseTemporary(picture);
            }
            return;
        }
        _pictures.Add((camera, picture));
    }

    private RenderTarget RenderEffect(ICameraPostEffect effect, RenderTarget picture, Camera camera, int width, int height)
    {
        RenderTarget next = _context!.GetTemporary(width, height);
        try
        {
            effect.OnRenderImage(picture, next, _context);
        }
        catch (Exception e)
        {
            EffectFailed(effect, camera, e);
            _context.Backend.Blit(picture, next, null, 0);
        }
        return next;
    }

    private RenderTarget RenderReduced(IReducingPostEffect effect, RenderTarget picture, int reduction, Camera camera)
    {
        try
        {
            return effect.OnRenderReduced(picture, reduction, _context!);
        }
        catch (Exception e)
        {
            EffectFailed(effect, camera, e);
            RenderTarget next = _context!.GetTemporary(picture.Width, picture.Height);
            _context.Backend.Blit(picture, next, null, 0);
            return next;
        }
    }

    private static void EffectFailed(ICameraPostEffect effect, Camera camera, Exception e) =>
        EngineLog.Error($"post-effect {effect.GetType().Name} on camera \"{camera.Name}\" failed: {e}");

    private void DrawScreen(IRenderBackend backend, RectInt screen, IReadOnlyList<Canvas> order, IReadOnlyList<Camera> cameras)
    {
        for (int i = 0; i < cameras.Count; i++)
        {
            Camera camera = cameras[i];
            if (EngineObject.IsAlive(camera.TargetTexture))
            {
                continue;
            }
            RenderTarget? picture = PictureOf(camera);
            if (picture is not null)
            {
                backend.DrawTarget(picture, null, screen, ScreenQuad(screen, Color.White), s_quadIndices);
                continue;
            }
            if (camera.ClearsColour && camera.BackgroundColor.A > 0)
            {
                backend.Draw(null, screen, ScreenQuad(screen, camera.BackgroundColor), s_quadIndices);
            }
            DrawRenderers(backend, screen, camera);
            DrawCanvases(backend, screen, order, camera);
        }
        DrawCanvases(backend, screen, order, null);
    }

    private RenderTarget? PictureOf(Camera camera)
    {
        foreach ((Camera owner, RenderTarget picture) in _pictures)
        {
            if (ReferenceEquals(owner, camera))
            {
                return picture;
            }
        }
        return null;
    }

    private void DrawRenderers(IRenderBackend backend, RectInt area, Camera camera)
    {
        IReadOnlyList<Renderer> renderers = Renderers.InDrawOrder();
        for (int i = 0; i < renderers.Count; i++)
        {
            Renderer renderer = renderers[i];
            try
            {
                renderer.Draw(camera, backend, area, _rendererBuffers);
            }
            catch (Exception e)
            {
                EngineLog.Error($"renderer \"{renderer.Name}\" could not be drawn: {e}");
            }
        }
    }

    private static void DrawCanvases(IRenderBackend backend, RectInt area, IReadOnlyList<Canvas> order, Camera? camera)
    {
        for (int i = 0; i < order.Count; i++)
        {
            if (ReferenceEquals(order[i].DrawnBy, camera))
            {
                order[i].Draw(backend, area);
            }
        }
    }

    private Vertex[] ScreenQuad(RectInt screen, Color colour)
    {
        Color32 c = (Color32)colour;
        _quad[0] = new Vertex(new Vector2(screen.X, screen.Y), new Vector2(0, 0), c);
        _quad[1] = new Vertex(new Vector2(screen.X, screen.YMax), new Vector2(0, 1), c);
        _quad[2] = new Vertex(new Vector2(screen.XMax, screen.YMax), new Vector2(1, 1), c);
        _quad[3] = new Vertex(new Vector2(screen.XMax, screen.Y), new Vector2(1, 0), c);
        return _quad;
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
