using System.Numerics;
using VornEngine.Content;
using VornEngine.Rendering;
using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornEngine.UI;

/// <summary>
/// A canvas's draw list: walks the canvas's objects in drawing order (depth first, children after
/// their parent), regenerates the meshes of dirty graphics, moves every vertex to screen pixels,
/// applies canvas-group alpha and mask clipping, and merges consecutive graphics with the same
/// texture and clip rectangle into one batch. The buffers are kept from rebuild to rebuild.
/// Each drawn graphic keeps its place in the buffers, so that a graphic whose mesh changed without
/// changing its size, or a subtree that moved, is written again where it lies instead of the whole
/// canvas being walked: the cost of a frame follows what changed, not how much the canvas holds.
/// </summary>
internal sealed class CanvasBatcher
{
    /// <summary>Stands for "no clip": larger than any screen.</summary>
    private static readonly RectInt s_unclipped = new(-(1 << 24), -(1 << 24), 1 << 25, 1 << 25);

    private readonly List<DrawBatch> _batches = [];
    private Vertex[] _vertices = new Vertex[256];
    private int[] _indices = new int[384];
    private Slot[] _slots = new Slot[64];
    private int _vertexCount;
    private int _indexCount;
    private int _slotCount;

    // Tells this build's places from those of an earlier one, which graphics still carry.
    private int _generation;

    public IReadOnlyList<DrawBatch> Batches => _batches;

    public long MeshRebuilds { get; private set; }

    /// <summary>How many times the whole list was built.</summary>
    public long ListRebuilds { get; private set; }

    /// <summary>How many graphics the last build drew.</summary>
    public int DrawnGraphics => _slotCount;

    /// <summary>The screen-space vertices of the batches, for comparing two builds.</summary>
    public ReadOnlySpan<Vertex> Vertices => _vertices.AsSpan(0, _vertexCount);

    /// <summary>The indices of the batches into <see cref="Vertices"/>.</summary>
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, _indexCount);

    public void Clear()
    {
        _batches.Clear();
        _vertexCount = 0;
        _indexCount = 0;
        Array.Clear(_slots, 0, _slotCount);
        _slotCount = 0;
        _generation++;
    }

    public void Rebuild(Canvas canvas)
    {
        Clear();
        ListRebuilds++;
        Transform root = canvas.Transform;
        (float alpha, RectInt clip) = InheritedState(root);
        Matrix4x4 parentWorld = root.Parent?.LocalToWorldMatrix ?? Matrix4x4.Identity;
        Visit(canvas, root, parentWorld, alpha, clip);
    }

    /// <summary>
    /// Writes again, in place, the graphics in <paramref name="changed"/> and everything below the
    /// transforms in <paramref name="moved"/>. False when a change reaches further than its own
    /// vertices (a graphic that appeared, vanished or changed size, texture or material; a moved
    /// mask or the canvas itself): then only <see cref="Rebuild"/> gives the right batches, and the
    /// buffers may be half written until it runs.
    /// </summary>
    public bool Update(Canvas canvas, List<Graphic> changed, List<Transform> moved, HashSet<Transform> movedSet)
    {
        Transform root = canvas.Transform;
        for (int i = 0; i < changed.Count; i++)
        {
            if (!Rewrite(changed[i], root))
            {
                return false;
            }
        }
        for (int i = 0; i < moved.Count; i++)
        {
            Transform transform = moved[i];
            if (ReferenceEquals(transform, root))
            {
                return false;
            }
            if (!EngineObject.IsAlive(transform) || !transform.GameObject.ActiveInHierarchy || HasMovedAncestor(transform, root, movedSet))
            {
                continue;
            }
            if (!Reposition(canvas, transform, WorldOf(transform, root)))
            {
                return false;
            }
        }
        return true;
    }

    private bool Rewrite(Graphic graphic, Transform root)
    {
        if (!EngineObject.IsAlive(graphic) || !graphic.IsActiveAndEnabled || !TryGetSlot(graphic, out int index))
        {
            return false;
        }
        if (graphic.EnsureMesh())
        {
            MeshRebuilds++;
        }
        Slot slot = _slots[index];
        MeshBuilder mesh = graphic.Mesh;
        DrawBatch batch = _batches[slot.Batch];
        if (mesh.VertexCount != slot.VertexCount || mesh.IndexCount != slot.IndexCount
            || !ReferenceEquals(batch.Texture, graphic.MainTexture) || !ReferenceEquals(batch.Material, graphic.Material))
        {
            return false;
        }
        Matrix4x4 world = WorldOf(graphic.Transform, root);
        WriteVertices(mesh.Vertices, world, slot.Alpha, slot.FirstVertex);
        ReadOnlySpan<int> indices = mesh.Indices;
        for (int i = 0; i < indices.Length; i++)
        {
            _indices[slot.FirstIndex + i] = indices[i] + slot.FirstVertex;
        }
        return true;
    }

    /// <summary>Moves the drawn vertices of the subtree to its new place; its colours, sizes and batches stay.</summary>
    private bool Reposition(Canvas canvas, Transform transform, Matrix4x4 world)
    {
        GameObject gameObject = transform.GameObject;
        if (!gameObject.ActiveInHierarchy)
        {
            return true;
        }
        if (IsSeparateCanvas(canvas, transform))
        {
            // A canvas that draws on its own follows the move in its own rebuild.
            ((Canvas)transform.SubtreeOwner!).MarkBatchesDirty();
            return true;
        }
        IReadOnlyList<Component> components = gameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                // A mask's clip rectangle moves with it, and clips are part of the batches.
                case IClipper when components[i].IsActiveAndEnabled:
                    return false;
                case Graphic { IsActiveAndEnabled: true } graphic when TryGetSlot(graphic, out int index):
                    Slot slot = _slots[index];
                    if (graphic.IsMeshDirty || graphic.Mesh.VertexCount != slot.VertexCount)
                    {
                        return false;
                    }
                    ReadOnlySpan<Vertex> source = graphic.Mesh.Vertices;
                    for (int v = 0; v < source.Length; v++)
                    {
                        _vertices[slot.FirstVertex + v].Position = Vector2.Transform(source[v].Position, world);
                    }
                    break;
            }
        }
        IReadOnlyList<Transform> children = transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Transform child = children[i];
            if (!Reposition(canvas, child, child.LocalMatrix * world))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The matrix a whole build gives <paramref name="transform"/>, multiplied in the same order so the vertices come out the same to the bit.</summary>
    private static Matrix4x4 WorldOf(Transform transform, Transform root) =>
        ReferenceEquals(transform, root) || transform.Parent is null
            ? transform.LocalMatrix * (root.Parent?.LocalToWorldMatrix ?? Matrix4x4.Identity)
            : transform.LocalMatrix * WorldOf(transform.Parent, root);

    private static bool HasMovedAncestor(Transform transform, Transform root, HashSet<Transform> movedSet)
    {
        for (Transform? t = transform.Parent; t is not null && !ReferenceEquals(t, root); t = t.Parent)
        {
            if (movedSet.Contains(t))
            {
                return true;
            }
        }
        return false;
    }

    private bool TryGetSlot(Graphic graphic, out int index)
    {
        index = graphic.BatchSlot;
        return ReferenceEquals(graphic.BatchedBy, this) && graphic.BatchGeneration == _generation
            && (uint)index < (uint)_slotCount && ReferenceEquals(_slots[index].Graphic, graphic);
    }

    public void Draw(IRenderBackend backend, RectInt screen)
    {
        ReadOnlySpan<Vertex> vertices = _vertices.AsSpan(0, _vertexCount);
        foreach (DrawBatch batch in _batches)
        {
            RectInt clip = batch.Clip.Intersect(screen);
            if (clip.IsEmpty)
            {
                continue;
            }
            backend.Draw(EngineObject.IsAlive(batch.Texture) ? batch.Texture : null, EngineObject.IsAlive(batch.Material) ? batch.Material : null,
                clip, vertices, _indices.AsSpan(batch.FirstIndex, batch.IndexCount));
        }
    }

    /// <summary>Appends the canvas's raycast-ready graphics under the point in drawing order (bottom first).</summary>
    public void CollectHits(Canvas canvas, Vector2 screenPoint, List<Graphic> hits) => CollectHits(canvas, canvas.Transform, screenPoint, hits);

    private static void CollectHits(Canvas canvas, Transform transform, Vector2 screenPoint, List<Graphic> hits)
    {
        GameObject gameObject = transform.GameObject;
        if (!gameObject.ActiveInHierarchy || IsSeparateCanvas(canvas, transform))
        {
            return;
        }
        IReadOnlyList<Component> components = gameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic graphic && graphic.Raycast(screenPoint))
            {
                hits.Add(graphic);
            }
        }
        IReadOnlyList<Transform> children = transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            CollectHits(canvas, children[i], screenPoint, hits);
        }
    }

    /// <summary>A canvas below the one being built that draws on its own.</summary>
    private static bool IsSeparateCanvas(Canvas building, Transform transform) =>
        transform.SubtreeOwner is Canvas { IsActiveAndEnabled: true } own && !ReferenceEquals(own, building) && own.OverrideSorting;

    private void Visit(Canvas canvas, Transform transform, Matrix4x4 parentWorld, float alpha, RectInt clip)
    {
        GameObject gameObject = transform.GameObject;
        if (!gameObject.ActiveInHierarchy || IsSeparateCanvas(canvas, transform))
        {
            return;
        }
        Matrix4x4 world = transform.LocalMatrix * parentWorld;
        IReadOnlyList<Component> components = gameObject.Components;
        RectInt childClip = clip;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup { IsActiveAndEnabled: true } group:
                    alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
                    break;
                case Mask { IsActiveAndEnabled: true } or RectMask { IsActiveAndEnabled: true } when transform is RectTransform rect:
                    childClip = childClip.Intersect(ScreenRect(rect, world));
                    break;
            }
        }
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true } graphic)
            {
                if (graphic.EnsureMesh())
                {
                    MeshRebuilds++;
                }
                if (gameObject.FindComponent<Mask>() is { IsActiveAndEnabled: true, ShowMaskGraphic: false })
                {
                    continue;
                }
                Append(graphic, world, alpha, clip);
            }
        }
        IReadOnlyList<Transform> children = transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Visit(canvas, children[i], world, alpha, childClip);
        }
    }

    private void Append(Graphic graphic, Matrix4x4 world, float alpha, RectInt clip)
    {
        MeshBuilder mesh = graphic.Mesh;
        if (mesh.IndexCount == 0 || alpha <= 0)
        {
            return;
        }
        Texture? texture = graphic.MainTexture;
        Material? material = graphic.Material;
        if (_batches.Count > 0 && _batches[^1] is var last && ReferenceEquals(last.Texture, texture)
            && ReferenceEquals(last.Material, material) && last.Clip == clip)
        {
            _batches[^1] = last with { IndexCount = last.IndexCount + mesh.IndexCount };
        }
        else
        {
            _batches.Add(new DrawBatch(texture, material, clip, _indexCount, mesh.IndexCount));
        }
        EnsureRoom(mesh.VertexCount, mesh.IndexCount);
        int baseVertex = _vertexCount;
        RecordSlot(graphic, baseVertex, mesh.VertexCount, _indexCount, mesh.IndexCount, alpha);
        WriteVertices(mesh.Vertices, world, alpha, baseVertex);
        _vertexCount += mesh.VertexCount;
        ReadOnlySpan<int> indices = mesh.Indices;
        for (int i = 0; i < indices.Length; i++)
        {
            _indices[_indexCount++] = indices[i] + baseVertex;
        }
    }

    private void WriteVertices(ReadOnlySpan<Vertex> source, Matrix4x4 world, float alpha, int at)
    {
        for (int i = 0; i < source.Length; i++)
        {
            Vertex v = source[i];
            v.Position = Vector2.Transform(v.Position, world);
            if (alpha < 1f)
            {
                v.Color.A = (byte)(v.Color.A * alpha + 0.5f);
            }
            _vertices[at + i] = v;
        }
    }

    private void RecordSlot(Graphic graphic, int firstVertex, int vertexCount, int firstIndex, int indexCount, float alpha)
    {
        if (_slotCount == _slots.Length)
        {
            Array.Resize(ref _slots, _slots.Length * 2);
        }
        _slots[_slotCount] = new Slot(graphic, firstVertex, vertexCount, firstIndex, indexCount, _batches.Count - 1, alpha);
        graphic.BatchedBy = this;
        graphic.BatchSlot = _slotCount;
        graphic.BatchGeneration = _generation;
        _slotCount++;
    }

    private void EnsureRoom(int vertices, int indices)
    {
        if (_vertexCount + vertices > _vertices.Length)
        {
            Array.Resize(ref _vertices, Math.Max(_vertexCount + vertices, _vertices.Length * 2));
        }
        if (_indexCount + indices > _indices.Length)
        {
            Array.Resize(ref _indices, Math.Max(_indexCount + indices, _indices.Length * 2));
        }
    }

    /// <summary>The group alpha and clip that the objects above a canvas's root give it.</summary>
    private static (float Alpha, RectInt Clip) InheritedState(Transform root)
    {
        float alpha = 1f;
        bool groupsCount = true;
        RectInt clip = s_unclipped;
        for (Transform? t = root.Parent; t is not null; t = t.Parent)
        {
            foreach (Component component in t.GameObject.Components)
            {
                if (component is CanvasGroup { IsActiveAndEnabled: true } group && groupsCount)
                {
                    alpha *= group.Alpha;
                    groupsCount = !group.IgnoreParentGroups;
                }
                else if (component is IClipper && component.IsActiveAndEnabled && t is RectTransform rect)
                {
                    clip = clip.Intersect(ScreenRect(rect, rect.LocalToWorldMatrix));
                }
            }
        }
        return (alpha, clip);
    }

    /// <summary>The screen pixels whose centres lie inside the rectangle's screen bounds.</summary>
    private static RectInt ScreenRect(RectTransform rect, Matrix4x4 world)
    {
        Rect r = rect.Rect;
        Vector2 a = Vector2.Transform(r.Position, world);
        Vector2 b = Vector2.Transform(r.Position + r.Size, world);
        Vector2 c = Vector2.Transform(new Vector2(r.XMin, r.YMax), world);
        Vector2 d = Vector2.Transform(new Vector2(r.XMax, r.YMin), world);
        int xMin = (int)MathF.Round(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)));
        int yMin = (int)MathF.Round(MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)));
        int xMax = (int)MathF.Round(MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)));
        int yMax = (int)MathF.Round(MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
        return new RectInt(xMin, yMin, Math.Max(0, xMax - xMin), Math.Max(0, yMax - yMin));
    }

    /// <summary>Where one drawn graphic lies in the buffers, and the group alpha its colours were given.</summary>
    private readonly record struct Slot(Graphic Graphic, int FirstVertex, int VertexCount, int FirstIndex, int IndexCount, int Batch, float Alpha);
}
