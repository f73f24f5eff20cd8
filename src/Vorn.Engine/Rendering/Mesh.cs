using System.Numerics;
using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornEngine.Rendering;

/// <summary>
/// A simple triangle mesh in its object's space: positions, texture coordinates, optional vertex
/// colours (white when absent) and triangles as index triples.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] _vertices = [];
    private Vector2[] _uv = [];
    private Color32[] _colours = [];
    private int[] _triangles = [];

    public Vector3[] Vertices
    {
        get => _vertices;
        set => _vertices = value ?? [];
    }

    /// <summary>One per vertex; missing ones read as (0, 0).</summary>
    public Vector2[] Uv
    {
        get => _uv;
        set => _uv = value ?? [];
    }

    /// <summary>One per vertex; missing ones read as white.</summary>
    public Color32[] Colors
    {
        get => _colours;
        set => _colours = value ?? [];
    }

    /// <summary>Index triples into <see cref="Vertices"/>; a triple naming a missing vertex is skipped when drawn.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set => _triangles = value ?? [];
    }
}
