using System.Numerics;
using VornEngine.Content;
using VornEngine.Logging;
using VornEngine.Rendering;
using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornEngine.UI;

/// <summary>
/// Something a canvas draws: generates its triangles into a <see cref="MeshBuilder"/> when it is
/// dirty, and the canvas batches them. Subclasses describe their shape in <see cref="BuildMesh"/>
/// and call <see cref="MarkMeshDirty"/> when it changes; mesh effects on the same object then
/// modify the result stage by stage (<see cref="MeshEffectStage"/>), in component order within a stage.
/// </summary>
public abstract class Graphic : Component, Animation.IAnimatable
{
    [Serialized] private Color _color = Color.White;
    [Serialized] private bool _raycastTarget = true;

    private readonly MeshBuilder _mesh = new();
    private bool _meshDirty = true;
    private Color _tint = Color.White;
    private Material? _material;

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value)
            {
                return;
            }
            _color = value;
            MarkMeshDirty();
        }
    }

    /// <summary>
    /// Multiplies the colours of the generated mesh; controls show their state (pressed, disabled)
    /// through it and leave <see cref="Color"/> to the game.
    /// </summary>
    public Color Tint
    {
        get => _tint;
        set
        {
            if (_tint == value)
            {
                return;
            }
            _tint = value;
            MarkMeshDirty();
        }
    }

    /// <summary>
    /// What the graphic is drawn with; null is the default shader. Graphics that share one
    /// material object (and texture and clip) are drawn in one batch.
    /// </summary>
    public Material? Material
    {
        get => _material;
        set
        {
            if (ReferenceEquals(_material, value))
            {
                return;
            }
            _material = value;
            MarkMeshDirty();
        }
    }

    bool Animation.IAnimatable.SetAnimated(Animation.AnimatedProperty property, float value)
    {
        switch (property)
        {
            case Animation.AnimatedProperty.ColorR:
                Color = Color with { R = value };
                return true;
            case Animation.AnimatedProperty.ColorG:
                Color = Color with { G = value };
                return true;
            case Animation.AnimatedProperty.ColorB:
                Color = Color with { B = value };
                return true;
            case Animation.AnimatedProperty.ColorA:
                Color = Color with { A = value };
                return true;
            default:
                return false;
        }
    }

    /// <summary>Whether pointer raycasts can hit this graphic.</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    /// <summary>The texture the mesh samples; null draws the vertex colours alone.</summary>
    public virtual Texture? MainTexture => null;

    public RectTransform RectTransform => GameObject.MakeRectTransform();

    /// <summary>The canvas that draws this graphic, or null when it is under none.</summary>
    public Canvas? Canvas => CanvasTracking.FindCanvas(Transform);

    /// <summary>The mesh of the last rebuild, in local space.</summary>
    public MeshBuilder Mesh => _mesh;

    internal bool IsMeshDirty => _meshDirty;

    // Where the canvas's last build put this graphic's vertices, so that a change of colour or place
    // is written there without a rebuild of the whole canvas.
    internal CanvasBatcher? BatchedBy { get; set; }

    internal int BatchSlot { get; set; }

    internal int BatchGeneration { get; set; }

    /// <summary>The preferred size may have changed: the layout around the graphic runs again.</summary>
    public void MarkLayoutDirty()
    {
        if (IsActiveAndEnabled && Transform is RectTransform rect)
        {
            Layout.MarkDirty(rect);
        }
    }

    /// <summary>
    /// Whether <paramref name="screenPoint"/> (pixels, y up) hits this graphic: it is active, a raycast
    /// target, the point lies in its rectangle and inside every mask above it, and no canvas group above
    /// it stops raycasts.
    /// </summary>
    public bool Raycast(Vector2 screenPoint)
    {
        if (!IsActiveAndEnabled || !_raycastTarget || Transform is not RectTransform rect || Canvas is null)
        {
            return false;
        }
        if (!rect.ContainsScreenPoint(screenPoint))
        {
            return false;
        }
        bool groupsCount = true;
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            IReadOnlyList<Component> components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                Component component = components[i];
                if (!component.IsActiveAndEnabled)
                {
                    continue;
                }
                if (component is CanvasGroup group && groupsCount)
                {
                    if (!group.BlocksRaycasts)
                    {
                        return false;
                    }
                    if (group.IgnoreParentGroups)
                    {
                        groupsCount = false;
                    }
                }
                else if (component is IClipper && !ReferenceEquals(t, Transform) && t is RectTransform clipRect && !clipRect.ContainsScreenPoint(screenPoint))
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>Sets the rectangle's size to the graphic's own natural size, where it has one.</summary>
    public virtual void SetNativeSize()
    {
    }

    /// <summary>Writes the graphic's triangles; the default is its rectangle in its colour.</summary>
    protected virtual void BuildMesh(MeshBuilder mesh)
    {
        Rect r = RectTransform.Rect;
        mesh.AddQuad(r.Position, r.Position + r.Size, Vector2.Zero, Vector2.One, (Color32)_color);
    }

    /// <summary>The shape changed: the mesh is generated again before the next frame is drawn.</summary>
    public void MarkMeshDirty()
    {
        _meshDirty = true;
        if (IsActiveAndEnabled)
        {
            CanvasTracking.FindCanvas(Transform)?.NoteGraphicChanged(this);
        }
    }

    /// <summary>Generates the mesh if it is dirty; true when it did.</summary>
    internal bool EnsureMesh()
    {
        if (!_meshDirty)
        {
            return false;
        }
        _meshDirty = false;
        _mesh.Clear();
        try
        {
            BuildMesh(_mesh);
            ApplyEffects();
            if (_tint != Color.White)
            {
                ApplyTint();
            }
        }
        catch (Exception e)
        {
            // A graphic that cannot describe itself draws nothing; the rest of the canvas still draws.
            _mesh.Clear();
            EngineLog.Error($"{GetType().Name} on \"{Name}\" could not build its mesh: {e}");
        }
        return true;
    }

    protected internal override void OnCreate() => GameObject.MakeRectTransform();

    protected internal override void OnActivate()
    {
        MarkMeshDirty();
        MarkLayoutDirty();
    }

    protected internal override void OnDeactivate()
    {
        CanvasTracking.FindCanvas(Transform)?.MarkBatchesDirty();
        if (Transform is RectTransform rect)
        {
            Layout.MarkDirty(rect);
        }
    }

    protected internal override void OnRectChanged() => MarkMeshDirty();

    private void ApplyEffects()
    {
        IReadOnlyList<Component> components = GameObject.Components;
        for (MeshEffectStage stage = MeshEffectStage.Shape; stage <= MeshEffectStage.Shadow; stage++)
        {
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is MeshEffect { IsActiveAndEnabled: true } effect && effect.Stage == stage)
                {
                    effect.ApplyTo(_mesh);
                }
            }
        }
    }

    private void ApplyTint()
    {
        for (int i = 0; i < _mesh.VertexCount; i++)
        {
            Rendering.Vertex v = _mesh.GetVertex(i);
            v.Color = (Color32)((Color)v.Color * _tint);
            _mesh.SetVertex(i, v);
        }
    }
}
