using System.Numerics;
using VornEngine.Content;
using VornEngine.Rendering;
using VornEngine.Values;

namespace Vorn.TestSupport;

/// <summary>
/// What every render backend must do, run against each implementation: clearing, covering pixel
/// centres, scissor rectangles, texture sampling and re-uploads, straight alpha blending, render
/// targets and read-back. A backend's test class derives from this and makes the backend.
/// </summary>
public abstract class RenderBackendContract
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Color32Black = new(0, 0, 0, 255);
    private static readonly int[] QuadIndices = [0, 1, 2, 2, 3, 0];

    /// <summary>A backend whose screen is <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    protected abstract IRenderBackend Create(int width, int height);

    [Fact]
    public void ClearingFillsTheScreenAndReadBackIsBottomRowFirst()
    {
        using IRenderBackend backend = Create(8, 4);
        Assert.Equal((8, 4), (backend.Width, backend.Height));
        backend.BeginTarget(null, new Color(0, 0, 1));
        backend.Draw(null, Full(backend), Quad(0, 0, 8, 1, Red), QuadIndices);
        backend.EndTarget();

        byte[] pixels = Read(backend, null);
        Assert.Equal(Red, At(pixels, 8, 3, 0));
        Assert.Equal(new Color32(0, 0, 255, 255), At(pixels, 8, 3, 1));
        Assert.Throws<ArgumentException>(() => backend.ReadPixels(null, new byte[5]));
    }

    [Fact]
    public void TrianglesCoverThePixelsWhoseCentresTheyContainAndTheScissorClips()
    {
        using IRenderBackend backend = Create(10, 10);
        backend.BeginTarget(null, Color.Black);
        backend.Draw(null, new RectInt(0, 0, 6, 10), Quad(2, 2, 8, 6, Red), QuadIndices);
        backend.EndTarget();

        byte[] pixels = Read(backend, null);
        Assert.Equal(Red, At(pixels, 10, 2, 2));
        Assert.Equal(Red, At(pixels, 10, 5, 5));
        Assert.Equal(Color32Black, At(pixels, 10, 1, 2));
        Assert.Equal(Color32Black, At(pixels, 10, 2, 6));
        Assert.Equal(Color32Black, At(pixels, 10, 6, 3));
    }

    [Fact]
    public void TexturesAreSampledAndChangesToThemAreSeen()
    {
        using IRenderBackend backend = Create(4, 2);
        var texture = new Texture(2, 1);
        texture.SetPixel32(0, 0, new Color32(0, 255, 0, 255));
        texture.SetPixel32(1, 0, new Color32(0, 0, 255, 255));
        backend.UploadTexture(texture);
        DrawTexture(backend, texture);
        byte[] pixels = Read(backend, null);
        Assert.Equal(new Color32(0, 255, 0, 255), At(pixels, 4, 0, 0));
        Assert.Equal(new Color32(0, 0, 255, 255), At(pixels, 4, 3, 1));

        texture.SetPixel32(0, 0, Red);
        DrawTexture(backend, texture);
        Assert.Equal(Red, At(Read(backend, null), 4, 0, 0));
        backend.ReleaseTexture(texture);
        DrawTexture(backend, texture);
        Assert.Equal(Red, At(Read(backend, null), 4, 0, 0));
    }

    // A draw shows the texture as it was when it was drawn, even when the texture changes before
    // the frame ends or is read (a glyph atlas grows in the middle of a frame).
    [Fact]
    public void ADrawKeepsTheTextureAsItWasWhenDrawn()
    {
        using IRenderBackend backend = Create(4, 2);
        var texture = new Texture(1, 1);
        texture.SetPixel32(0, 0, new Color32(0, 255, 0, 255));
        var white = new Color32(255, 255, 255, 255);

        backend.BeginTarget(null, Color.Black);
        backend.Draw(texture, Full(backend), Quad(0, 0, 2, 2, white), QuadIndices);
        texture.SetPixel32(0, 0, Red);
        backend.Draw(texture, Full(backend), Quad(2, 0, 4, 2, white), QuadIndices);
        backend.EndTarget();

        byte[] pixels = Read(backend, null);
        Assert.Equal(new Color32(0, 255, 0, 255), At(pixels, 4, 0, 0));
        Assert.Equal(Red, At(pixels, 4, 3, 1));
    }

    // Frames that are never read still leave the last one whole: a reader sees the latest frame only.
    [Fact]
    public void OnlyTheLastCompletedFrameIsRead()
    {
        using IRenderBackend backend = Create(2, 2);
        var white = new Color32(255, 255, 255, 255);
        for (int frame = 0; frame < 3; frame++)
        {
            backend.BeginTarget(null, Color.Black);
            backend.Draw(null, Full(backend), Quad(frame, 0, frame + 1, 2, white), QuadIndices);
            backend.EndTarget();
        }

        byte[] pixels = Read(backend, null);
        Assert.Equal(Color32Black, At(pixels, 2, 0, 0));
        Assert.Equal(Color32Black, At(pixels, 2, 1, 1));
    }

    [Fact]
    public void HalfAlphaBlendsHalfWay()
    {
        using IRenderBackend backend = Create(2, 2);
        backend.BeginTarget(null, Color.Black);
        backend.Draw(null, Full(backend), Quad(0, 0, 2, 2, new Color32(255, 255, 255, 128)), QuadIndices);
        backend.EndTarget();
        Color32 pixel = At(Read(backend, null), 2, 1, 1);
        Assert.InRange(pixel.R, 126, 130);
        Assert.Equal(pixel.R, pixel.B);
    }

    [Fact]
    public void RenderTargetsAreDrawnAndReadApartFromTheScreen()
    {
        using IRenderBackend backend = Create(4, 4);
        RenderTarget target = backend.CreateRenderTarget(2, 2);
        backend.BeginTarget(target, Color.Clear);
        backend.Draw(null, new RectInt(0, 0, 2, 2), Quad(0, 0, 1, 2, Red), QuadIndices);
        backend.EndTarget();
        backend.BeginTarget(null, Color.Black);
        backend.EndTarget();

        byte[] pixels = Read(backend, target);
        Assert.Equal(Red, At(pixels, 2, 0, 1));
        Assert.Equal(default, At(pixels, 2, 1, 1));
        Assert.Equal(Color32Black, At(Read(backend, null), 4, 0, 0));
        backend.ReleaseRenderTarget(target);
        Assert.Throws<InvalidOperationException>(() => backend.ReadPixels(target, new byte[16]));
    }

    private static RectInt Full(IRenderBackend backend) => new(0, 0, backend.Width, backend.Height);

    private static Vertex[] Quad(float x0, float y0, float x1, float y1, Color32 color) =>
    [
        new(new Vector2(x0, y0), new Vector2(0, 0), color),
        new(new Vector2(x0, y1), new Vector2(0, 1), color),
        new(new Vector2(x1, y1), new Vector2(1, 1), color),
        new(new Vector2(x1, y0), new Vector2(1, 0), color),
    ];

    private static void DrawTexture(IRenderBackend backend, Texture texture)
    {
        backend.BeginTarget(null, Color.Black);
        backend.Draw(texture, Full(backend), Quad(0, 0, backend.Width, backend.Height, new Color32(255, 255, 255, 255)), QuadIndices);
        backend.EndTarget();
    }

    private static byte[] Read(IRenderBackend backend, RenderTarget? target)
    {
        var pixels = new byte[(target?.Width ?? backend.Width) * (target?.Height ?? backend.Height) * 4];
        backend.ReadPixels(target, pixels);
        return pixels;
    }

    private static Color32 At(byte[] pixels, int width, int x, int y)
    {
        int at = (y * width + x) * 4;
        return new Color32(pixels[at], pixels[at + 1], pixels[at + 2], pixels[at + 3]);
    }
}
