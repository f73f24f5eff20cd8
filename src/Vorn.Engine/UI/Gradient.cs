using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornEngine.UI;

/// <summary>
/// Shades the graphic from one colour to another across its mesh: bottom to top, or left to right.
/// The colours multiply the vertices' own.
/// </summary>
public sealed class Gradient : MeshEffect
{
    [Serialized] private Color _from = Color.White;
    [Serialized] private Color _to = Color.Black;
    [Serialized] private bool _horizontal;

    /// <summary>The colour at the bottom (or left) edge.</summary>
    public Color From
    {
        get => _from;
        set
        {
            _from = value;
            SetDirty();
        }
    }

    /// <summary>The colour at the top (or right) edge.</summary>
    public Color To
    {
        get => _to;
        set
        {
            _to = value;
            SetDirty();
        }
    }

    public bool Horizontal
    {
        get => _horizontal;
        set
        {
            _horizontal = value;
            SetDirty();
        }
    }

    public override void ApplyTo(MeshBuilder mesh)
    {
        if (mesh.VertexCount == 0)
        {
            return;
        }
        float min = float.MaxValue, max = float.MinValue;
        foreach (Rendering.Vertex vertex in mesh.Vertices)
        {
            float p = _horizontal ? vertex.Position.X : vertex.Position.Y;
            min = MathF.Min(min, p);
            max = MathF.Max(max, p);
        }
        float span = max - min;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            Rendering.Vertex vertex = mesh.GetVertex(i);
            float p = _horizontal ? vertex.Position.X : vertex.Position.Y;
            float t = span > 0 ? (p - min) / span : 0f;
            vertex.Color = (Color32)((Color)vertex.Color * Color.LerpUnclamped(_from, _to, t));
            mesh.SetVertex(i, vertex);
        }
    }
}
