using System.Numerics;
using VornEngine.Rendering;
using VornEngine.Values;

namespace VornEngine.UI;

/// <summary>
/// The triangles a graphic generates, in the graphic's local space (the rect transform's pivot at
/// the origin). Kept by the graphic between rebuilds, so a steady screen allocates nothing.
/// </summary>
public sealed class MeshBuilder
{
    private Vertex[] _vertices = new Vertex[16];
    private int[] _indices = new int[24];

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public ReadOnlySpan<Vertex> Vertices => _vertices.AsSpan(0, VertexCount);

    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
    }

    public Vertex GetVertex(int index)
    {
        CheckVertex(index);
        return _vertices[index];
    }

    public void SetVertex(int index, Vertex vertex)
    {
        CheckVertex(index);
        _vertices[index] = vertex;
    }

    /// <summary>Adds a vertex and returns its index.</summary>
    public int AddVertex(Vector2 position, Color32 color, Vector2 uv)
    {
        if (VertexCount == _vertices.Length)
        {
            Array.Resize(ref _vertices, _vertices.Length * 2);
        }
        _vertices[VertexCount] = new Vertex(position, uv, color);
        return VertexCount++;
    }

    public void AddTriangle(int a, int b, int c)
    {
        CheckVertex(a);
        CheckVertex(b);
        CheckVertex(c);
        EnsureIndexRoom(3);
        _indices[IndexCount++] = a;
        _indices[IndexCount++] = b;
        _indices[IndexCount++] = c;
    }

    /// <summary>
    /// Adds a quad of four corners, given around the quad (lower-left, upper-left, upper-right,
    /// lower-right), as two triangles. Equal corners make a degenerate quad that draws nothing.
    /// </summary>
    public void AddQuad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        int first = AddVertex(min, color, uvMin);
        AddVertex(new Vector2(min.X, max.Y), color, new Vector2(uvMin.X, uvMax.Y));
        AddVertex(max, color, uvMax);
        AddVertex(new Vector2(max.X, min.Y), color, new Vector2(uvMax.X, uvMin.Y));
        AddQuadTriangles(first);
    }

    /// <summary>The two triangles of the four vertices starting at <paramref name="first"/>, in the order <see cref="AddQuad"/> lays them out.</summary>
    public void AddQuadTriangles(int first)
    {
        AddTriangle(first, first + 1, first + 2);
        AddTriangle(first + 2, first + 3, first);
    }

    /// <summary>
    /// Puts copies of the whole current mesh beneath it, one per offset, in <paramref name="color"/>
    /// (its alpha multiplied by each vertex's own alpha when <paramref name="useVertexAlpha"/>): the
    /// copies come first, so the original draws over them.
    /// </summary>
    public void AddCopiesBeneath(ReadOnlySpan<Vector2> offsets, Color32 color, bool useVertexAlpha)
    {
        int vertexCount = VertexCount;
        int indexCount = IndexCount;
        if (vertexCount == 0 || offsets.Length == 0)
        {
            return;
        }
        int copies = offsets.Length;
        EnsureVertexRoom(vertexCount * copies);
        EnsureIndexRoom(indexCount * copies);
        // The original moves to the end; the copies fill the space before it.
        Array.Copy(_vertices, 0, _vertices, vertexCount * copies, vertexCount);
        Array.Copy(_indices, 0, _indices, indexCount * copies, indexCount);
        int shift = vertexCount * copies;
        for (int i = indexCount * copies; i < indexCount * (copies + 1); i++)
        {
            _indices[i] += shift;
        }
        for (int c = 0; c < copies; c++)
        {
            for (int v = 0; v < vertexCount; v++)
            {
                Vertex original = _vertices[shift + v];
                Color32 shade = color;
                if (useVertexAlpha)
                {
                    shade.A = (byte)(color.A * original.Color.A / 255);
                }
                _vertices[c * vertexCount + v] = new Vertex(original.Position + offsets[c], original.Uv, shade);
            }
            for (int i = 0; i < indexCount; i++)
            {
                _indices[c * indexCount + i] = _indices[indexCount * copies + i] - shift + c * vertexCount;
            }
        }
        VertexCount = vertexCount * (copies + 1);
        IndexCount = indexCount * (copies + 1);
    }

    private void EnsureVertexRoom(int more)
    {
        int needed = VertexCount + more;
        if (needed > _vertices.Length)
        {
            Array.Resize(ref _vertices, Math.Max(needed, _vertices.Length * 2));
        }
    }

    private void EnsureIndexRoom(int more)
    {
        int needed = IndexCount + more;
        if (needed > _indices.Length)
        {
            Array.Resize(ref _indices, Math.Max(needed, _indices.Length * 2));
        }
    }

    private void CheckVertex(int index)
    {
        if ((uint)index >= (uint)VertexCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"the mesh has {VertexCount} vertices");
        }
    }
}
