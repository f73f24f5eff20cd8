/*
 * Turns the live particles of the system on the same object into one batch of screen-space quads.
 * Draw copies them into a reused scratch array, maps each position to pixels through the camera,
 * asks the system for its current size and colour, and hands the filled shared buffers to the
 * backend in a single call. Drawing only reads the simulation; the system advances separately.
 */
using System.Numerics;
using VornEngine.Rendering;
using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornEngine.Particles;

/// <summary>
/// Draws the particle system on its object as camera-facing squares with its material; the
/// trail material is kept for effects that draw trails. A material of the hidden shader draws
/// nothing, which is how a canvas takes the drawing over.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private Particle[] _scratch = [];

    public Material? TrailMaterial { get; set; }

    internal override void Draw(Camera camera, IRenderBackend backend, RectInt area, RendererBuffers buffers)
    {
        if (GameObject.FindComponent<ParticleSystem>() is not { } system || system.ParticleCount == 0)
        {
            return;
        }
        // A destroyed material counts as none, so the particles are still drawn, without a
        // texture.
        Material? material = EngineObject.IsAlive(SharedMaterial) ? SharedMaterial : null;
        if (material?.Shader.Program == ShaderProgram.Hidden)
        {
            return;
        }
        if (_scratch.Length < system.ParticleCount)
        {
            _scratch = new Particle[system.MaxParticles];
        }
        int count = system.GetParticles(_scratch);
        buffers.EnsureRoom(count * 4, count * 6);
        // World-space particles had the object's matrix applied when they spawned; applying it
        // again would move them twice.
        Matrix4x4 toWorld = system.SimulationSpace == ParticleSimulationSpace.Local ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        // A picture 1000 pixels high at orthographic size 5 gives 100 pixels per unit, so a
        // particle of size 1 gets a half-width of 50.
        float pixelsPerUnit = camera.PixelSize.Y / (2 * camera.OrthographicSize);
        for (int i = 0; i < count; i++)
        {
            ref Particle p = ref _scratch[i];
            Vector3 centre = camera.WorldToScreenPoint(Vector3.Transform(p.Position, toWorld));
            float half = system.CurrentSize(p) * pixelsPerUnit / 2;
            Color32 colour = system.CurrentColour(p);
            int v = i * 4;
            buffers.Vertices[v] = new Vertex(new Vector2(centre.X - half, centre.Y - half), new Vector2(0, 0), colour);
            buffers.Vertices[v + 1] = new Vertex(new Vector2(centre.X - half, centre.Y + half), new Vector2(0, 1), colour);
            buffers.Vertices[v + 2] = new Vertex(new Vector2(centre.X + half, centre.Y + half), new Vector2(1, 1), colour);
            buffers.Vertices[v + 3] = new Vertex(new Vector2(centre.X + half, centre.Y - half), new Vector2(1, 0), colour);
            int at = i * 6;
            // Both triangles share the diagonal from v to v + 2.
            buffers.Indices[at] = v;
            buffers.Indices[at + 1] = v + 1;
            buffers.Indices[at + 2] = v + 2;
            buffers.Indices[at + 3] = v + 2;
            buffers.Indices[at + 4] = v + 3;
            buffers.Indices[at + 5] = v;
        }
        Content.Texture? texture = material?.MainTexture;
        // The shared buffers can be longer than this batch, so only the part written here is
        // passed.
        backend.Draw(EngineObject.IsAlive(texture) ? texture : null, material, area, buffers.Vertices.AsSpan(0, count * 4), buffers.Indices.AsSpan(0, count * 6));
    }
}
