/*
 * Turns a mesh into a single backend draw: each vertex goes through the world matrix and the
 * camera to screen pixels, then the usable triangles are gathered behind them in buffers reused
 * between draws.
 */
using System.Numerics;
using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornEngine.Rendering;

/// <summary>Draws a <see cref="Mesh"/> at its object's place with its first material (the default shader without one).</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    internal override void Draw(Camera camera, IRenderBackend backend, RectInt area, RendererBuffers buffers)
    {
        if (!EngineObject.IsAlive(Mesh))
        {
            return;
        }
        Mesh mesh = Mesh!;
        Vector3[] positions = mesh.Vertices;
        int[] triangles = mesh.Triangles;
        // Must come before the writes below, since growing swaps in new arrays without copying the
        // old contents.
        buffers.EnsureRoom(positions.Length, triangles.Length);
        Matrix4x4 world = Transform.LocalToWorldMatrix;
        var white = new Color32(255, 255, 255, 255);
        for (int i = 0; i < positions.Length; i++)
        {
            Vector3 screen = camera.WorldToScreenPoint(Vector3.Transform(positions[i], world));
            buffers.Vertices[i] = new Vertex(new Vector2(screen.X, screen.Y),
                i < mesh.Uv.Length ? mesh.Uv[i] : Vector2.Zero, i < mesh.Colors.Length ? mesh.Colors[i] : white);
        }
        int count = 0;
        // Leftover indices that make no full triangle are ignored: 7 indices give two triangles.
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            // The unsigned cast turns -1 into 4294967295, so one comparison rejects both negative
            // and too-large indices, dropping the whole triangle.
            if ((uint)triangles[t] < (uint)positions.Length && (uint)triangles[t + 1] < (uint)positions.Length && (uint)triangles[t + 2] < (uint)positions.Length)
            {
                buffers.Indices[count++] = triangles[t];
                buffers.Indices[count++] = triangles[t + 1];
                buffers.Indices[count++] = triangles[t + 2];
            }
        }
        if (count == 0)
        {
            return;
        }
        Material? material = EngineObject.IsAlive(SharedMaterial) ? SharedMaterial : null;
        Content.Texture? texture = material?.MainTexture;
        // The buffers may be longer than this mesh needs, so only the filled stretches are passed.
        backend.Draw(EngineObject.IsAlive(texture) ? texture : null, material, area,
            buffers.Vertices.AsSpan(0, positions.Length), buffers.Indices.AsSpan(0, count));
    }
}
