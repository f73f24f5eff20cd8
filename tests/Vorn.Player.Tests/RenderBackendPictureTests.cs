/*
 * Draws small scenes through IRenderBackend and reads single pixels back to check clearing,
 * scissoring, texturing, blending, render targets and the refusal of misuse. The abstract class
 * holds the tests, and each subclass supplies With, which creates a 64×32 backend, runs the test
 * body and disposes the backend. A scene follows a fixed order: BeginTarget, which also clears,
 * then Draw, then EndTarget, and only then are pixels read. A null target means the screen
 * throughout.
 */
using System.Numerics;
using VornEngine.Content;
using VornEngine.Rendering;
using VornEngine.Values;
using VornPlayer.Tests.Infrastructure;

namespace VornPlayer.Tests;

/// <summary>
/// Larger pictures than the shared contract's, run against both backends: the headless rasteriser
/// and the window's OpenGL backend on a virtual display. Pixels are read well inside shapes, where
/// the two rasterisers agree exactly; blends within a step of rounding.
/// </summary>
public abstract class RenderBackendPictureTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Black = new(0, 0, 0, 255);

    /// <summary>Runs <paramref name="test"/> with a fresh backend of a 64×32 screen.</summary>
    protected abstract void With(Action<IRenderBackend> test);

    /// <summary>
    /// Lists the corners from the bottom left, then bottom right, top right and top left, with
    /// texture coordinates running from 0 to 1 the same way. QuadIndices relies on this order.
    /// </summary>
    private static Vertex[] Quad(float x, float y, float w, float h, Color32 colour) =>
    [
        new(new Vector2(x, y), new Vector2(0, 0), colour),
        new(new Vector2(x + w, y), new Vector2(1, 0), colour),
        new(new Vector2(x + w, y + h), new Vector2(1, 1), colour),
        new(new Vector2(x, y + h), new Vector2(0, 1), colour),
    ];

    // One clockwise and one counter-clockwise triangle: both are filled.
    private static readonly int[] QuadIndices = [0, 1, 2, 0, 3, 2];

    /// <summary>
    /// Reads the whole target into a buffer and picks one pixel, four bytes each, with row 0 at the
    /// bottom. On the 64 wide screen, pixel (10, 1) starts at byte (1 * 64 + 10) * 4 = 296.
    /// </summary>
    private static Color32 Pixel(IRenderBackend backend, RenderTarget? target, int x, int y)
    {
        int width = target?.Width ?? backend.Width;
        int height = target?.Height ?? backend.Height;
        byte[] rgba = new byte[width * height * 4];
        backend.ReadPixels(target, rgba);
        int at = (y * width + x) * 4;
        return new Color32(rgba[at], rgba[at + 1], rgba[at + 2], rgba[at + 3]);
    }

    private static RectInt All => new(0, 0, 64, 32);

    [XvfbFact]
    public void TheScreenIsClearedAndReadBottomRowFirst() => With(backend =>
    {
        Assert.Equal((64, 32), (backend.Width, backend.Height));
        backend.BeginTarget(null, new Color(0, 0, 0, 1));
        // The strip covers rows 0 to 3. Row 1 is red and row 30 stays black only if both drawing
        // and reading count from the bottom.
        backend.Draw(null, All, Quad(0, 0, 64, 4, Red), QuadIndices);
        backend.EndTarget();
        Assert.Equal(Red, Pixel(backend, null, 10, 1));
        Assert.Equal(Black, Pixel(backend, null, 10, 30));
    });

    [XvfbFact]
    public void TheScissorKeepsPixelsOutsideItAsTheyWere() => With(backend =>
    {
        backend.BeginTarget(null, new Color(0, 0, 0, 1));
        // The quad fills the screen, but the scissor lets through only columns 16 to 31 and rows 8
        // to 15. So (20, 10) is inside, (10, 10) lies left of it and (20, 20) above it.
        backend.Draw(null, new RectInt(16, 8, 16, 8), Quad(0, 0, 64, 32, Red), QuadIndices);
        backend.EndTarget();
        Assert.Equal(Red, Pixel(backend, null, 20, 10));
        Assert.Equal(Black, Pixel(backend, null, 10, 10));
        Assert.Equal(Black, Pixel(backend, null, 20, 20));
    });

    [XvfbFact]
    public void TexturesAreSampledFromTheirBottomLeftAndUploadedAgainWhenChanged() => With(backend =>
    {
        var texture = new Texture(2, 2);
        texture.SetPixel32(0, 0, new Color32(0, 255, 0, 255));
        texture.SetPixel32(1, 0, new Color32(0, 0, 255, 255));
        texture.SetPixel32(0, 1, new Color32(255, 255, 0, 255));
        texture.SetPixel32(1, 1, new Color32(255, 0, 255, 255));
        backend.BeginTarget(null, new Color(0, 0, 0, 1));
        // Stretches each texel over 32×16 pixels. White vertices leave the texel colours
        // unchanged, and the pixels read lie near the screen's corners, far from where the texels
        // meet.
        backend.Draw(texture, All, Quad(0, 0, 64, 32, new Color32(255, 255, 255, 255)), QuadIndices);
        backend.EndTarget();
        Assert.Equal(new Color32(0, 255, 0, 255), Pixel(backend, null, 2, 2));
        Assert.Equal(new Color32(0, 0, 255, 255), Pixel(backend, null, 61, 2));
        Assert.Equal(new Color32(255, 255, 0, 255), Pixel(backend, null, 2, 29));

        // Changes a texel after the texture has been drawn once. The red vertices multiply it, so
        // the new white gives red, while a stale green copy would give black.
        texture.SetPixel32(0, 0, new Color32(255, 255, 255, 255));
        backend.BeginTarget(null, new Color(0, 0, 0, 1));
        backend.Draw(texture, All, Quad(0, 0, 64, 32, new Color32(255, 0, 0, 255)), QuadIndices);
        backend.EndTarget();
        Assert.Equal(Red, Pixel(backend, null, 2, 2));
    });

    [XvfbFact]
    public void HalfAlphaBlendsOverWhatIsThere() => With(backend =>
    {
        backend.BeginTarget(null, new Color(0, 0, 1, 1));
        backend.Draw(null, All, Quad(0, 0, 64, 32, new Color32(255, 0, 0, 128)), QuadIndices);
        backend.EndTarget();
        Color32 blended = Pixel(backend, null, 30, 15);
        // Alpha 128 of 255 is about 0.502, so red comes to 128 and blue to 255 * 0.498, about 127.
        // Each range allows two steps either way.
        Assert.InRange(blended.R, 126, 130);
        Assert.InRange(blended.B, 125, 129);
        // The result must stay opaque. Blending alpha with the same factors as the colours would
        // give about 191.
        Assert.Equal(255, blended.A);
    });

    [XvfbFact]
    public void ARenderTargetIsDrawnAndReadApartFromTheScreen() => With(backend =>
    {
        // Clears the screen to black first, so the last pixel check can show that drawing into the
        // target left it alone.
        backend.BeginTarget(null, new Color(0, 0, 0, 1));
        backend.EndTarget();
        RenderTarget target = backend.CreateRenderTarget(8, 4);
        // A new target reads as transparent black before anything is drawn into it.
        Assert.Equal(new Color32(0, 0, 0, 0), Pixel(backend, target, 1, 1));
        backend.BeginTarget(target, new Color(0, 0, 0, 0));
        // Covers only the left half of the 8 wide target, so column 1 is red and column 6 keeps
        // the clear colour.
        backend.Draw(null, new RectInt(0, 0, 8, 4), Quad(0, 0, 4, 4, Red), QuadIndices);
        backend.EndTarget();
        Assert.Equal(Red, Pixel(backend, target, 1, 1));
        Assert.Equal(new Color32(0, 0, 0, 0), Pixel(backend, target, 6, 1));
        Assert.Equal(Black, Pixel(backend, null, 1, 1));
        backend.ReleaseRenderTarget(target);
        Assert.True(target.IsReleased);
    });

    [XvfbFact]
    public void MisuseIsRefused() => With(backend =>
    {
        // No target is open yet, so both Draw and EndTarget have to be refused.
        Assert.Throws<InvalidOperationException>(() => backend.Draw(null, All, Quad(0, 0, 1, 1, Red), QuadIndices));
        Assert.Throws<InvalidOperationException>(() => backend.EndTarget());
        backend.BeginTarget(null, new Color(0, 0, 0, 1));
        Assert.Throws<InvalidOperationException>(() => backend.BeginTarget(null, new Color(0, 0, 0, 1)));
        // Two indices do not make a triangle, and in the next call index 7 points past the quad's
        // four vertices.
        Assert.Throws<ArgumentException>(() => backend.Draw(null, All, Quad(0, 0, 1, 1, Red), [0, 1]));
        Assert.Throws<ArgumentException>(() => backend.Draw(null, All, Quad(0, 0, 1, 1, Red), [0, 1, 7]));
        // Must still succeed, so the refused calls above may not have closed the target.
        backend.EndTarget();
        // The screen needs 64 * 32 * 4 = 8192 bytes, so a buffer of 3 is refused.
        Assert.Throws<ArgumentException>(() => backend.ReadPixels(null, new byte[3]));
    });
}

public sealed class HeadlessRenderBackendPictureTests : RenderBackendPictureTests
{
    protected override void With(Action<IRenderBackend> test)
    {
        using var backend = new HeadlessRenderBackend(64, 32);
        test(backend);
    }
}

public sealed class RaylibRenderBackendPictureTests : RenderBackendPictureTests
{
    /// <summary>
    /// Creation, test body and disposal all run inside one WindowThread call, because an OpenGL
    /// context is current on one thread at a time.
    /// </summary>
    protected override void With(Action<IRenderBackend> test) => WindowThread.Run(() =>
    {
        using var backend = new RaylibRenderBackend(64, 32);
        test(backend);
    });
}

/// <summary>The shared render backend contract, run against the window's backend.</summary>
public sealed class RaylibRenderBackendContractTests : RenderBackendContract
{
    protected override IRenderBackend Create(int width, int height) => new WindowThreadRenderBackend(width, height);
}
