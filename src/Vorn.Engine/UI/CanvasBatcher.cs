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
/// </summary>
internal sealed class CanvasBatcher
{
    /// <summary>Stands for "no clip": larger than any screen.</summary>
    private static readonly RectInt s_unclipped = new(-(1 << 24), -(1 << 24), 1 << 25, 1 << 25);

    private readonly List<DrawBatch> _batches = [];
    private Vertex[] _vertices = new Vertex[256];
    private int[] _indices = new int[384];
    private int _vertexCount;
    private int _indexCount;

    public IReadOnlyList<DrawBatch> Batches => _batches;

    public long MeshRebuilds { get; private set; }

    public void Clear()
    {
        _batches.Clear();
        _vertexCount = 0;
        _indexCount = 0;
    }

    public void Rebuild(Canvas canvas)
    {
        Clear();
        Transform root = canvas.Transform;
        (float alpha, RectInt clip) = InheritedState(root);
        Matrix4x4 parentWorld = root.Parent?.LocalToWorldMatrix ?? Matrix4x4.Identity;
        Visit(canvas, root, parentWorld, alpha, clip);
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
        ReadOnlySpan<Vertex> source = mesh.Vertices;
        for (int i = 0; i < source.Length; i++)
        {
            Vertex v = source[i];
            v.Position = Vector2.Transform(v.Position, world);
            if (alpha < 1f)
            {
                v.Color.A = (byte)(v.Color.A * alpha + 0.5f);
            }
            _vertices[_vertexCount++] = v;
        }
        ReadOnlySpan<int> indices = mesh.Indices;
        for (int i = 0; i < indices.Length; i++)
        {
            _indices[_indexCount++] = indices[i] + baseVertex;
        }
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
}
