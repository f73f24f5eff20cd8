using System.Numerics;
using VornEngine.Device;
using VornEngine.Rendering;
using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornEngine.UI;

/// <summary>
/// The root of a UI hierarchy, drawn over the screen. A canvas at the top (not under another
/// canvas) covers the whole device screen, scaled by its <see cref="CanvasScaler"/>. A canvas under
/// another one is part of it, unless it overrides the sorting: then it draws its own batches at its
/// own <see cref="SortingOrder"/>. Canvases draw in ascending sorting order; among equal orders, the one active first draws first.
/// Batches are rebuilt only when something under the canvas changed.
/// </summary>
public sealed class Canvas : Component
{
    [Serialized] private int _sortingOrder;
    [Serialized] private bool _overrideSorting;
    [Serialized] private RenderMode _renderMode;
    private Camera? _worldCamera;

    // Changes past which writing them one by one costs more than building the whole list again.
    private const int MaxPendingChanges = 256;

    private readonly CanvasBatcher _batcher = new();
    private bool _batchesDirty = true;

    // What changed since the last rebuild when nothing needs the whole list built again: graphics
    // whose meshes changed and transforms that moved, each once. A rebuild takes them out first,
    // so that changes made during it wait for the next pass.
    private List<Graphic> _changed = [];
    private List<Graphic> _changedWork = [];
    private readonly HashSet<Graphic> _changedSet = new(ReferenceEqualityComparer.Instance);
    private List<Transform> _moved = [];
    private List<Transform> _movedWork = [];
    private HashSet<Transform> _movedSet = new(ReferenceEqualityComparer.Instance);
    private HashSet<Transform> _movedWorkSet = new(ReferenceEqualityComparer.Instance);
    private float _scaleFactor = 1f;

    /// <summary>Active canvases of every engine; zero lets transform changes skip the canvas search.</summary>
    internal static int ActiveCount { get; private set; }

    public int SortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = value;
    }

    /// <summary>A canvas under another one draws on its own, at its own sorting order.</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set
        {
            if (_overrideSorting == value)
            {
                return;
            }
            _overrideSorting = value;
            ParentCanvas?.MarkBatchesDirty();
            MarkBatchesDirty();
        }
    }

    /// <summary>Whether the canvas (when it is a root canvas) draws over the screen or through its camera.</summary>
    public RenderMode RenderMode
    {
        get => _renderMode;
        set
        {
            _renderMode = value;
            FitScreen();
        }
    }

    /// <summary>The camera that draws the canvas in camera space; without a live one the canvas draws as an overlay.</summary>
    public Camera? WorldCamera
    {
        get => _worldCamera;
        set
        {
            _worldCamera = value;
            FitScreen();
        }
    }

    /// <summary>The camera that draws this canvas now, or null when it is drawn over the screen.</summary>
    internal Camera? DrawnBy
    {
        get
        {
            Canvas root = RootCanvas;
            return root._renderMode == RenderMode.ScreenSpaceCamera && root._worldCamera is { IsActiveAndEnabled: true } camera ? camera : null;
        }
    }

    /// <summary>True for a canvas with no active canvas above it.</summary>
    public bool IsRootCanvas => ParentCanvas is null;

    /// <summary>Screen pixels per canvas unit: set by the canvas scaler on a root canvas, inherited below.</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? _scaleFactor : RootCanvas._scaleFactor;
        set
        {
            if (!(value > 0) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "a canvas scale factor is a positive number");
            }
            if (_scaleFactor == value)
            {
                return;
            }
            _scaleFactor = value;
            if (IsRootCanvas)
            {
                FitScreen();
                // Text is rasterised at its size on screen, so a new scale gives every text new glyphs.
                MarkAllGraphicsDirty(Transform);
            }
        }
    }

    public Canvas RootCanvas => ParentCanvas?.RootCanvas ?? this;

    /// <summary>The canvas whose batch list holds this canvas's graphics.</summary>
    internal Canvas DrawingCanvas => IsRootCanvas || _overrideSorting ? this : ParentCanvas!.DrawingCanvas;

    internal Canvas? ParentCanvas => Transform.Parent is { } parent ? CanvasTracking.FindCanvas(parent) : null;

    /// <summary>The batches of the last rebuild, for the renderer and for tests.</summary>
    internal IReadOnlyList<DrawBatch> Batches => _batcher.Batches;

    /// <summary>How many draw batches the canvas's last rebuild produced.</summary>
    public int BatchCount => _batcher.Batches.Count;

    /// <summary>How many graphic meshes were generated since the canvas was made (dirty graphics only).</summary>
    public long MeshRebuilds => _batcher.MeshRebuilds;

    /// <summary>How many times the canvas built its whole batch list, rather than writing changes where they lie.</summary>
    public long BatchListRebuilds => _batcher.ListRebuilds;

    internal bool BatchesDirty => _batchesDirty || _changed.Count > 0 || _moved.Count > 0;

    /// <summary>How many graphics the last rebuild drew.</summary>
    internal int DrawnGraphics => _batcher.DrawnGraphics;

    /// <summary>The buffers of the last rebuild, for comparing an updated list with a whole rebuild.</summary>
    internal CanvasBatcher Batcher => _batcher;

    internal void MarkBatchesDirty()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }
        Canvas drawing = DrawingCanvas;
        drawing.MarkWholeListDirty();
        if (!ReferenceEquals(drawing, this))
        {
            _batchesDirty = true;
        }
    }

    /// <summary>The mesh of <paramref name="graphic"/> changed; if only its vertices did, the next rebuild writes just those.</summary>
    internal void NoteGraphicChanged(Graphic graphic)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }
        Canvas drawing = DrawingCanvas;
        if (!drawing._batchesDirty && drawing._changedSet.Add(graphic))
        {
            drawing._changed.Add(graphic);
            drawing.LimitPending();
        }
    }

    /// <summary><paramref name="transform"/> moved, turned or was scaled; the next rebuild moves what it draws.</summary>
    internal void NoteMoved(Transform transform)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }
        Canvas drawing = DrawingCanvas;
        if (!drawing._batchesDirty && drawing._movedSet.Add(transform))
        {
            drawing._moved.Add(transform);
            drawing.LimitPending();
        }
    }

    /// <summary>
    /// Appends every raycast-ready graphic under <paramref name="screenPoint"/> on this canvas to
    /// <paramref name="hits"/>, topmost first. Canvases with their own sorting are left to
    /// <see cref="RaycastAll"/>, which orders across canvases.
    /// </summary>
    public void Raycast(Vector2 screenPoint, List<Graphic> hits)
    {
        ArgumentNullException.ThrowIfNull(hits);
        int start = hits.Count;
        _batcher.CollectHits(this, screenPoint, hits);
        hits.Reverse(start, hits.Count - start);
    }

    /// <summary>Every raycast-ready graphic under <paramref name="screenPoint"/> on every canvas, topmost first.</summary>
    public static void RaycastAll(Vector2 screenPoint, List<Graphic> hits)
    {
        ArgumentNullException.ThrowIfNull(hits);
        if (Engine.CurrentOrNull?.UI is not { } ui)
        {
            return;
        }
        IReadOnlyList<Canvas> order = ui.DrawOrder();
        for (int i = order.Count - 1; i >= 0; i--)
        {
            // A canvas drawn into a render texture is not on the screen, whatever its coordinates say.
            if (order[i].DrawnBy is not { } camera || !IsAlive(camera.TargetTexture))
            {
                order[i].Raycast(screenPoint, hits);
            }
        }
    }

    protected internal override void OnCreate()
    {
        Transform.SubtreeOwner = this;
        // A canvas lays out a rectangle; objects made in code start with a plain transform.
        GameObject.MakeRectTransform();
    }

    protected internal override void OnActivate()
    {
        ActiveCount++;
        UISystem.Of(this)?.Add(this);
        if (IsRootCanvas)
        {
            FitScreen();
            FindComponent<CanvasScaler>()?.Apply();
        }
        _batchesDirty = true;
        ParentCanvas?.MarkBatchesDirty();
        MarkAllGraphicsDirty(Transform);
    }

    protected internal override void OnDeactivate()
    {
        ActiveCount--;
        UISystem.Of(this)?.Remove(this);
        ParentCanvas?.MarkBatchesDirty();
    }

    protected internal override void OnDestroyed()
    {
        if (ReferenceEquals(Transform.SubtreeOwner, this))
        {
            Transform.SubtreeOwner = null;
        }
        _batcher.Clear();
    }

    /// <summary>Sizes a root canvas to the screen: its rectangle is the screen divided by the scale factor.</summary>
    internal void FitScreen()
    {
        if (Transform is not RectTransform rect || !IsRootCanvas)
        {
            return;
        }
        IRenderBackend? backend = GameObject.Engine?.RenderBackend;
        int width = backend?.Width ?? DeviceScreen.Width;
        int height = backend?.Height ?? DeviceScreen.Height;
        if (_renderMode == RenderMode.ScreenSpaceCamera && EngineObject.IsAlive(_worldCamera))
        {
            Vector2 size = _worldCamera!.PixelSize;
            (width, height) = ((int)size.X, (int)size.Y);
        }
        rect.LocalScale = new Vector3(_scaleFactor, _scaleFactor, 1f);
        rect.LocalRotation = Quaternion.Identity;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(width / _scaleFactor, height / _scaleFactor);
        rect.AnchoredPosition = new Vector2(width / 2f, height / 2f);
    }

    /// <summary>Regenerates meshes that changed and the batch list; true when anything was rebuilt.</summary>
    internal bool Rebuild()
    {
        if (_batchesDirty)
        {
            _batchesDirty = false;
            ClearPending();
            _batcher.Rebuild(this);
            return true;
        }
        if (_changed.Count == 0 && _moved.Count == 0)
        {
            return false;
        }
        (_changed, _changedWork) = (_changedWork, _changed);
        (_moved, _movedWork) = (_movedWork, _moved);
        (_movedSet, _movedWorkSet) = (_movedWorkSet, _movedSet);
        _changedSet.Clear();
        try
        {
            if (!_batcher.Update(this, _changedWork, _movedWork, _movedWorkSet))
            {
                _batchesDirty = false;
                ClearPending();
                _batcher.Rebuild(this);
            }
        }
        finally
        {
            _changedWork.Clear();
            _movedWork.Clear();
            _movedWorkSet.Clear();
        }
        return true;
    }

    private void MarkWholeListDirty()
    {
        _batchesDirty = true;
        ClearPending();
    }

    private void LimitPending()
    {
        if (_changed.Count + _moved.Count > MaxPendingChanges)
        {
            MarkWholeListDirty();
        }
    }

    private void ClearPending()
    {
        _changed.Clear();
        _changedSet.Clear();
        _moved.Clear();
        _movedSet.Clear();
    }

    internal void Draw(IRenderBackend backend, RectInt screen) => _batcher.Draw(backend, screen);

    private static void MarkAllGraphicsDirty(Transform transform)
    {
        foreach (Component component in transform.GameObject.Components)
        {
            if (component is Graphic graphic)
            {
                graphic.MarkMeshDirty();
            }
        }
        foreach (Transform child in transform.Children)
        {
            MarkAllGraphicsDirty(child);
        }
    }
}
