using System.Numerics;
using VornEngine.Rendering;
using VornEngine.Values;

namespace VornEngine.Tests.Rendering;

public sealed class HeadlessPassTests
{
    private static readonly int[] s_quad = [0, 1, 2, 2, 3, 0];

    // A blur chain that nobody reads is recorded and thrown away with the next frame: on the CPU
    // it costs as little as a frame that has none.
    [Fact]
    public void PassesRunOnlyWhenTheirPixelsAreRead()
    {
        using var backend = new HeadlessRenderBackend(64, 64);
        var material = new Material(Shader.RapidBlur);
        RenderTarget scene = backend.CreateRenderTarget(64, 64);
        RenderTarget a = backend.CreateRenderTarget(32, 32);
        RenderTarget b = backend.CreateRenderTarget(32, 32);
        for (int frame = 0; frame < 3; frame++)
        {
            DrawFrame(backend, scene, a, b, material);
        }
        int kept = backend.PicturesKeptForReaders;
        for (int frame = 0; frame < 3; frame++)
        {
            DrawFrame(backend, scene, a, b, material);
        }
        Assert.Equal(0, backend.PassesRun);
        // Frames that nobody read let go of their pictures: only the latest frame's chain is kept.
        Assert.Equal(kept, backend.PicturesKeptForReaders);

        backend.ReadPixels(null, new byte[64 * 64 * 4]);
        Assert.Equal(3, backend.PassesRun);
    }

    private static void DrawFrame(HeadlessRenderBackend backend, RenderTarget scene, RenderTarget a, RenderTarget b, Material material)
    {
        backend.BeginTarget(scene, Color.Black);
        backend.Draw(null, new RectInt(0, 0, 64, 64), Quad(0, 0, 32, 64), s_quad);
        backend.EndTarget();
        backend.Blit(scene, a, material, 0);
        backend.Blit(a, b, material, 1);
        backend.Blit(b, a, material, 2);
        backend.BeginTarget(null, Color.Black);
        backend.DrawTarget(a, null, new RectInt(0, 0, 64, 64), Quad(0, 0, 64, 64), s_quad);
        backend.EndTarget();
    }

    private static Vertex[] Quad(float x0, float y0, float x1, float y1)
    {
        var white = new Color32(255, 255, 255, 255);
        return
        [
            new(new Vector2(x0, y0), new Vector2(0, 0), white),
            new(new Vector2(x0, y1), new Vector2(0, 1), white),
            new(new Vector2(x1, y1), new Vector2(1, 1), white),
            new(new Vector2(x1, y0), new Vector2(1, 0), white),
        ];
    }
}
