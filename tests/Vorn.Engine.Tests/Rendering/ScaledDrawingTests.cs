/*
 * Draws through a ScaledDrawing wrapped around a headless backend and checks what reaches that
 * backend. One test reads back the pixels of a half-size target, the other checks that a bad index
 * still raises an exception. Corner and Quad build the red vertices for both.
 */
using System.Numerics;
using VornEngine.Rendering;
using VornEngine.Values;

namespace VornEngine.Tests.Rendering;

public sealed class ScaledDrawingTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255);

    [Fact]
    public void DrawsInTheCamerasPixelsLandShrunkInTheSmallTargetWithTheirScissorCoveringAsMuch()
    {
        using var backend = new HeadlessRenderBackend(20, 10);
        RenderTarget small = backend.CreateRenderTarget(10, 5);
        IRenderBackend scaled = new ScaledDrawing().Over(backend, new Vector2(0.5f, 0.5f));
        // Vertices the draw does not name lie before and after the quad, as in a canvas's shared buffer.
        Vertex[] vertices = [Corner(-50, -50), .. Quad(4, 2, 12, 8), Corner(90, 90)];
        int[] indices = [1, 2, 3, 3, 4, 1];

        scaled.BeginTarget(small, Color.Clear);
        scaled.Draw(null, new RectInt(0, 0, 9, 10), vertices, indices);
        scaled.EndTarget();

        byte[] pixels = new byte[10 * 5 * 4];
        backend.ReadPixels(small, pixels);
        string rows = string.Join("/", Enumerable.Range(0, 5).Select(y =>
            string.Concat(Enumerable.Range(0, 10).Select(x => pixels[(y * 10 + x) * 4] == 255 ? '#' : '.'))));
        // At half scale the quad 4..12 by 2..8 becomes 2..6 by 1..4. The scissor width 9 becomes
        // 4.5 and has to cover column 4 whole, so columns 2 to 4 of rows 1 to 3 are red.
        Assert.Equal("........../..###...../..###...../..###...../..........", rows);
    }

    [Fact]
    public void AnIndexOutsideTheVerticesIsRefusedAsWithoutTheScale()
    {
        using var backend = new HeadlessRenderBackend(20, 10);
        IRenderBackend scaled = new ScaledDrawing().Over(backend, new Vector2(0.5f, 0.5f));
        backend.BeginTarget(null, Color.Black);

        // Four vertices allow indices 0 to 3, so 7 must be refused.
        var refused = Assert.Throws<ArgumentException>(() => scaled.Draw(null, new RectInt(0, 0, 20, 10), Quad(0, 0, 4, 4), [0, 1, 7]));
        Assert.Equal("indices", refused.ParamName);
        backend.EndTarget();
    }

    private static Vertex Corner(float x, float y) => new(new Vector2(x, y), Vector2.Zero, Red);

    private static Vertex[] Quad(float x0, float y0, float x1, float y1) =>
        [Corner(x0, y0), Corner(x1, y0), Corner(x1, y1), Corner(x0, y1)];
}
