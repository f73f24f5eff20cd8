/*
 * Checks how a particle system is turned into one mesh for the UI canvas. Host builds an object
 * with a silent particle system, each test places its own particles or a burst, and Rebuilt runs a
 * frame and returns the mesh for inspection. The remaining tests look at what adding the component
 * does to the object, and at batches and pixels on a small screen.
 */
using System.Numerics;
using VornEngine.Content;
using VornEngine.Particles;
using VornEngine.Rendering;
using VornEngine.SceneGraph;
using VornEngine.UI;
using VornEngine.Values;
using VornFramework.Tests.Infrastructure;

namespace VornFramework.Tests;

public sealed class VornUIParticleSystemTests
{
    [Fact]
    public void WithoutAParticleSystemTheComponentTurnsItselfOff()
    {
        using var screen = new SmallScreen();
        var particles = new GameObject("empty").AddComponent<VornUIParticleSystem>();
        // No step has run, so the component is already off once it has been added. Calling
        // Initialize by hand reports the same failure.
        Assert.False(particles.Enabled);
        Assert.False(particles.Initialize());
    }

    [Fact]
    public void TheSystemsOwnRendererIsHiddenAndItsTextureTakenOver()
    {
        using var screen = new SmallScreen();
        var texture = new Texture(2, 2);
        GameObject host = Host(screen);
        // The renderer is added before the UI component, which takes over the texture and hides
        // the renderer while it is being added.
        host.AddComponent<ParticleSystemRenderer>().SharedMaterial = new Material(Shader.Default) { MainTexture = texture };
        var particles = host.AddComponent<VornUIParticleSystem>();

        Assert.Same(texture, particles.mainTexture);
        // The renderer keeps a material, but its shader is now the hidden one, so the particles
        // are not drawn a second time outside the canvas.
        Assert.Equal(ShaderProgram.Hidden, host.FindComponent<ParticleSystemRenderer>()!.SharedMaterial!.Shader.Program);
        Assert.Equal(ParticleScalingMode.Hierarchy, host.FindComponent<ParticleSystem>()!.ScalingMode);
    }

    // A quarter turn moves each corner, with its texture coordinate, a quarter of the way round.
    [Theory]
    [InlineData(0f, -1f, -1f, 0f, 0f)]
    [InlineData(90f, -1f, 1f, 0f, 0f)]
    public void AParticleIsAQuadTurnedByMinusItsRotation(float rotation, float firstX, float firstY, float u, float v)
    {
        using var screen = new SmallScreen();
        GameObject host = Host(screen);
        ParticleSystem system = host.FindComponent<ParticleSystem>()!;
        var particles = host.AddComponent<VornUIParticleSystem>();
        // A size of 2 puts the corners at 1 from the centre. Turning (-1, -1) by -90 degrees gives
        // (-1, 1), as the second case expects.
        system.SetParticles([new Particle { StartLifetime = 1, RemainingLifetime = 1, StartSize = 2, Rotation = rotation, StartColor = new Color32(255, 255, 255, 255) }], 1);

        MeshBuilder mesh = Rebuilt(screen, particles);
        Assert.Equal(4, mesh.VertexCount);
        Vertex first = mesh.GetVertex(0);
        Assert.Equal(firstX, first.Position.X, 3);
        Assert.Equal(firstY, first.Position.Y, 3);
        Assert.Equal(new Vector2(u, v), first.Uv);
    }

    /// <summary>
    /// The sheet has 4 by 2 tiles, each 0.25 wide and 0.5 high. Half a life over the whole sheet is
    /// frame 4 of 8, the first tile of the second row, at (0, 0.5). In a single row it is frame 2
    /// of 4, at u = 0.5, and the row index gives v.
    /// </summary>
    [Theory]
    [InlineData(ParticleSheetAnimation.WholeSheet, 0, 0.5f, 0f, 0.5f)]
    [InlineData(ParticleSheetAnimation.SingleRow, 1, 0.5f, 0.5f, 0.5f)]
    [InlineData(ParticleSheetAnimation.WholeSheet, 0, 0f, 0f, 0f)]
    public void TextureSheetFramesFollowTheParticlesLife(ParticleSheetAnimation mode, int row, float lived, float uMin, float vMin)
    {
        using var screen = new SmallScreen();
        GameObject host = Host(screen);
        ParticleSystem system = host.FindComponent<ParticleSystem>()!;
        system.TextureSheetAnimation.Enabled = true;
        system.TextureSheetAnimation.NumTilesX = 4;
        system.TextureSheetAnimation.NumTilesY = 2;
        system.TextureSheetAnimation.Animation = mode;
        system.TextureSheetAnimation.RowIndex = row;
        var particles = host.AddComponent<VornUIParticleSystem>();
        // The age follows from the remaining time: having lived 0.5 of 2 seconds leaves 1 second.
        system.SetParticles([new Particle { StartLifetime = 2, RemainingLifetime = 2 * (1 - lived), StartSize = 2 }], 1);

        MeshBuilder mesh = Rebuilt(screen, particles);
        Vertex first = mesh.GetVertex(0);
        Assert.Equal(new Vector2(uMin, vMin), first.Uv);
        // Vertex 2 is the corner opposite vertex 0, so it lies one tile further in both
        // directions.
        Assert.Equal(new Vector2(uMin + 0.25f, vMin + 0.5f), mesh.GetVertex(2).Uv);
    }

    [Fact]
    public void AThousandParticlesAreOneBatchAndAMaskClipsThem()
    {
        using var screen = new SmallScreen();
        RectMask mask = screen.AddImage("mask", new Rect(0, 0, 20, 20), new Color(0, 0, 0, 0)).GameObject.AddComponent<RectMask>();
        GameObject host = Host(screen, mask.Transform);
        ParticleSystem system = host.FindComponent<ParticleSystem>()!;
        system.MaxParticles = 1000;
        // With no steady emission the burst is the only source, which makes the count exactly
        // 1000. The particle limit has to be at least that high.
        system.RateOverTime = 0;
        system.StartSpeed = 0;
        system.StartSize = 2;
        system.ShapeScale = new Vector3(30, 10, 0);
        system.Bursts.Add(new ParticleBurst(0.01f, 1000));
        system.StartColor = new Color(1, 0, 0);
        host.AddComponent<VornUIParticleSystem>();
        screen.Step(3);

        // One batch for the mask's own image, one for every particle.
        Assert.Equal(1000, system.ParticleCount);
        Assert.Equal(2, screen.Canvas.BatchCount);
        Assert.Equal(0, screen.Pixel(30, 10).R);
    }

    /// <summary>
    /// Builds a zero-sized rect at (10, 10) with a particle system that emits nothing by itself.
    /// The image is destroyed at once so that it adds no geometry or batch of its own. The UI
    /// component is left to the caller, because some tests set up a renderer or the system first.
    /// </summary>
    private static GameObject Host(SmallScreen screen, Transform? parent = null)
    {
        GameObject host = screen.AddImage("sparkles", new Rect(10, 10, 0, 0), Color.White, parent).GameObject;
        EngineObject.DestroyNow(host.FindComponent<Image>());
        host.AddComponent<ParticleSystem>().RateOverTime = 0;
        return host;
    }

    /// <summary>
    /// The mesh is filled during a frame, so call this after SetParticles.
    /// </summary>
    private static MeshBuilder Rebuilt(SmallScreen screen, VornUIParticleSystem particles)
    {
        screen.Step();
        return particles.Mesh;
    }
}
