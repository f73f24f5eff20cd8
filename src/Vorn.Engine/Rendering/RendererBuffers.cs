namespace VornEngine.Rendering;

/// <summary>Vertex and index space that renderers fill frame after frame, grown as needed and never shrunk.</summary>
internal sealed class RendererBuffers
{
    public Vertex[] Vertices { get; private set; } = new Vertex[256];

    public int[] Indices { get; private set; } = new int[384];

    public void EnsureRoom(int vertices, int indices)
    {
        if (Vertices.Length < vertices)
        {
            Vertices = new Vertex[Math.Max(vertices, Vertices.Length * 2)];
        }
        if (Indices.Length < indices)
        {
            Indices = new int[Math.Max(indices, Indices.Length * 2)];
        }
    }
}
