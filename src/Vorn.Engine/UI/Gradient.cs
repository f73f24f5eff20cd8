using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornEngine.UI;

/// <summary>
/// Shades the graphic from one colour to another across its mesh: bottom to top, or left to right.
/// The colours multiply the vertices' own. Per glyph, every quad of four vertices (a text's
/// character, an image's tile) is shaded across its own extent instead of the whole mesh's.
/// </summary>
public sealed class Gradient : MeshEffect
{
    [Serialized] private Color _from = Color.White;
    [Serialized] private Color _to = Color.Black;
    [Serialized] private bool _horizontal;
    [Serialized] private bool _perGlyph;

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

    /// <summary>Each quad of four vertices is shaded on its own, from its bottom (or left) edge to its top (or right).</summary>
    public bool PerGlyph
    {
        get => _perGlyph;
        set
        {
            _perGlyph = value;
            SetDirty();
        }
    }

    public override MeshEffectStage Stage => MeshEffectStage.Colour;

    public override void ApplyTo(MeshBuilder mesh)
    {
        int count = mesh.VertexCount;
        int group = _perGlyph ? 4 : count;
        for (int first = 0; first < count; first += group)
        {
            Shade(mesh, first, Math.Min(group, count - first));
        }
    }

    private void Shade(MeshBuilder mesh, int first, int count)
    {
        ReadOnlySpan<Rendering.Vertex> vertices = mesh.Vertices.Slice(first, count);
        float min = float.MaxValue, max = float.MinValue;
        foreach (Rendering.Vertex vertex in vertices)
        {
            float p = _horizontal ? vertex.Position.X : vertex.Position.Y;
            min = MathF.Min(min, p);
            max = MathF.Max(max, p);
        }
        float span = max - min;
        for (int i = first; i < first + count; i++)
        {
            Rendering.Vertex vertex = mesh.GetVertex(i);
            float p = _horizontal ? vertex.Position.X : vertex.Position.Y;
            float t = span > 0 ? (p - min) / span : 0f;
            vertex.Color = (Color32)((Color)vertex.Color * Color.LerpUnclamped(_from, _to, t));
            mesh.SetVertex(i, vertex);
        }
    }
}
