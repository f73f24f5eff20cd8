using VornEngine.Rendering;
using VornEngine.SceneGraph;
using VornEngine.UI;

namespace VornFramework;

/// <summary>
/// Slants a text's glyphs: in every glyph's two triangles the vertices above the glyph's lowest
/// edge move right by <see cref="slope"/>, so the bottom stays and the top leans. It runs before
/// outline and shadow copies are taken, so they lean with the glyphs.
/// </summary>
public sealed class Italic : MeshEffect
{
    [Serialized] private float _slope;

    /// <summary>How far a glyph's top edge moves right, in layout units.</summary>
    public float slope
    {
        get => _slope;
        set
        {
            float next = float.IsFinite(value) ? value : 0f;
            if (next == _slope)
            {
                return;
            }
            _slope = next;
            SetDirty();
        }
    }

    public override MeshEffectStage Stage => MeshEffectStage.Shape;

    public override void ApplyTo(MeshBuilder mesh)
    {
        if (_slope == 0 || mesh.VertexCount == 0)
        {
            return;
        }
        ReadOnlySpan<int> indices = mesh.Indices;
        Span<int> group = stackalloc int[6];
        for (int start = 0; start + 6 <= indices.Length; start += 6)
        {
            // The two triangles of a glyph share two corners; each corner moves once.
            int count = 0;
            float lowest = float.MaxValue;
            foreach (int index in indices.Slice(start, 6))
            {
                if (!group[..count].Contains(index))
                {
                    group[count++] = index;
                    lowest = MathF.Min(lowest, mesh.GetVertex(index).Position.Y);
                }
            }
            foreach (int index in group[..count])
            {
                Vertex vertex = mesh.GetVertex(index);
                if (vertex.Position.Y != lowest)
                {
                    vertex.Position = vertex.Position with { X = vertex.Position.X + _slope };
                    mesh.SetVertex(index, vertex);
                }
            }
        }
    }
}
